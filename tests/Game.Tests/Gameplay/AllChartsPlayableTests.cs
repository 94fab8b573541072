using Game.Tests.Frame;
using Lumora.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Gameplay;

/// <summary>
/// Every chart of rows the game ships passes the chart checks, matches the beat grid of its song, and can be
/// played to the end by the autopilot without losing a life (over a silent song as long as the real one).
/// Charts with an advanced part are played whole in <see cref="AdvancedRunTests"/>.
/// </summary>
public class AllChartsPlayableTests
{
    private readonly ITestOutputHelper output;
    public AllChartsPlayableTests(ITestOutputHelper output) { this.output = output; }

    private static string ChartsDirectory => Path.Combine(Frame.GameHarness.AssetsDirectory, "charts");

    public static IEnumerable<object[]> Charts() =>
        Directory.GetFiles(ChartsDirectory, "*.json")
            .Where(f => ChartFile.Load(f, GameplayTemplates.MOVING + 1).Advanced == null)
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .Order(StringComparer.Ordinal)
            .Select(id => new object[] { id });


    [Theory]
    [MemberData(nameof(Charts))]
    public void A_chart_follows_its_songs_grid_and_the_autopilot_finishes_it_with_all_lives(string id)
    {
        string file = Path.Combine(ChartsDirectory, id + ".json");
        var chart = ChartFile.Load(file, GameplayTemplates.MOVING + 1);
        var grid = SongGrid.Of(id);
        Assert.Equal(grid.Tempo, chart.Tempo);
        Assert.NotEmpty(chart.Rows);
        Assert.NotEmpty(chart.Messages);
        float lastRow = chart.Rows.Max(r => r.Order);
        Assert.True((lastRow + chart.Offset) * 60f / chart.Tempo < grid.MusicSeconds, $"the last row (beat {lastRow}) comes after the music ends");

        // Charts among the assets are scenes of the game already; any other is registered here.
        bool builtIn = GameScenes.Create(Frame.GameHarness.AssetsDirectory, EditorEntry.Instance).Contains(id);
        using var run = new RunHarness(id, autopilot: true, builtIn ? null : file, grid.LengthSeconds);
        run.Open();
        run.Host.Step();
        var controller = run.Controller.Must();
        var dot = controller.Player;
        int lastLife = 5;
        run.Host.Until(() =>
        {
            var model = run.Host.Engine.FindFirst<GameplayModel>();
            if (model != null && model.Life < lastLife)
            {
                lastLife = model.Life;
                output.WriteLine($"hit at {controller.GameProgress:0.0}% row {run.Manager.BeatControllerIndex} (beat {chart.Rows[Math.Min(run.Manager.BeatControllerIndex, chart.Rows.Length - 1)].Order}) dot {(dot != null ? dot.Transform.Position : null)}");
            }
            return run.IsLoaded("GameOver");
        }, frameBudget: (int)(60 * (grid.LengthSeconds + 30f)), what: $"the game-over screen of {id}");

        Assert.True(controller.GameProgress > 99f, $"{id}: progress {controller.GameProgress}");
        int lives = run.Host.Engine.FindFirst<GameplayModel>().Must().Life;
        Assert.True(lives == 5, $"{id}: {lives} lives left of 5");
    }
}
