using Lumora.Model.Replays;
using Xunit;

namespace Game.Tests.Replays;

public class ReplayRetentionTests
{
    private static readonly DateTime T0 = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    private static ShelfItem Run(int minute, string song = "a", float progress = 10f, bool completed = false, int lives = 3,
        bool practice = false, bool starred = false, string chart = "c1") =>
        new($"r{minute:000}", song, chart, T0.AddMinutes(minute), practice, completed, progress, lives, starred);

    [Fact]
    public void Keeps_only_the_most_recent_runs_of_many_plain_ones()
    {
        // Every run the same song and the same result: the first (oldest) is the best, the rest only recent.
        var items = Enumerable.Range(0, 60).Select(m => Run(m)).ToList();
        var keep = ReplayRetention.Keep(items);
        Assert.Equal(51, keep.Count);
        Assert.Contains("r000", keep);
        for (int m = 1; m < 10; m++) Assert.DoesNotContain($"r{m:000}", keep);
        for (int m = 10; m < 60; m++) Assert.Contains($"r{m:000}", keep);
    }

    public static TheoryData<string, ShelfItem[], string[]> OldRunsKept => new()
    {
        { "a starred run", new[] { Run(0, starred: true) }, new[] { "r000" } },
        { "the best of a song", new[] { Run(0, song: "b", progress: 80f) }, new[] { "r000" } },
        { "a finished run over a further unfinished one", new[] { Run(0, song: "b", progress: 99.5f, completed: true, lives: 1), Run(1, song: "b", progress: 99.9f) }, new[] { "r000" } },
        { "more lives on an equal result", new[] { Run(0, song: "b", progress: 50f, lives: 2), Run(1, song: "b", progress: 50f, lives: 4) }, new[] { "r001" } },
        { "the earlier of two equal runs", new[] { Run(0, song: "b", progress: 50f), Run(1, song: "b", progress: 50f) }, new[] { "r000" } },
        { "a best per chart of the song", new[] { Run(0, song: "b", progress: 90f, chart: "old"), Run(1, song: "b", progress: 20f, chart: "new") }, new[] { "r000", "r001" } },
        { "no practice run as a best", new[] { Run(0, song: "b", progress: 90f, practice: true), Run(1, song: "b", progress: 5f) }, new[] { "r001" } },
    };

    /// <summary>The old runs are pushed out of the recent ones by fifty later plain runs of another song.</summary>
    [Theory]
    [MemberData(nameof(OldRunsKept))]
    public void Keeps_what_the_recent_window_would_drop(string what, ShelfItem[] old, string[] kept)
    {
        var items = old.ToList();
        // A later song "z" whose runs get worse, so its best is its first and the rest are only recent.
        for (int m = 100; m < 150; m++) items.Add(Run(m, song: "z", progress: 150 - m));
        var keep = ReplayRetention.Keep(items);
        var oldKept = old.Select(o => o.Name).Where(keep.Contains).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        Assert.True(kept.SequenceEqual(oldKept), $"{what}: kept {string.Join(",", oldKept)}, expected {string.Join(",", kept)}");
        Assert.Equal(50 + kept.Length, keep.Count);
    }
}
