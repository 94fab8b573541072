/*
 * Measures a hub server started inside this process, with wrk run as a separate process to read
 * from it over loopback. Run goes through the read passes, then the replay checks, then the memory
 * run, and adds up their 0 or 1 results. The read and memory sections each start a server on a
 * fresh temporary directory, seed its store, parse wrk's text output into figures and hand these
 * to the report as goals. The server must be up before seeding, because its store and its address
 * come from it, and it is disposed before its directory is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Korvan.System;
using Korvan.Utils;
using Lumora.Hub;
using Lumora.Hub.Data;
using Lumora.Model.Replays;
using Microsoft.Extensions.Logging;

namespace Lumora.Bench;

/// <summary>
/// The hub under load on loopback: wrk at 64 connections against the chart listing and a leaderboard read,
/// over SQLite and (when LUMORA_BENCH_POSTGRES names one) PostgreSQL; replays checked at once on every core;
/// and the hub's memory over a long run (LUMORA_BENCH_HUB_SECONDS, default 60). bench/hub-load.sh installs
/// wrk, starts a throw-away PostgreSQL and runs this section.
/// </summary>
public static partial class HubLoadBench
{
    /// <summary>
    /// Connections per wrk process. The memory section runs four processes at once, so the hub then
    /// sees 4 x 64 = 256.
    /// </summary>
    private const int CONNECTIONS = 64;
    private const int WRK_THREADS = 4;
    private const int READ_SECONDS = 10;
    /// <summary>
    /// The rates are lower bounds that count as met when equalled; the latency bound is strict, so
    /// a p99 of exactly 25 ms misses it.
    /// </summary>
    private const double GOAL_SQLITE_RPS = 20_000, GOAL_POSTGRES_RPS = 5_000, GOAL_P99_MS = 25;
    /// <summary>
    /// Never run as a real wave: the measured check rate is divided into it to get the time such a
    /// wave would take.
    /// </summary>
    private const int PLAYERS_AT_ONCE = 1000;
    private const int CHARTS = 300, BOARD_PLAYERS = 1000;
    /// <summary>
    /// Counts the Seed calls in this process, so that each call makes account names of its own even
    /// when two passes write to the same PostgreSQL database.
    /// </summary>
    private static int seeds;

    /// <summary>
    /// Returns how many sections failed, 0 to 6, or 1 at once when wrk is missing. A read or memory
    /// goal that is merely missed goes to the report but does not raise this number.
    /// </summary>
    public static int Run(BenchReport report)
    {
        if (!File.Exists("/usr/bin/wrk")) { Console.WriteLine("wrk is not installed (bench/hub-load.sh installs it)"); report.Goal("hub reads", "no wrk", false, "wrk installed"); return 1; }
        int failed = 0;
        failed += Reads(report, "SQLite", null, GOAL_SQLITE_RPS, true);
        failed += Reads(report, "SQLite", null, GOAL_SQLITE_RPS, false);
        string? pg = Environment.GetEnvironmentVariable("LUMORA_BENCH_POSTGRES");
        // Without a connection string the goal is recorded as not met, yet the section does not
        // count as failed.
        if (string.IsNullOrEmpty(pg))
        {
            Console.WriteLine("PostgreSQL: LUMORA_BENCH_POSTGRES is not set (bench/hub-load.sh starts one); not measured");
            report.Goal("hub reads, PostgreSQL", "not run", false, $">= {GOAL_POSTGRES_RPS:N0} req/s");
        }
        else
        {
            failed += Reads(report, "PostgreSQL", pg, GOAL_POSTGRES_RPS, true);
            failed += Reads(report, "PostgreSQL", pg, GOAL_POSTGRES_RPS, false);
        }
        failed += Verification(report);
        failed += Memory(report);
        return failed;
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so callers must take the real address from the
    /// started server. A null connection string is how the SQLite and memory sections call this.
    /// </summary>
    private static HubOptions Options(string dir, string? postgres, bool cached = true) => new()
    {
        ReadCacheLifetime = cached ? null : TimeSpan.Zero,
        DataDirectory = dir, Urls = "http://127.0.0.1:0", PostgresConnectionString = postgres, HandleSignals = false,
        // The load comes from one address; the limiter still runs on every request, it just never says no here.
        AddressPermits = int.MaxValue, AccountPermits = int.MaxValue,
    };

    /// <summary>With the read cache (the goals) or without it (what every read costs the database; shown only).</summary>
    private static int Reads(BenchReport report, string backend, string? postgres, double goal, bool cached)
    {
        // The cache flag is part of the name, so the cached and uncached SQLite passes each begin
        // with an empty directory of their own.
        string dir = Path.Combine(Path.GetTempPath(), $"lumora-bench-hub-{backend}-{cached}-{Environment.ProcessId}");
        try
        {
            var server = Start(Options(dir, postgres, cached));
            try
            {
                long board = Seed(server.Context.Store, backend).GetAwaiter().GetResult();
                var targets = new (string Name, string Path)[]
                {
                    ("listing (JSON)", "api/charts?sort=plays&page=2"),
                    ("leaderboard (JSON)", $"api/charts/{board}/leaderboard"),
                    ("listing page (HTML)", "?sort=newest&difficulty=3"),
                    ("chart page (HTML)", $"charts/{board}"),
                };
                Console.WriteLine($"{backend}, {(cached ? "read cache on" : "no read cache")}: {CHARTS} charts, {BOARD_PLAYERS} runs on chart {board}; wrk {WRK_THREADS} threads, {CONNECTIONS} connections, {READ_SECONDS} s each");
                Console.WriteLine($"{"read",-24} {"req/s",10} {"p50 ms",8} {"p99 ms",8} {"errors",7}");
                foreach (var (name, path) in targets)
                {
                    // A target that starts with "?" resolves to the server's root page with that
                    // query; the others resolve to paths below the root.
                    var url = new Uri(server.Address, path);
                    Wrk(url, 2); // warm
                    var r = Wrk(url, READ_SECONDS);
                    Console.WriteLine($"{name,-24} {r.Rps,10:N0} {r.P50Ms,8:0.00} {r.P99Ms,8:0.00} {r.Errors,7}");
                    // Only the JSON reads with the cache on are held to the goal; the HTML pages
                    // and the uncached pass are just printed. Missing wrk output fails here too,
                    // since it parses as 0 req/s and an infinite p99.
                    if (cached && name.Contains("JSON", StringComparison.Ordinal))
                        report.Goal($"hub {name} read, {backend}, {CONNECTIONS} connections", $"{r.Rps:N0}/s p99 {r.P99Ms:0.0} ms",
                            r.Rps >= goal && r.P99Ms < GOAL_P99_MS && r.Errors == 0, $">= {goal:N0} req/s, p99 < {GOAL_P99_MS} ms, no errors");
                }
            }
            finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
            return 0;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A failure in starting, seeding or reading becomes one failed section, so the
            // sections after it still run.
            Console.WriteLine($"{backend}: {e.GetType().Name}: {e.Message}");
            report.Goal($"hub reads, {backend}", "failed", false, $">= {goal:N0} req/s");
            return 1;
        }
        finally
        {
            // Runs after the inner finally has disposed the server, so the hub is shut down before
            // its files go. A directory that was never created also ends up in this catch, as
            // DirectoryNotFoundException is an IOException.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // Only warnings: a log line per request would measure the console.
    private static HubServer Start(HubOptions options) =>
        HubServer.StartAsync(options, l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning)).GetAwaiter().GetResult();

    /// <summary>Charts to page through and one chart with a full leaderboard; its id.</summary>
    private static async Task<long> Seed(IHubStore store, string backend)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Process id, the backend's first two letters and the seed count, for example "4242Po3".
        // The backend name must therefore have at least two characters.
        string run = Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + backend[..2] + Interlocked.Increment(ref seeds).ToString(CultureInfo.InvariantCulture);
        var author = await store.CreateAccountAsync("author" + run, "x", now) ?? throw new InvalidOperationException("author");
        long board = 0;
        // Has the length of a SHA-256 in hex but belongs to no content: seeding adds store entries
        // and writes no chart or audio file itself.
        string sha = new('a', 64);
        for (int i = 0; i < CHARTS; i++)
        {
            // Difficulties cycle through 1 to 8, so with 300 charts each filter value matches 37
            // or 38 of them. CreatedAt moves on by 1 ms per chart, which gives sorting by newest
            // one definite order.
            long id = await store.AddChartAsync(new ChartEntry
            {
                AuthorId = author.Id, Author = author.Name, Title = $"Bench song {i}", Artist = "Bench", Difficulty = 1 + i % 8,
                ChartSha256 = sha, AudioSha256 = sha, ChartBytes = 1000, AudioBytes = 100_000, AudioExtension = "ogg", AudioSeconds = 90,
                Published = true, CreatedAt = now + i, Fairness = "{\"finished\":true,\"lives\":3,\"hits\":[]}",
            });
            // Zero means no chart yet, so the first chart's id is kept and later ones leave it
            // alone.
            board = board == 0 ? id : board;
        }
        // The accounts are made one after another; only the scores below are written in parallel,
        // eight at a time.
        var players = new List<Account>();
        for (int p = 0; p < BOARD_PLAYERS; p++)
            players.Add(await store.CreateAccountAsync($"p{p}x{run}", "x", now) ?? throw new InvalidOperationException("player"));
        await Parallel.ForEachAsync(players, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (a, token) =>
        {
            // The score is worked out from the account id, so it does not depend on which task
            // runs first. Id 200 gives p = 6: 2 stars, 1 life, 6 hits, progress 0.06, not
            // completed. Stars and lives add up to 3, and only three-star runs are completed.
            int p = (int)(a.Id % 97);
            await store.SubmitScoreAsync(new ScoreEntry
            {
                ChartId = board, AccountId = a.Id, Player = a.Name, Stars = p % 4, Progress = (p % 100) / 100.0, Hits = p % 7, Lives = 3 - p % 4,
                Completed = p % 4 == 3, SubmittedAt = now + a.Id,
            }, token);
        });
        return board;
    }

    /// <summary>
    /// Latencies are in milliseconds, and infinite when wrk printed no such percentile. Errors adds
    /// up bad responses and socket errors.
    /// </summary>
    internal readonly record struct WrkResult(double Rps, double P50Ms, double P99Ms, long Errors, long Requests);

    private static WrkResult Wrk(Uri url, int seconds)
    {
        // The --latency switch makes wrk print the percentile lines that Percentile looks for.
        var psi = new ProcessStartInfo("/usr/bin/wrk", $"-t{WRK_THREADS} -c{CONNECTIONS} -d{seconds}s --latency {url}")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        using var wrk = Process.Start(psi) ?? throw new InvalidOperationException("wrk did not start");
        // Started before the blocking read of standard output, so a child that fills the error
        // pipe cannot stall while this side waits for the other stream.
        var err = wrk.StandardError.ReadToEndAsync();
        string output = wrk.StandardOutput.ReadToEnd();
        wrk.WaitForExit();
        return ParseWrk(output + err.GetAwaiter().GetResult());
    }

    /// <summary>wrk's own summary: requests per second, the latency distribution, and what did not come back 2xx/3xx.</summary>
    internal static WrkResult ParseWrk(string output)
    {
        // A missing line counts as 0 instead of throwing, which then fails any rate goal.
        double rps = RpsLine().Match(output) is { Success: true } m ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        long requests = RequestsLine().Match(output) is { Success: true } rq ? long.Parse(rq.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        long errors = 0;
        if (NonSuccessLine().Match(output) is { Success: true } n) errors += long.Parse(n.Groups[1].Value, CultureInfo.InvariantCulture);
        // Adds each kind on the socket error line: "connect 0, read 3, write 0, timeout 2" gives
        // 5. wrk leaves the line out when there were none, and the sum stays as it is.
        foreach (Match s in SocketErrors().Matches(output)) errors += long.Parse(s.Groups[1].Value, CultureInfo.InvariantCulture);
        return new WrkResult(rps, Percentile(output, "50"), Percentile(output, "99"), errors, requests);
    }

    /// <summary>
    /// Finds a line such as "99%   1.20s" and converts it to milliseconds: 850us becomes 0.85 and
    /// 1.20s becomes 1200. No match, which includes any other unit, gives infinity, so an unread
    /// latency can never pass for a fast one.
    /// </summary>
    private static double Percentile(string output, string p)
    {
        var m = Regex.Match(output, @"^\s*" + p + @"%\s+([0-9.]+)(us|ms|s)\s*$", RegexOptions.Multiline);
        if (!m.Success) return double.PositiveInfinity;
        double v = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        return m.Groups[2].Value switch { "us" => v / 1000, "ms" => v, _ => v * 1000 };
    }

    /// <summary>
    /// Multiline lets ^ match at the start of each line, as wrk's summary lines stand in the middle
    /// of the text.
    /// </summary>
    [GeneratedRegex(@"^Requests/sec:\s+([0-9.]+)", RegexOptions.Multiline)] private static partial Regex RpsLine();
    [GeneratedRegex(@"^\s*([0-9]+) requests in", RegexOptions.Multiline)] private static partial Regex RequestsLine();
    [GeneratedRegex(@"Non-2xx or 3xx responses:\s+([0-9]+)")] private static partial Regex NonSuccessLine();
    [GeneratedRegex(@"(?:connect|read|write|timeout) ([0-9]+)")] private static partial Regex SocketErrors();

    /// <summary>
    /// A whole song's replay checked on every core at once, as the hub checks submitted runs: the rate, per core, and
    /// whether a wave of players all finishing together is checked before the song could end for them again.
    /// </summary>
    private static int Verification(BenchReport report)
    {
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        Autopilot? made = null;
        Replay? replay;
        SongData song;
        // The autopilot is made inside the setup callback, so it can only be read once the game
        // has been constructed. The game is disposed before the checks begin, so it does not run
        // beside them.
        using (var game = new BenchGame("hub-verify", c => { c.Input = made = new Autopilot(c.Input); c.Render = null; }))
        {
            var pilot = made.Required("the autopilot");
            pilot.Attach(game.Host.Engine);
            game.Host.FrameTime = 1.0 / 60;
            var host = game.Host;
            var songs = Persistent.Of(host.Engine).AudioManager.Songs.Where(s => host.Engine.Scenes.Catalog.Contains(s.SceneName)).ToList();
            // The longest shipped song: the most frames to check.
            song = songs.OrderByDescending(s => s.SceneName == "kv17-glass-cannon").First();
            if (ReplayBench.Play(host, song, true, out replay) == null || replay == null) { Console.WriteLine("the song did not end"); return 1; }
        }
        string chart = File.ReadAllText(Path.Combine(assets, "charts", song.SceneName + ".json"));
        var options = new ReplayVerifyOptions { AssetsDirectory = assets };
        // One check up front stops the section early if the replay does not hold, and it keeps
        // first-call costs such as JIT compilation out of the timed batch.
        if (!ReplayVerifier.Verify(replay, chart, options).Followed) { Console.WriteLine("the replay is not followed"); return 1; }

        int cores = Environment.ProcessorCount;
        // Six checks per core, so 8 cores do 48.
        int count = cores * 6;
        int followed = 0;
        long started = Stopwatch.GetTimestamp();
        // The threads share one replay, chart text and options object, so Verify must stay
        // callable in parallel on the same instances.
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = cores }, _ =>
        {
            if (ReplayVerifier.Verify(replay, chart, options).Followed) Interlocked.Increment(ref followed);
        });
        double wall = Stopwatch.GetElapsedTime(started).TotalSeconds;
        // For example, 48 checks in 12 s on 8 cores are 4 per second and 0.5 per core, and a wave
        // of 1000 then takes 250 s.
        double rate = count / wall, perCore = rate / cores;
        double song_s = replay.Header.Outcome.DurationSeconds;
        double wave = PLAYERS_AT_ONCE / rate;
        Console.WriteLine($"{song.SceneName}: {song_s:0.0} s song, {replay.Frames.Count} frames; {count} checks on {cores} cores in {wall:0.00} s: " +
            $"{rate:0.0} replays/s, {perCore:0.00} per core; {PLAYERS_AT_ONCE} at once checked in {wave:0.0} s; followed {followed}/{count}");
        // The per-core rate is shown without a bound; this goal depends only on every check having
        // followed the replay.
        report.Goal("replay checks, one song's replay, per core", $"{perCore:0.00}/s", followed == count, "all followed");
        report.Goal($"{PLAYERS_AT_ONCE} players finishing at once, checked within the song", $"{wave:0.0} s", followed == count && wave <= song_s, $"<= {song_s:0.0} s (its length)");
        return followed == count ? 0 : 1;
    }

    /// <summary>The hub's memory while wrk reads for the whole run: managed heap after a full collection and the working set, sampled.</summary>
    private static int Memory(BenchReport report)
    {
        // Accepts plain digits only, and at least 20; anything else falls back to 60. At 20 s the
        // 5 s sampling step still leaves room for the three samples needed below.
        int seconds = int.TryParse(Environment.GetEnvironmentVariable("LUMORA_BENCH_HUB_SECONDS"), NumberStyles.None, CultureInfo.InvariantCulture, out int s) && s >= 20 ? s : 60;
        string dir = Path.Combine(Path.GetTempPath(), $"lumora-bench-hub-mem-{Environment.ProcessId}");
        try
        {
            var server = Start(Options(dir, null));
            try
            {
                long board = Seed(server.Context.Store, "Memory").GetAwaiter().GetResult();
                // Reads that miss the cache too: every page of the listing, so queries run all the way through.
                Wrk(new Uri(server.Address, "api/charts"), 3);
                // The server lives in this process, so its memory is read from here, with the
                // bench's own share included; the wrk processes are not.
                var self = Process.GetCurrentProcess();
                var samples = new List<(double At, double HeapMb, double SetMb)>();
                var started = Stopwatch.StartNew();
                var runs = new List<Task<WrkResult>>();
                var targets = new[] { "api/charts?sort=plays", $"api/charts/{board}/leaderboard", "?difficulty=2", $"charts/{board}" };
                // Wrk blocks until its process ends, so each target gets its own task and all four
                // load the hub together.
                foreach (var t in targets) runs.Add(Task.Run(() => WrkFor(new Uri(server.Address, t), seconds)));
                // Aims at about 20 samples but never closer than 5 s apart: 60 s gives a step of
                // 5, 200 s a step of 10.
                int step = Math.Max(5, seconds / 20);
                // Wait doubles as the sampling timer: false means the step passed with reads still
                // running, so a sample is taken; true ends the loop. An exception from a run
                // surfaces here.
                while (!Task.WhenAll(runs).Wait(TimeSpan.FromSeconds(step)))
                {
                    // Forces a collection first, so the figure is close to what is still held and
                    // not garbage awaiting collection. Refresh is needed because Process keeps the
                    // values it has already read.
                    long heap = GC.GetTotalMemory(true);
                    self.Refresh();
                    samples.Add((started.Elapsed.TotalSeconds, heap / 1048576.0, self.WorkingSet64 / 1048576.0));
                }
                var results = runs.Select(r => r.Result).ToList();
                long requests = results.Sum(r => r.Requests), errors = results.Sum(r => r.Errors);
                Console.WriteLine($"{seconds} s of reads at {CONNECTIONS}x{targets.Length} connections: {requests:N0} requests, {errors} errors");
                Console.WriteLine($"{"at s",6} {"heap MB",8} {"working set MB",15}");
                foreach (var (at, heapMb, setMb) in samples) Console.WriteLine($"{at,6:0} {heapMb,8:0.0} {setMb,15:0.0}");
                if (samples.Count < 3) { report.Goal("hub memory over the run", "too few samples", false, "flat"); return 1; }
                // After the first quarter the caches and pools are full; from then on nothing may keep growing.
                var settled = samples.Skip(samples.Count / 4).ToList();
                // Compares the last sample with the first settled one. With 12 samples, 3 are
                // skipped and the twelfth is set against the fourth; peaks in between do not
                // count.
                double heapGrowth = settled[^1].HeapMb - settled[0].HeapMb;
                double setGrowth = settled[^1].SetMb - settled[0].SetMb;
                // The working set may grow by 64 MB or 15%, whichever is more: from 300 MB that is
                // 64 MB, from 600 MB it is 90 MB. Any read error also fails the goal.
                bool flat = heapGrowth < 16 && setGrowth < Math.Max(64, settled[0].SetMb * 0.15) && errors == 0;
                report.Goal($"hub memory over a {seconds} s read run, after warm-up", $"heap {heapGrowth:+0.0;-0.0} MB, set {setGrowth:+0;-0} MB", flat, "heap < +16 MB, working set < +15%");
                return 0;
            }
            finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static WrkResult WrkFor(Uri url, int seconds) => Wrk(url, seconds);
}
