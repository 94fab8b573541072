using System.Numerics;
using Game.Tests.Gameplay;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Editor;

/// <summary>The editor's drawing of the field against the game itself, played headless: the same view and every row where the game has it.</summary>
public class FieldPreviewTests
{
    private const string CHART = "test-tempo-change";

    [Fact]
    public void Every_row_the_game_shows_is_where_the_editor_draws_it_at_that_moment_across_the_tempo_changes()
    {
        var doc = ChartReader.Load(RunHarness.FixtureChart(CHART));
        var timing = doc.Timing;
        using var run = new ClockedRun(CHART, songSeconds: 14f);
        run.Start();
        var beats = run.Beats.Must();
        float step = run.Host.Engine.Time.FixedDeltaTime;
        int compared = 0;
        var seen = new HashSet<int>();
        for (int frame = 0; frame < 700; frame++)
        {
            run.Frame(0.02);
            var rows = new List<SafeLine>();
            run.Host.Engine.FindAll(rows);
            foreach (var row in rows)
            {
                float y = row.Transform.Position.Y;
                // The editor's preview runs on the music, as the player hears it.
                double music = ClockedRun.Music - run.Sync.OffsetSeconds;
                float drawn = FieldPreview.RowY(timing, doc.Rows[row.Index], music);
                // The game moves a row a whole physics step at a time.
                Assert.True(Math.Abs(drawn - y) <= row.FallSpeed * step + 1e-3f,
                    $"row {row.Index} (beat {doc.Rows[row.Index].Order}) is at y {y:0.000} in the game, the editor draws it at {drawn:0.000} (music {music:0.000} s)");
                if (Math.Abs(y) <= FieldPreview.VIEW_HALF_HEIGHT) Assert.True(FieldPreview.IsOnField(drawn), $"row {row.Index} is in the game's view at y {y:0.000} but not drawn");
                seen.Add(row.Index);
                compared++;
            }
        }
        Assert.Equal(doc.Rows.Length, seen.Count);
        Assert.True(compared > 200, $"only {compared} comparisons");
    }

    [Fact]
    public void The_field_drawing_shows_what_the_games_camera_shows_on_a_phone()
    {
        using var run = new ClockedRun(CHART, songSeconds: 14f);
        run.Start();
        var cam = run.Host.Engine.Rendering.MainCamera.Must();
        Assert.Equal((540, 960), (run.Host.Engine.Rendering.ScreenWidth, run.Host.Engine.Rendering.ScreenHeight));
        var low = cam.ViewportToWorldPoint(Vector2.Zero);
        var high = cam.ViewportToWorldPoint(Vector2.One);
        Assert.Equal(FieldPreview.VIEW_HALF_WIDTH, (high.X - low.X) / 2f, 3);
        Assert.Equal(FieldPreview.VIEW_HALF_HEIGHT, (high.Y - low.Y) / 2f, 3);
        // The editor's field has the view's shape, and its edges are the view's edges.
        var layout = new EditorLayout(1280, 800, bigField: true);
        Assert.Equal(FieldPreview.VIEW_HALF_WIDTH / FieldPreview.VIEW_HALF_HEIGHT, layout.Field.Width / layout.Field.Height, 3);
        var corner = layout.FieldPoint(low.X, high.Y - cam.Transform.Position.Y);
        Assert.InRange(corner.X - layout.Field.X, -0.5f, 0.5f);
        Assert.InRange(corner.Y - layout.Field.Y, -0.5f, 0.5f);
        Assert.True(layout.Field.Width >= 340f && layout.Field.Height >= 660f, $"the big field is {layout.Field.Width} x {layout.Field.Height}");
    }
}
