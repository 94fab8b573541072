using System.Numerics;
using Game.Tests.Platform.Core;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Physics;

public class LayerTableTests
{
    /// <summary>
    /// Two overlapping circles on the given layers, after the table changes listed ("a-b on|off" or "all off",
    /// comma separated): both sides see the contact exactly when their layers meet, the table answers the
    /// same both ways, and flipping the pair afterwards ends or begins the contact on the next step.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "", true)]                  // nothing set: every pair meets
    [InlineData(3, 7, "", true)]
    [InlineData(3, 7, "7-3 off", false)]          // one call turns the pair off both ways
    [InlineData(7, 3, "3-7 off", false)]
    [InlineData(3, 3, "3-3 off", false)]
    [InlineData(3, 4, "3-3 off", true)]           // another pair is untouched
    [InlineData(2, 5, "all off, 5-2 on", true)]
    [InlineData(2, 2, "all off, 5-2 on", false)]
    [InlineData(0, 31, "0-31 off, 0-31 on", true)]
    [InlineData(31, 0, "0-31 off", false)]
    [InlineData(32, 0, "", false)]                // a layer outside 0..31 meets nothing
    [InlineData(-1, -1, "", false)]
    public void Overlapping_colliders_touch_only_when_their_layers_meet(int layerA, int layerB, string table, bool touch)
    {
        using var host = TestWorld.Host(("A", _ => { }));
        host.Engine.Scenes.LoadScene("A");
        var physics = host.Engine.Physics;
        var a = Circle(host.Engine, "A", layerA);
        var b = Circle(host.Engine, "B", layerB);
        foreach (var change in table.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (change == "all off") { physics.Layers.SetAll(false); continue; }
            var words = change.Split(' ', '-');
            physics.SetLayersMeet(int.Parse(words[0]), int.Parse(words[1]), words[2] == "on");
        }

        Assert.Equal(touch, physics.LayersMeet(layerA, layerB));
        Assert.Equal(touch, physics.LayersMeet(layerB, layerA));
        host.Step(3);
        Assert.Equal(touch ? new[] { "B" } : [], a.Enters);
        Assert.Equal(touch ? new[] { "A" } : [], b.Enters);
        Assert.Equal(touch ? 1 : 0, physics.ContactCount);

        if (!LayerMatrix.IsLayer(layerA) || !LayerMatrix.IsLayer(layerB)) return;
        physics.SetLayersMeet(layerA, layerB, !touch);
        host.Step();
        Assert.Equal(new[] { "B" }, touch ? a.Exits : a.Enters);
        Assert.Equal(new[] { "A" }, touch ? b.Exits : b.Enters);
    }

    [Fact]
    public void A_new_engine_lets_every_pair_of_layers_meet_and_refuses_layers_outside_the_table()
    {
        using var host = TestWorld.Host(("A", _ => { }));
        var physics = host.Engine.Physics;
        for (int a = 0; a < LayerMatrix.LAYER_COUNT; a++)
            for (int b = 0; b < LayerMatrix.LAYER_COUNT; b++)
                Assert.True(physics.LayersMeet(a, b), $"layers {a} and {b}");
        Assert.True(physics.Layers.AllMeet);
        physics.SetLayersMeet(4, 9, false);
        Assert.False(physics.Layers.AllMeet);
        physics.SetLayersMeet(9, 4, true);
        Assert.True(physics.Layers.AllMeet);
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.SetLayersMeet(32, 0, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.SetLayersMeet(0, -1, true));
    }

    private static TriggerContacts Circle(Engine engine, string name, int layer)
    {
        var go = new GameObject(engine, name);
        go.Transform.Position = new Vector2(name == "A" ? 0f : 0.3f, 0f);
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = 0.2f;
        c.Layer = layer;
        return go.AddComponent<TriggerContacts>();
    }
}
