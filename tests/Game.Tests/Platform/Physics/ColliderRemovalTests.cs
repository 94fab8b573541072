using System.Numerics;
using Game.Tests.Platform.Core;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Physics;

public class ColliderRemovalTests
{
    /// <summary>A dot, switched on first, and six blocks overlapping it, each with its own contact journal.</summary>
    private static (HeadlessHost Host, TriggerContacts Dot, TriggerContacts[] Blocks) World()
    {
        var host = TestWorld.Host(("A", _ => { }));
        host.Engine.Scenes.LoadScene("A");
        var dot = new GameObject(host.Engine, "Dot");
        dot.AddComponent<CircleCollider2D>().Radius = 0.5f;
        var dotContacts = dot.AddComponent<TriggerContacts>();
        var blocks = new TriggerContacts[6];
        for (int i = 0; i < blocks.Length; i++)
        {
            var block = new GameObject(host.Engine, "B" + i);
            // Around the dot's rim, apart from each other.
            float angle = i * MathF.Tau / blocks.Length;
            block.Transform.Position = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 0.45f;
            block.AddComponent<BoxCollider2D>().Size = new Vector2(0.1f, 0.1f);
            blocks[i] = block.AddComponent<TriggerContacts>();
        }
        return (host, dotContacts, blocks);
    }

    [Fact]
    public void Removed_colliders_end_their_contacts_once_and_the_others_keep_theirs()
    {
        var (host, dot, blocks) = World();
        using var _ = host;
        var physics = host.Engine.Physics;
        host.Step();
        Assert.Equal(new[] { "B0", "B1", "B2", "B3", "B4", "B5" }, dot.Enters);
        Assert.All(blocks, b => Assert.Equal(new[] { "Dot" }, b.Enters));

        // Three ways to leave; the last colliders move into the freed places.
        blocks[1].GetComponent<Collider2D>().Must().Enabled = false;
        host.Engine.Destroy(blocks[3].GameObject);
        blocks[4].GameObject.SetActive(false);
        host.Step(3);

        Assert.Equal(4, physics.ColliderCount);
        Assert.Equal(3, physics.ContactCount);
        Assert.Equal(new[] { "B1", "B3", "B4" }, dot.Exits);
        Assert.Equal(6, dot.Enters.Count);
        Assert.Equal(new[] { "Dot" }, blocks[1].Exits);       // still on, only its collider is off
        Assert.Empty(blocks[4].Exits);                         // its whole object is off
        foreach (int kept in new[] { 0, 2, 5 })
        {
            Assert.Equal(new[] { "Dot" }, blocks[kept].Enters);
            Assert.Empty(blocks[kept].Exits);
        }

        blocks[4].GameObject.SetActive(true);
        blocks[1].GetComponent<Collider2D>().Must().Enabled = true;
        host.Step(3);
        // Back on: a new begin each, to both sides, in the order they were switched on.
        Assert.Equal(new[] { "B0", "B1", "B2", "B3", "B4", "B5", "B4", "B1" }, dot.Enters);
        Assert.Equal(new[] { "Dot", "Dot" }, blocks[1].Enters);
        Assert.Equal(new[] { "Dot", "Dot" }, blocks[4].Enters);
        Assert.Equal(6, physics.ColliderCount);
        Assert.Equal(5, physics.ContactCount);
    }

    [Fact]
    public void A_collider_switched_off_by_a_begin_callback_gets_no_begin_of_its_own_in_that_pass()
    {
        var (host, dot, blocks) = World();
        using var _ = host;
        // Like the game's dot, which switches off what it hits; the hit on B0 also switches off B3, due later in the pass.
        var b3 = blocks[3].GetComponent<Collider2D>().Must();
        dot.OnEnter = other =>
        {
            other.Enabled = false;
            if (other.Name == "B0") b3.Enabled = false;
        };
        host.Step();
        Assert.Equal(new[] { "B0", "B1", "B2", "B4", "B5" }, dot.Enters);
        Assert.All(blocks, b => Assert.Empty(b.Enters));
        host.Step(2);
        Assert.Equal(1, host.Engine.Physics.ColliderCount);
        Assert.Equal(0, host.Engine.Physics.ContactCount);

        dot.OnEnter = null;
        foreach (var b in blocks) b.GetComponent<Collider2D>().Must().Enabled = true;
        host.Step(2);
        Assert.Equal(new[] { "B0", "B1", "B2", "B4", "B5", "B0", "B1", "B2", "B3", "B4", "B5" }, dot.Enters);
        Assert.All(blocks, b => Assert.Equal(new[] { "Dot" }, b.Enters));
    }
}
