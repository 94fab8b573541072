using Game.Tests.Frame;
using Game.Tests.Platform.Physics;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Gameplay;

public class GameLayerTests
{
    [Fact]
    public void Blocks_and_safe_lines_overlap_without_touching_while_the_dot_still_crosses_lines_and_hits_blocks()
    {
        // Row 0 keeps clear of the dot (a plain block left, a gravity block sliding to the right wall);
        // row 1 has a block in the dot's lane.
        var file = Path.Combine(Path.GetTempPath(), "lumora-layers-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, "{ \"Tempo\": 120, \"Rows\": [ " +
            "{ \"Order\": 8, \"Velocity\": 6, \"Blocks\": [ { \"SpawnIndex\": 2 }, " +
            "{ \"SpawnIndex\": 8, \"TypeIndex\": 2, \"ForGravityBlock\": { \"DelayBeats\": 0.5, \"GravityDirection\": 2 } } ] }, " +
            "{ \"Order\": 14, \"Velocity\": 6, \"Blocks\": [ { \"SpawnIndex\": 5 }, { \"SpawnIndex\": 1 } ] } ] }");
        using var run = new RunHarness("layers", autopilot: false, file, songSeconds: 30f, firstTime: false);
        run.Host.FrameTime = 0.02;
        run.Open();
        run.StartWithoutSteering();

        var physics = run.Host.Engine.Physics;
        int[] game = { GameLayers.PLAYER, GameLayers.HAZARD, GameLayers.ROW, GameLayers.PICKUP };
        foreach (int a in game)
            foreach (int b in game)
                Assert.Equal((a == GameLayers.PLAYER) != (b == GameLayers.PLAYER), physics.LayersMeet(a, b));
        // The dots' graze rings notice hazards and nothing else.
        for (int b = 0; b < LayerMatrix.LAYER_COUNT; b++) Assert.Equal(b == GameLayers.HAZARD, physics.LayersMeet(GameLayers.GRAZE, b));

        var dot = run.Controller.Must().Player.AddComponent<TriggerContacts>();
        var journals = new Dictionary<SafeLine, List<TriggerContacts>>();
        var rows = new List<SafeLine>();
        var model = run.Host.Engine.FindFirst<GameplayModel>().Must();
        int lives = model.Life;
        run.Host.Until(() =>
        {
            // Each row gets journals on its line and blocks as it appears, and must overlap them there.
            run.Host.Engine.FindAll(rows);
            foreach (var row in rows)
            {
                if (journals.ContainsKey(row)) continue;
                var line = row.GetComponent<Collider2D>().Must();
                Assert.Equal(GameLayers.ROW, line.Layer);
                var list = new List<TriggerContacts> { row.GameObject.AddComponent<TriggerContacts>() };
                foreach (var block in row.Children)
                {
                    var hit = block.GetComponent<Collider2D>().Must();
                    Assert.Equal(GameLayers.HAZARD, hit.Layer);
                    Assert.True(ShapeOverlap.Overlaps(line.WorldShape(), hit.WorldShape()), $"{block.Name} off its line");
                    list.Add(block.AddComponent<TriggerContacts>());
                }
                journals[row] = list;
            }
            return model.Life < lives;
        }, 900, "the hit in row 1");
        run.Host.StepSeconds(0.5);

        // The dot crossed row 0's line between its blocks, then row 1's block in its lane hit it (and its shield
        // kept it off row 1's line). The dot's handler switches off what it touches before that side hears of it.
        Assert.Equal(lives - 1, model.Life);
        Assert.Equal(2, journals.Count);
        Assert.Equal(new[] { "Safe Line(Clone)", "Block(Clone)" }, dot.Enters);
        // Only the dot's graze ring, wider than the dot, comes near what the dot passed.
        Assert.All(journals.Values.SelectMany(j => j), j => Assert.All(j.Enters, e => Assert.Equal("Graze", e)));
        Assert.All(journals.Values, j => Assert.Empty(j[0].Enters));
    }
}
