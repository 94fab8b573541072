/*
 * Records each shipped song with the autopilot, replays it through ReplayVerifier and compares the
 * state digests of both games as well as the final outcome. The recording keeps its digests by
 * frame, the replay reports its own through a callback, and SameEverySecond matches the two at the
 * checkpoint frames. Verify is also the entry that other replay tests use.
 */
using Game.Tests.Frame;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Replays;

/// <summary>Runs recorded in one game replay bit for bit in another: the same digests, the same hits, the same outcome.</summary>
public class ReplayRoundTripTests(ITestOutputHelper output)
{
    internal static ReplayVerdict Verify(Replay replay, string id, Action<int, StateDigest>? digests = null) =>
        ReplayVerifier.Verify(replay, File.ReadAllText(ReplayWorld.ChartPath(id)),
            new ReplayVerifyOptions { AssetsDirectory = GameHarness.AssetsDirectory, FrameDigests = digests });

    public static IEnumerable<object[]> Shipped() => ReplayWorld.ShippedCharts().Select(id => new object[] { id });

    /// <summary>Each second's digest of the recording game against the replaying one's.</summary>
    private static int SameEverySecond(ReplayWorld.Recorded recorded, Dictionary<int, StateDigest> replayed)
    {
        // The count goes back to the caller because checkpoints with no recorded digest are
        // skipped. Without it, a recording that kept no digests would pass with nothing compared.
        int compared = 0;
        foreach (var c in recorded.Replay.Checkpoints)
        {
            if (!recorded.Digests.TryGetValue(c.Frame, out var seen)) continue;
            Assert.True(replayed.TryGetValue(c.Frame, out var again), $"frame {c.Frame} was not replayed");
            Assert.True(seen == again, $"frame {c.Frame}: recorded {seen}, replayed {again}");
            compared++;
        }
        return compared;
    }

    [Theory]
    [MemberData(nameof(Shipped))]
    public void A_shipped_song_recorded_and_played_back_gives_the_same_digest_every_second_and_the_same_outcome(string id)
    {
        var recorded = ReplayWorld.Shared(id);
        var replay = recorded.Replay;
        var replayed = new Dictionary<int, StateDigest>();
        var verdict = Verify(replay, id, (f, d) => replayed[f] = d);
        output.WriteLine($"{id}: {replay.Frames.Count} frames, {replay.Inputs.Count} inputs, {ReplayCodec.Encode(replay).Length} bytes; {verdict.ToJson()}");

        Assert.True(verdict.Followed, verdict.Reason);
        int seconds = SameEverySecond(recorded, replayed);
        // Asks for nearly one comparison per second, with two to spare: a run of 104.5 s needs at
        // least 102.
        Assert.True(seconds >= (int)(replay.Header.Outcome.DurationSeconds) - 2, $"{seconds} seconds compared of {replay.Header.Outcome.DurationSeconds}");
        Assert.True(replay.Header.Outcome.Completed, $"{id}: the autopilot's run did not finish");
        var outcome = verdict.Outcome.Must();
        Assert.True(outcome.Same(replay.Header.Outcome), $"{outcome} against {replay.Header.Outcome}");
        Assert.Equal(replay.Header.Outcome.Hits, outcome.Hits);
        // The header's hash must be that of the chart file's text, as the check compares the two
        // before it plays.
        Assert.Equal(ReplayHashes.Chart(File.ReadAllText(ReplayWorld.ChartPath(id))), replay.Header.ChartSha256);
    }
}
