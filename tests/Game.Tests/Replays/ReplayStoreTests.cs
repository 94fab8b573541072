/*
 * Exercises ReplayStore on real folders: which replays it keeps when a new one is saved, what it
 * does with files it cannot read, and how it lists, exports and ranks the rest. Each test makes
 * its own Shelf, a store on a fresh folder whose warnings are collected in a list. Run supplies
 * tiny replays whose recorded time, result and practice mark are chosen by the test, since the
 * store decides by the header and the star.
 */
using Game.Tests.Frame;
using Lumora.Model.Replays;
using Xunit;

namespace Game.Tests.Replays;

public class ReplayStoreTests
{
    private static readonly DateTime T0 = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Has the form of a SHA-256 in hex, because a replay whose chart hash is not 64 hex digits is
    /// refused on reading.
    /// </summary>
    private static readonly string CHART = new('a', 64);

    private sealed class Shelf
    {
        public readonly string Folder = Path.Combine(GameHarness.NewDataDirectory(), ReplayStore.FOLDER);
        public readonly List<string> Warnings = new();
        public readonly ReplayStore Store;

        /// <summary>
        /// Field initializers run before the constructor's body, so the folder and the list exist
        /// when the store is given them.
        /// </summary>
        public Shelf() => Store = new ReplayStore(Folder, Warnings.Add);
    }

    /// <summary>
    /// The minute sets the recorded time, and so the run's age, whatever the real time of saving.
    /// One frame is enough, as these replays are stored and never played.
    /// </summary>
    private static Replay Run(int minute, string song = "a", float progress = 0.1f, bool completed = false, int lives = 3, bool practice = false) =>
        new(new ReplayHeader
        {
            SongId = song,
            SceneName = song,
            ChartSha256 = CHART,
            IsPractice = practice,
            RecordedAtUtc = T0.AddMinutes(minute),
            Outcome = new ReplayOutcome { Progress = progress, Completed = completed, Lives = lives, DurationSeconds = 1f },
        }, new[] { new ReplayFrame(0.02f, 1) }, Array.Empty<ReplayInput>(), Array.Empty<ReplayCheckpoint>());

    [Fact]
    public void Saving_past_the_recent_runs_deletes_the_oldest_plain_run_and_keeps_the_best_and_the_starred()
    {
        var s = new Shelf();
        string best = s.Store.Save(Run(0, song: "b", progress: 0.9f)).Must();
        string bestOfC = s.Store.Save(Run(1, song: "c", progress: 0.5f)).Must();
        string starred = s.Store.Save(Run(2, song: "c", progress: 0.2f)).Must();
        // Older than the fifty runs to come, unstarred and behind another run of song c, so
        // nothing protects it.
        string plainOld = s.Store.Save(Run(3, song: "c", progress: 0.1f)).Must();
        Assert.True(s.Store.SetStarred(starred, true));
        // Fifty later runs of a song whose first is its best.
        for (int m = 10; m < 60; m++) s.Store.Save(Run(m, song: "z", progress: 0.5f));
        var ids = s.Store.List().Select(r => r.Id).ToHashSet();
        Assert.Contains(best, ids);
        Assert.Contains(bestOfC, ids);
        Assert.Contains(starred, ids);
        Assert.DoesNotContain(plainOld, ids);
        Assert.False(File.Exists(s.Store.PathOf(plainOld)));
        // The 50 most recent runs are all of song z and include its best. The best of b, the best
        // of c and the starred run come on top, which makes 53.
        Assert.Equal(53, ids.Count);
        Assert.Empty(s.Warnings);
        // Unstarred, it is an old plain run like the other and goes with the next save.
        s.Store.SetStarred(starred, false);
        s.Store.Save(Run(70, song: "z"));
        Assert.DoesNotContain(starred, s.Store.List().Select(r => r.Id));
    }

    [Fact]
    public void A_damaged_or_foreign_file_is_skipped_with_one_warning_and_never_deleted()
    {
        var s = new Shelf();
        string good = s.Store.Save(Run(0)).Must();
        var bytes = File.ReadAllBytes(s.Store.PathOf(good));
        // Alters a byte near the end and keeps the length, so the file still looks like a replay
        // from outside and fails only when its content is read.
        bytes[^3] ^= 0x5A;
        string damaged = Path.Combine(s.Folder, "damaged" + ReplayStore.EXTENSION);
        File.WriteAllBytes(damaged, bytes);
        string foreign = Path.Combine(s.Folder, "notes.txt");
        File.WriteAllText(foreign, "hello");
        File.WriteAllBytes(Path.Combine(s.Folder, "empty" + ReplayStore.EXTENSION), Array.Empty<byte>());

        Assert.Equal(new[] { good }, s.Store.List().Select(r => r.Id));
        // One warning each for the damaged file, the text file and the empty file.
        Assert.Equal(3, s.Warnings.Count);
        Assert.Contains(s.Warnings, w => w.Contains("damaged" + ReplayStore.EXTENSION));
        Assert.Contains(s.Warnings, w => w.Contains("notes.txt"));
        s.Store.List();
        // Listing again adds no warnings, so the store remembers which files it has already
        // reported.
        Assert.Equal(3, s.Warnings.Count);
        // With the first run this makes 60, past the 50 recent ones, so old replays do get deleted
        // while the unreadable files must stay.
        for (int m = 1; m < 60; m++) s.Store.Save(Run(m));
        Assert.True(File.Exists(damaged) && File.Exists(foreign));
    }

    [Fact]
    public void A_file_dropped_into_the_folder_is_listed_and_can_be_exported_and_read_back()
    {
        var s = new Shelf();
        string outside = Path.Combine(GameHarness.NewDataDirectory(), "friend.lmreplay");
        Directory.CreateDirectory(Path.GetDirectoryName(outside).Must());
        ReplayFiles.WriteAtomic(outside, Run(5, song: "kv07-unity", progress: 0.4f));
        Directory.CreateDirectory(s.Folder);
        // Copied straight into the folder without Save. The store has to find it by looking there,
        // and its id is the file name without the extension.
        File.Copy(outside, Path.Combine(s.Folder, "friend" + ReplayStore.EXTENSION));

        var listed = Assert.Single(s.Store.List());
        Assert.Equal(("friend", "kv07-unity"), (listed.Id, listed.Header.SongId));
        string exported = s.Store.Export("friend", Path.Combine(GameHarness.NewDataDirectory(), "out", "copy.lmreplay"));
        Assert.True(ReplayStore.TryRead(exported, out var back, out _));
        Assert.Equal(0.4f, back.Header.Outcome.Progress);
        // An unknown id throws instead of returning a path to a file that was not written.
        Assert.Throws<IOException>(() => s.Store.Export("no-such-replay", Path.Combine(GameHarness.NewDataDirectory(), "x.lmreplay")));
    }

    [Fact]
    public void The_best_for_a_song_is_on_its_current_chart_and_never_a_practice_run()
    {
        var s = new Shelf();
        // The practice run has the best result of the three, completed with full progress, so it
        // would win if practice runs were counted.
        s.Store.Save(Run(0, song: "b", progress: 1f, completed: true, practice: true));
        string better = s.Store.Save(Run(1, song: "b", progress: 0.6f)).Must();
        s.Store.Save(Run(2, song: "b", progress: 0.3f));
        Assert.Equal(better, s.Store.BestFor("b", CHART).Must().Id);
        // The same song under another chart hash has no best, since its runs were all played on
        // CHART.
        Assert.Null(s.Store.BestFor("b", new string('b', 64)));
    }
}
