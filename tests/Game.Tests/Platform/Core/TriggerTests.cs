/*
 * Tests of when overlapping colliders report that a contact begins or ends. World places a small
 * circle at the origin and a unit box well away from it, each with a Contacts component that lists
 * the names of the colliders it met. The tests move, turn or switch off the box between frames. At
 * 0.02 s per frame each Step runs one physics step, and only then do the lists change.
 */
using System.Numerics;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Core;

public class TriggerTests
{
    private sealed class Contacts : Component
    {
        public List<string> Enters = new();
        public List<string> Exits = new();
        protected override void OnTriggerEnter2D(Collider2D other) => Enters.Add(other.Name);
        protected override void OnTriggerExit2D(Collider2D other) => Exits.Add(other.Name);
    }

    /// <summary>
    /// The circle has radius 0.2 and the box's near edge is at x = 4.5, so they start apart. No
    /// frame has run yet on return, which lets a test change the box before physics first sees it.
    /// </summary>
    private static (HeadlessHost, Contacts, Contacts, BoxCollider2D) World()
    {
        var host = TestWorld.Host(("A", s => { }));
        host.Engine.Scenes.LoadScene("A");
        var dot = new GameObject(host.Engine, "Dot");
        dot.AddComponent<CircleCollider2D>().Radius = 0.2f;
        var dotContacts = dot.AddComponent<Contacts>();
        var block = new GameObject(host.Engine, "Block");
        block.Transform.Position = new Vector2(5, 0);
        var box = block.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(1, 1);
        var blockContacts = block.AddComponent<Contacts>();
        return (host, dotContacts, blockContacts, box);
    }

    [Fact]
    public void A_contact_is_reported_once_per_begin_to_both_sides()
    {
        var (host, dot, block, box) = World();
        using var _ = host;
        host.Step(3);
        Assert.Empty(dot.Enters);
        // The box now spans x from -0.2 to 0.8 and covers the circle's centre. Ten frames of
        // unbroken overlap must still give a single entry on each side.
        box.Transform.Position = new Vector2(0.3f, 0);
        host.Step(10);
        Assert.Equal(new[] { "Block" }, dot.Enters);
        Assert.Equal(new[] { "Dot" }, block.Enters);
        box.Transform.Position = new Vector2(5, 0);
        host.Step();
        Assert.Equal(new[] { "Block" }, dot.Exits);
        // The exit above ended the first contact, so this overlap counts as a new one.
        box.Transform.Position = new Vector2(0, 0);
        host.Step();
        Assert.Equal(2, dot.Enters.Count);
    }

    [Fact]
    public void A_collider_that_is_off_reports_nothing_and_a_new_begin_when_turned_on_while_overlapping()
    {
        var (host, dot, _, box) = World();
        using var h = host;
        box.Enabled = false;
        box.Transform.Position = Vector2.Zero;
        host.Step(5);
        Assert.Empty(dot.Enters);
        box.Enabled = true;
        host.Step(5);
        Assert.Single(dot.Enters);
        box.GameObject.SetActive(false);
        // Physics has to run while the object is inactive; this step ends the old contact, so
        // activation can begin a second one.
        host.Step();
        box.GameObject.SetActive(true);
        host.Step();
        Assert.Equal(2, dot.Enters.Count);
    }

    [Fact]
    public void A_collider_turned_off_and_on_between_steps_is_tested_once()
    {
        var (host, _, _, box) = World();
        using var h = host;
        host.Step(3);
        box.Enabled = false;
        box.Enabled = true;
        host.Step(3);
        // With no step in between, physics sees the box leave and return together. It must be
        // listed once, which makes two colliders with the circle.
        Assert.Equal(2, host.Engine.Physics.ColliderCount);
    }

    [Fact]
    public void A_rotated_box_is_tested_by_its_shape_not_its_bounds()
    {
        var (host, dot, _, box) = World();
        using var h = host;
        // A 1x1 box turned 45 degrees: its corner region near (0.45, 0.45) from the centre is empty.
        box.Transform.Rotation = 45f;
        // The centre is 0.877 from the origin and the turned face 0.5 from the centre, leaving a
        // gap of 0.377, more than the radius of 0.2. The bounds reach 0.707 each way and do cover
        // the origin, so a bounds test would report a contact here.
        box.Transform.Position = new Vector2(0.62f, 0.62f);
        host.Step(3);
        Assert.Empty(dot.Enters);
        // Now the distance is 0.566 and the gap 0.066, so the circle touches the face.
        box.Transform.Position = new Vector2(0.4f, 0.4f);
        host.Step();
        Assert.Single(dot.Enters);
    }

    [Fact]
    public void No_contacts_are_found_while_the_time_scale_is_zero()
    {
        var (host, dot, _, box) = World();
        using var h = host;
        host.Engine.Time.TimeScale = 0f;
        box.Transform.Position = Vector2.Zero;
        // At time scale 0 no physics steps run, so the overlap goes unseen until the first step
        // after time moves again.
        host.Step(10);
        Assert.Empty(dot.Enters);
        host.Engine.Time.TimeScale = 1f;
        host.Step();
        Assert.Single(dot.Enters);
    }
}
