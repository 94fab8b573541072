/*
 * Feeds damaged, random and oversized bytes to a set of file loaders and times one call at a time.
 * Run prepares a list of seeds and a list of oversized inputs per loader, pairs them with a
 * delegate in a table, then loops over that table. SampleReplay supplies the replay seeds, while
 * Mutate and Noise make the generated cases. The random generators start from fixed numbers, so
 * the same seeds in the same order give the same cases again. A slow case only misses a goal in
 * the report; an exception that gets out of a delegate also raises the returned count.
 */
using System.Diagnostics;
using System.Text;
using Korvan.Utils;
using Lumora.Model.Replays;
using Lumora.Platform;

namespace Lumora.Bench;

/// <summary>
/// Every file loader answers any input quickly: damaged copies of real files, noise and a few oversized files,
/// each timed on its own. The goal is no case over the budget; the suite checks only that nothing escapes.
/// </summary>
public static class LoaderBench
{
    private const double BUDGET_MS = 100;
    /// <summary>
    /// Counts the generated cases alone. Seeds and oversized inputs come on top, so the preferences
    /// loader with one seed and two oversized inputs runs 20,003 cases.
    /// </summary>
    private const int CASES = 20_000;

    public static int Run(BenchReport report)
    {
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var charts = Directory.GetFiles(Path.Combine(assets, "charts"), "*.json").Select(File.ReadAllBytes).ToList();
        var songs = new List<byte[]> { File.ReadAllBytes(Path.Combine(assets, SongList.FILE)) };
        var profile = new ProfileStorage { ID = "local", CurrentBGM = "kv07-unity", Gem = 60 };
        profile.UnlockedSongIDs.AddRange(new[] { "kv11-tidewater", "kv12-aurora-gate" });
        profile.Stars["kv07-unity"] = 3;
        var profiles = new List<byte[]> { ProfileFile.ToBytes(profile) };
        var prefsFile = new MemoryStream();
        PreferenceFile.Write(prefsFile, new Dictionary<string, PreferenceValue>
        {
            ["Sound"] = PreferenceValue.Of(1), ["Vibration"] = PreferenceValue.Of(0), ["Quality"] = PreferenceValue.Of("Medium"),
        });
        var prefs = new List<byte[]> { prefsFile.ToArray() };

        // Oversized inputs, timed as they are: a chart of 200,000 rows, a song list of 20,000 entries, deep nesting, one long string.
        var bigChart = new StringBuilder("{ \"Tempo\": 120, \"Rows\": [");
        for (int i = 0; i < 200_000; i++) bigChart.Append(i == 0 ? "" : ",").Append("{\"Order\":").Append(i).Append(",\"Velocity\":7,\"Blocks\":[{\"SpawnIndex\":3}]}");
        var bigCharts = new List<byte[]> { Encoding.UTF8.GetBytes(bigChart.Append("] }").ToString()) };
        var bigList = new StringBuilder("[");
        for (int i = 0; i < 20_000; i++) bigList.Append(i == 0 ? "" : ",").Append($"{{\"ID\":\"s{i}\",\"Name\":\"N\",\"Artist\":\"A\",\"FileName\":\"s{i}\",\"SceneName\":\"x\"}}");
        var bigSongs = new List<byte[]> { Encoding.UTF8.GetBytes(bigList.Append(']').ToString()) };
        // 200,000 bytes of brackets and nothing else. A parser that recursed without a limit would
        // overflow the stack here, which no catch can handle, so the process would end instead of
        // counting an escape.
        var deep = Encoding.UTF8.GetBytes(new string('[', 100_000) + new string(']', 100_000));
        // The letter takes two bytes in UTF-8, so this one string is about 10 MB of input.
        var longText = Encoding.UTF8.GetBytes("{ \"strings\": { \"Quality\": \"" + new string('é', 5_000_000) + "\" } }");
        var bigPrefs = new List<byte[]>();
        // The preferences have no oversized file of their own, so their list holds just these two.
        foreach (var list in new[] { bigCharts, bigSongs, bigPrefs }) { list.Add(deep); list.Add(longText); }
        // The table below also passes the first half of these bytes, a large file cut off in the
        // middle.
        var bigProfile = ProfileFile.ToBytes(new ProfileStorage { ID = new string('x', 5_000_000) });

        // Replays: a whole song's worth of uneven frames and drags; oversized, a file that unpacks past the cap, an
        // hour of frames and a file of the largest size read. Bodies are also fed packed whole, so their reader meets the damage.
        var replayBody = ReplayCodec.EncodeBody(SampleReplay(7_500));
        var replays = new List<byte[]> { ReplayCodec.Pack(replayBody), ReplayCodec.Encode(SampleReplay(300)) };
        var bomb = new MemoryStream();
        bomb.Write("LMRP"u8);
        bomb.WriteByte(ReplayCodec.FORMAT_VERSION);
        // Disposing the stream writes the last compressed block, so it has to happen before
        // bomb.ToArray. The body is one byte over the cap, the smallest size that must be turned
        // away.
        using (var brotli = new System.IO.Compression.BrotliStream(bomb, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            brotli.Write(new byte[ReplayCodec.MAX_BODY_BYTES + 1]);
        var bigReplays = new List<byte[]> { bomb.ToArray(), ReplayCodec.Encode(SampleReplay(200_000)), new byte[ReplayCodec.MAX_FILE_BYTES] };

        // A delegate swallows what counts as a loader's normal refusal: a false result, or the
        // ChartException of the chart parser. Whatever else it throws is counted as escaped. The
        // "replay body" delegate packs inside the timed call, so its figures include the packing.
        var loaders = new (string Name, List<byte[]> Seeds, List<byte[]> Oversized, Action<byte[]> Load)[]
        {
            ("replay", replays, bigReplays, b => ReplayCodec.TryDecode(b, out _, out _)),
            ("replay body", new List<byte[]> { ReplayCodec.EncodeBody(SampleReplay(300)) }, new List<byte[]> { new byte[ReplayCodec.MAX_FILE_BYTES] }, b => ReplayCodec.TryDecode(ReplayCodec.Pack(b), out _, out _)),
            ("chart", charts, bigCharts, b => { try { ChartFile.Parse(Encoding.UTF8.GetString(b), "bench.json", 4); } catch (ChartException) { } }),
            ("song list", songs, bigSongs, b => SongList.Parse(Encoding.UTF8.GetString(b), _ => true, out _)),
            ("profile", profiles, new List<byte[]> { bigProfile, bigProfile[..(bigProfile.Length / 2)] }, b => ProfileFile.TryParse(b, out _, out _)),
            ("preferences", prefs, bigPrefs, b => PreferenceFile.Read(b)),
        };

        Console.WriteLine($"{"loader",-12} {"cases",7} {"median ms",10} {"max ms",8} {"over " + BUDGET_MS + " ms",12} {"escaped",8}");
        int failed = 0;
        foreach (var (name, seeds, oversized, load) in loaders)
        {
            // Each loader gets its own generator with the same start, so adding or reordering
            // loaders leaves the random draws of the others unchanged.
            var random = new Random(7);
            // Compiled first: the budget is for reading a file, not for the first call's JIT.
            foreach (var seed in seeds) load(seed);
            var times = new double[CASES + seeds.Count + oversized.Count];
            int over = 0, escaped = 0;
            for (int i = 0; i < times.Length; i++)
            {
                // First every seed as it is, the oversized ones too, then mutations and noise.
                byte[] input = i < seeds.Count ? seeds[i] : i < seeds.Count + oversized.Count ? oversized[i - seeds.Count]
                    : i % 5 == 0 ? Noise(random) : Mutate(seeds[random.Next(seeds.Count)], random);
                // The input is built before the clock starts, so the cost of mutating is not
                // charged to the loader.
                long start = Stopwatch.GetTimestamp();
                // A case that throws still gets its time recorded below, the cost of the exception
                // included.
                try { load(input); }
                catch (Exception) { escaped++; }
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (times[i] > BUDGET_MS) over++;
            }
            // Sorting puts the median in the middle and the maximum last, but loses which case a
            // time belonged to. Anything that needs the case must be taken in the loop above.
            Array.Sort(times);
            Console.WriteLine($"{name,-12} {times.Length,7} {times[times.Length / 2],10:0.000} {times[^1],8:0.0} {over,12} {escaped,8}");
            report.Goal($"{name} loader: inputs over {BUDGET_MS} ms", $"{over} of {times.Length}", over == 0, "none");
            report.Goal($"{name} loader: exceptions other than its own", escaped.ToString(), escaped == 0, "none");
            // Counts loaders, not exceptions: a loader with 50 escapes adds one.
            if (escaped > 0) failed++;
        }
        return failed;
    }

    private static byte[] Noise(Random random)
    {
        // The length runs from 0 to 399, so an empty file is among the cases.
        var bytes = new byte[random.Next(0, 400)];
        random.NextBytes(bytes);
        return bytes;
    }

    private static byte[] Mutate(byte[] seed, Random random)
    {
        // Works on a copy, because the seed array is used again for later cases.
        var bytes = new List<byte>(seed);
        // Makes one to five edits, each on the result of the one before, and stops early once
        // nothing is left, as random.Next(0) would give an index into an empty list.
        for (int n = random.Next(1, 6); n > 0 && bytes.Count > 0; n--)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(4))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes[at] = (byte)random.Next(256); break;
                // Cuts out 1 to 63 bytes, clipped to the end: in a list of 10 with at = 7, at most
                // 3 go.
                case 2: bytes.RemoveRange(at, Math.Min(random.Next(1, 64), bytes.Count - at)); break;
                // Drops everything from here on, like a file that was not written to its end; at =
                // 0 leaves it empty.
                default: bytes.RemoveRange(at, bytes.Count - at); break;
            }
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// Builds a replay whose parts agree with each other, so that it encodes like a played one. For
    /// 300 frames there are 360 steps, 180 inputs and 5 checkpoints.
    /// </summary>
    private static Replay SampleReplay(int frames)
    {
        var random = new Random(11);
        var f = new ReplayFrame[frames];
        // Frame times spread from 0.8 to 1.2 of 1/60 s, about 13.3 to 20 ms, so they do not
        // compress like a constant. Every fifth frame takes two steps, the others one.
        for (int i = 0; i < frames; i++) f[i] = new(1f / 60f * (0.8f + 0.4f * (float)random.NextDouble()), 1 + (i % 5 == 0 ? 1 : 0));
        int steps = f.Sum(x => x.Steps);
        // One input on every second step: 360 steps give inputs at 0, 2, up to 358, which stays
        // inside the run. ToArray makes the random draws happen once, before those of the
        // checkpoints.
        var inputs = Enumerable.Range(0, steps / 2).Select(i => new ReplayInput(i * 2, new System.Numerics.Vector2(random.Next(-40, 40), 0f))).ToArray();
        // A checkpoint sits on the last frame of each full 60: 59, 119 and so on. Fewer than 60
        // frames give none.
        var checkpoints = Enumerable.Range(1, frames / 60).Select(i => new ReplayCheckpoint(i * 60 - 1, new StateDigest((ulong)random.NextInt64()))).ToArray();
        var header = new ReplayHeader
        {
            GameVersion = "bench", SimulationVersion = 1, SongId = "kv07-unity", SceneName = "kv07-unity", ChartSha256 = new string('a', 64),
            Options = new ReplayOptions { SongLengthSeconds = 125f },
            Outcome = new ReplayOutcome { Progress = 1f, Stars = 3, Lives = 3, Hits = new[] { 100, 2000 }, Completed = true },
        };
        return new Replay(header, f, inputs, checkpoints);
    }
}
