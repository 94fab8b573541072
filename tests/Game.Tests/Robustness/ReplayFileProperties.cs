/*
 * Checks with generated replays that encoding round-trips and that damaged input is refused with a
 * reason. The generator reshapes a sample replay with random drags, seed and practice flag, and
 * both tests encode its output. Whatever still decodes after damage must pass the codec's own
 * check and encode again.
 */
using System.Numerics;
using CsCheck;
using Game.Tests.Replays;
using Xunit;

namespace Game.Tests.Robustness;

public class ReplayFileProperties
{
    private static readonly Gen<Replay> replay = Gen.Select(Gen.Int[0, 400], Gen.Float[-50f, 50f].Array[0, 40], Gen.Int, Gen.Bool,
        (frames, drags, seed, practice) =>
        {
            var r = ReplayFileTests.Sample(Math.Max(frames, 2));
            long steps = r.TotalSteps;
            // Spreads the drags evenly in rising step order: 8 drags over 100 steps land on 0, 12,
            // 24 up to 84. With more drags than steps the spacing is 0, and DistinctBy keeps just
            // the first.
            var inputs = drags.Select((d, i) => new ReplayInput((int)(i * (steps / Math.Max(1, drags.Length))), new Vector2(d, -d))).DistinctBy(x => x.Step).ToArray();
            return r with { Inputs = inputs, Header = r.Header with { Seed = seed, IsPractice = practice } };
        });

    [Fact]
    public void A_written_replay_reads_back_unchanged()
    {
        replay.Sample(r =>
        {
            Assert.True(ReplayCodec.TryDecode(ReplayCodec.Encode(r), out var read, out string refusal), refusal);
            Assert.Equal(r.Frames, read.Frames);
            Assert.Equal(r.Inputs, read.Inputs);
            Assert.Equal(r.Checkpoints, read.Checkpoints);
            Assert.Equal(r.Header.Seed, read.Header.Seed);
            // Comparing the encoded bodies also covers encoded fields that have no assertion of
            // their own.
            Assert.Equal(ReplayCodec.EncodeBody(r), ReplayCodec.EncodeBody(read));
        }, iter: 200);
    }

    /// <summary>Damaged files, and damaged bodies packed whole (so the body's own reader meets them past the checksum).</summary>
    [Fact]
    public void Damaged_and_random_replay_files_are_refused_with_a_reason_never_thrown()
    {
        var files = new List<byte[]>();
        var bodies = new List<byte[]>();
        // One thread, since both lists are filled without a lock.
        replay.Sample(r => { files.Add(ReplayCodec.Encode(r)); bodies.Add(ReplayCodec.EncodeBody(r)); }, iter: 10, threads: 1);
        int refused = 0;
        Gen.OneOf(Mutations.OfAny(files), Mutations.OfAny(bodies).Select(b => ReplayCodec.Pack(b)), Mutations.Noise).Sample(bytes =>
        {
            if (ReplayCodec.TryDecode(bytes, out var read, out string refusal))
            {
                Assert.Null(ReplayCodec.Check(read));
                Assert.True(ReplayCodec.TryDecode(ReplayCodec.Encode(read), out _, out string again), again);
            }
            else
            {
                Assert.False(string.IsNullOrEmpty(refusal));
                Interlocked.Increment(ref refused);
            }
        }, iter: 1500);
        Assert.True(refused > 1000, $"{refused} refused");
    }
}
