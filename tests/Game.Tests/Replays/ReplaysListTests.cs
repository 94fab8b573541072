/*
 * Puts two replays and one unreadable file in a store's folder, opens the list over them, and
 * checks its order, row texts, starring and deletion, on the screen objects and on disk.
 */
using Game.Tests.Frame;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Replays;

/// <summary>The replays list over the menu: a row per replay that reads, starring kept on disk, deleting.</summary>
public class ReplaysListTests
{
    /// <summary>
    /// The minute sets which recording is newer, and the stars also give the progress, so 3 stars
    /// means 1.0. The 95.4 seconds are what the row later shows as 1:35.
    /// </summary>
    private static Replay Run(int minute, int stars) => new(new ReplayHeader
    {
        SongId = "kv07-unity",
        SceneName = "kv07-unity",
        ChartSha256 = new string('a', 64),
        RecordedAtUtc = new DateTime(2026, 5, 1, 12, minute, 0, DateTimeKind.Utc),
        Outcome = new ReplayOutcome { Progress = stars / 3f, Stars = stars, Lives = 4, DurationSeconds = 95.4f },
    }, new[] { new ReplayFrame(0.02f, 1) }, Array.Empty<ReplayInput>(), Array.Empty<ReplayCheckpoint>());

    [Fact]
    public void The_list_shows_each_replay_that_reads_and_stars_and_deletes_them()
    {
        using var host = GameHarness.Start();
        var store = ReplayShelf.Of(host.Engine).Store;
        string older = store.Save(Run(1, 1)).Must();
        string newer = store.Save(Run(2, 3)).Must();
        // It has the replay extension, so the list meets it and must leave it out: two rows, not
        // three.
        File.WriteAllText(Path.Combine(store.Folder, "broken" + ReplayStore.EXTENSION), "not a replay");

        ReplaysUI.Open(host.Engine);
        host.Until(() => host.Engine.FindFirst<ReplaysUI>() != null, 60, "the list");
        host.Step(2);
        var ui = host.Engine.FindFirst<ReplaysUI>().Must();
        Assert.Equal(new[] { newer, older }, ui.Replays.Select(r => r.Id));
        Assert.Equal(2, ui.List.Must().Transform.ChildCount);
        var row = ui.RowText(ui.Replays[0]);
        Assert.Equal(("Unity", "★★★"), (row.Song, row.Stars));
        Assert.Contains("♥ 4  ·  1:35", row.Details);

        Assert.True(ui.ToggleStar(ui.Replays[1]));
        // A second store over the same folder has to read the star from disk, not from the first
        // store's memory.
        Assert.True(new ReplayStore(store.Folder, _ => { }).IsStarred(older));
        ui.Delete(ui.Replays[0]);
        host.Step(2);
        Assert.False(File.Exists(store.PathOf(newer)));
        Assert.Equal(new[] { older }, ui.Replays.Select(r => r.Id));
        Assert.Equal(1, ui.List.Must().Transform.ChildCount);
    }
}
