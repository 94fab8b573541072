using Game.Tests.Frame;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Gameplay;

/// <summary>
/// The shipped charts climb with their songs' difficulty: a player who never moves the dot loses lives on
/// every one of them, and more of them early on the harder the song; the rows close more lanes as it rises.
/// </summary>
public class ChartLadderTests
{
    /// <summary>How long the still player is watched, from the run's start.</summary>
    private const float WATCHED_SECONDS = 30f;

    private readonly ITestOutputHelper output;
    public ChartLadderTests(ITestOutputHelper output) { this.output = output; }

    private static string Assets => Frame.GameHarness.AssetsDirectory;

    /// <summary>The songs with a format-1 chart among the assets, easiest first.</summary>
    private static List<(string Id, int Difficulty)> Ladder()
    {
        var songs = SongList.Parse(File.ReadAllText(Path.Combine(Assets, SongList.FILE)), null, out var problems);
        Assert.Empty(problems);
        // Songs of the advanced mode climb a ladder of their own (their hazards are not rows).
        return songs.Where(s => File.Exists(Path.Combine(Assets, "charts", s.SceneName + ".json")) && !s.Advanced)
            .OrderBy(s => s.Difficulty)
            .Select(s => (s.SceneName, s.Difficulty))
            .ToList();
    }


    /// <summary>
    /// Lives a player who never moves from the start loses in the first seconds of the song, and how far into
    /// the song (a share of it) the last of the five goes, or 1 if it never does.
    /// </summary>
    private (int Lost, float Survived) StandingStill(string id)
    {
        using var run = new RunHarness(id, autopilot: false, songSeconds: SongGrid.Of(id).LengthSeconds, firstTime: false);
        run.Open();
        run.StartWithoutSteering();
        Assert.True(run.Controller.Must().IsGameStarted, $"{id}: the run did not start");
        var music = Korvan.System.Persistent.Instance.AudioController.Music;
        float length = music.SongLength();
        run.Host.Until(() => run.IsLoaded("Revive") || music.CurrentPosition() >= WATCHED_SECONDS, (int)(60 * (WATCHED_SECONDS + 10)), $"{id}: {WATCHED_SECONDS} s of song");
        var model = run.Host.Engine.FindFirst<GameplayModel>();
        int lost = 5 - (model != null ? model.Life : 0);
        run.Host.Until(() => run.IsLoaded("Revive") || run.IsLoaded("GameOver") || run.IsLoaded("Credits"), (int)(60 * (length + 10)), $"{id}: the end of the run");
        // The music stops with the last life; the run's progress keeps where that was.
        float survived = run.IsLoaded("Revive") ? run.Controller.Must().GameProgress / 100f : 1f;
        return (lost, survived);
    }

    [Fact]
    public void A_player_who_never_moves_loses_lives_on_every_chart_and_more_of_them_higher_up_the_ladder()
    {
        var ladder = Ladder();
        Assert.True(ladder.Count >= 8, $"only {ladder.Count} charts");
        var lost = ladder.Select(song => { var (l, s) = StandingStill(song.Id); return (song.Id, song.Difficulty, Lost: l, Survived: s); }).ToList();
        foreach (var l in lost) output.WriteLine($"{l.Difficulty} {l.Id}: {l.Lost} lives in {WATCHED_SECONDS} s, {(l.Survived < 1f ? $"all five gone at {l.Survived:P0} of the song" : "some left at the end")}");

        Assert.All(lost, l => Assert.True(l.Lost >= 1, $"{l.Id}: standing still costs no life"));
        for (int i = 1; i < lost.Count; i++)
            Assert.True(lost[i].Lost >= lost[i - 1].Lost,
                $"{lost[i].Id} (difficulty {lost[i].Difficulty}) costs {lost[i].Lost} lives, fewer than {lost[i - 1].Id} ({lost[i - 1].Lost})");
        Assert.True(lost[^1].Lost == 5, $"the hardest chart costs a still player only {lost[^1].Lost} lives");
        Assert.True(lost[0].Lost < lost[^1].Lost);
        // Where every life goes, it goes sooner the harder the song.
        for (int i = 1; i < lost.Count; i++)
            Assert.True(lost[i].Survived <= lost[i - 1].Survived,
                $"a still player lasts {lost[i].Survived:P0} of {lost[i].Id}, longer than the {lost[i - 1].Survived:P0} of the easier {lost[i - 1].Id}");
        Assert.True(lost[^1].Survived < lost[0].Survived / 4, $"the hardest chart lets a still player last {lost[^1].Survived:P0} of it");
    }

    /// <summary>The walls close the outer lanes: a player who drags the dot against a wall and stays there is hit like one who stands in the middle.</summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void A_player_who_hugs_a_wall_on_the_hardest_chart_loses_every_life(int side)
    {
        var hardest = Ladder()[^1].Id;
        using var run = new RunHarness(hardest, autopilot: false, songSeconds: SongGrid.Of(hardest).LengthSeconds, firstTime: false);
        run.Open();
        run.StartWithoutSteering();
        run.DragBy(side * 1000f);
        var dot = run.Controller.Must().Player.Transform.Position;
        Assert.True(MathF.Abs(dot.X - side * Korvan.Player.PlayerControl.FIELD_HALF_WIDTH) < 0.05f, $"the dot stopped at x = {dot.X}");
        var music = Korvan.System.Persistent.Instance.AudioController.Music;
        run.Host.Until(() => run.IsLoaded("Revive") || run.IsLoaded("GameOver"), (int)(60 * (music.SongLength() + 10)), $"{hardest}: the end of the run");
        Assert.True(run.IsLoaded("Revive"), $"a dot against the {(side < 0 ? "left" : "right")} wall kept a life to the end of {hardest}");
    }

    [Fact]
    public void The_rows_close_more_lanes_and_come_faster_as_the_difficulty_rises()
    {
        var ladder = Ladder();
        var stats = ladder.Select(s => (s.Id, s.Difficulty, Stats: ChartStatistics.Of(ChartFile.Load(Path.Combine(Assets, "charts", s.Id + ".json"), GameplayTemplates.MOVING + 1)))).ToList();
        foreach (var s in stats) output.WriteLine($"{s.Difficulty} {s.Id}: {s.Stats}");

        // The first songs keep open rows; from the middle of the list the peaks leave only one lane.
        Assert.True(stats[0].Stats.PeakBlocksPerRow <= 4, $"{stats[0].Id}: rows of {stats[0].Stats.PeakBlocksPerRow} blocks");
        foreach (var s in stats.Skip(stats.Count / 2))
            Assert.True(s.Stats.PeakBlocksPerRow >= GameplayScene.LANES - 1, $"{s.Id}: its fullest row shuts only {s.Stats.PeakBlocksPerRow} lanes");
        // Fairness: every row leaves a way through that the dot fits.
        foreach (var s in stats)
            Assert.True(s.Stats.NarrowestGap >= 2f * PlayerContent.HIT_RADIUS + 0.2f, $"{s.Id}: a gap of only {s.Stats.NarrowestGap:0.00}");
        // Work per bar rises from the bottom half to the top half of the list.
        double Work(ChartStatistics c) => c.RowsPerBar * c.MeanBlocksPerRow;
        var bottom = stats.Take(stats.Count / 2).Average(s => Work(s.Stats));
        var top = stats.Skip(stats.Count / 2).Average(s => Work(s.Stats));
        Assert.True(top > bottom * 2, $"blocks per bar: {bottom:0.0} in the easier half, {top:0.0} in the harder");
        Assert.True(stats[^1].Stats.RowsPerBar >= 3.5, $"{stats[^1].Id}: {stats[^1].Stats.RowsPerBar:0.0} rows a bar is not a move on nearly every beat");
        Assert.True(stats[^1].Stats.MaxFallSpeed > stats[0].Stats.MaxFallSpeed);
    }
}
