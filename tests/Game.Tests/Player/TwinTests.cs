/*
 * Checks how the twin is drawn when it appears on the player's dot. One run is started from an
 * empty chart written to the temp folder, the controller is told to split, and after a single step
 * the positions, sizes and sorting orders of the two objects' shapes are compared.
 */
using Game.Tests.Gameplay;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Player;

public class TwinTests
{
    [Fact]
    public void Where_the_twin_meets_the_dot_the_white_dot_is_drawn_over_it_inside_a_pink_rim()
    {
        // The GUID gives each run its own chart file, so tests running side by side don't
        // overwrite one another's.
        var file = Path.Combine(Path.GetTempPath(), "lumora-twin-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, "{ \"Tempo\": 120, \"Rows\": [] }");
        using var run = new RunHarness("twin", autopilot: false, file, songSeconds: 30f, firstTime: false);
        run.Open();
        run.StartWithoutSteering();
        var controller = run.Controller.Must();
        // The split at the centre: the twin appears on the dot's own spot.
        controller.OnControlSplit();
        run.Host.Step();
        Assert.True(controller.Mirror.ActiveSelf);
        Assert.InRange(controller.Mirror.Transform.Position.X - controller.Player.Transform.Position.X, -0.05f, 0.05f);

        var core = controller.Player.GetComponent<ShapeRenderer>().Must();
        var twinCore = controller.Mirror.GetComponent<ShapeRenderer>().Must();
        Assert.True(twinCore.Size.X > core.Size.X, "the twin shows round the dot as a rim");
        var twin = new List<ShapeRenderer>();
        controller.Mirror.GetComponentsInChildren(twin, includeInactive: true);
        var own = new List<ShapeRenderer>();
        controller.Player.GetComponentsInChildren(own, includeInactive: true);
        // The dot's lowest order is the bar for the whole twin, hidden children included: one twin
        // shape at an equal order already fails.
        int lowestOwn = own.Min(r => r.SortingOrder);
        foreach (var r in twin)
            Assert.True(r.SortingOrder < lowestOwn, $"the twin's {r.GameObject.Name} (order {r.SortingOrder}) is drawn under the dot (from {lowestOwn})");
    }
}
