/*
 * Covers the way from a timed item to a live hazard. Items made by the Item helper are spawned
 * with a beat length, and the created spawner's fields are compared with the item's, times
 * converted to seconds. Other tests check item ordering and beat offsets, the growth of an
 * announcement up to its strike, the hazard table against its templates, and the views LiveHazards
 * reads. The announcement test samples through LookProbe, a component on the hazard itself, which
 * calls Look to turn each kind of drawing into one progress value.
 */
using Game.Tests.Frame;
using System.Numerics;
using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Hazards;

public class ItemAndAnnouncementTests
{
    /// <summary>
    /// Builds an item with a preparing time of 2 beats. Its template may be null, which leaves the
    /// item with nothing to spawn; fields for one kind of hazard are left to the caller.
    /// </summary>
    private static Note2 Item(HeadlessHost host, string? template)
    {
        var note = new GameObject(host.Engine, "Item").AddComponent<Note2>();
        note.ThingToSpawn = template == null ? null : HazardTemplates.Get(host.Engine, template);
        note.Position = new Vector2(1f, 3f);
        note.PreparingTime = 2f;
        return note;
    }

    [Fact]
    public void Each_creation_step_writes_its_group_with_beats_turned_into_seconds()
    {
        using var host = HazardWorld.Start();
        var burst = Item(host, HazardKinds.BURST);
        burst.NumberOfBullets = 6; burst.DeltaAngles = 15f; burst.BulletSpeed = 2.5f;
        burst.Bullet = HazardTemplates.Get(host.Engine, HazardKinds.BULLET_PART);
        // The argument is the length of a beat in seconds, so 2 beats of preparation become a
        // delay of 2 * 0.5 = 1 s. No step follows before the result is read, so the spawners are
        // seen as Spawn left them; a circle field would be gone after its first frame.
        burst.Spawn(0.5f);
        var b = Assert.Single(host.All<BulletSpawner>());
        // Only the time is converted. The count, turn and speed pass through unchanged, and the
        // turn stays out of the object's rotation, which remains 0.
        Assert.Equal((1f, 6, 15f, 2.5f, new Vector2(1f, 3f), 0f), (b.DelayTime, b.NumberOfBullets, b.DeltaAngles, b.BulletSpeed, b.Transform.Position, b.Transform.Rotation));
        Assert.Same(burst.Bullet, b.Bullet);

        var laser = Item(host, HazardKinds.LASER);
        laser.Angles = 30f;
        laser.Laser = HazardTemplates.Get(host.Engine, HazardKinds.BEAM_PART);
        laser.Spawn(0.5f);
        var l = Assert.Single(host.All<LaserSpawner>());
        // Unlike the burst, the laser takes its angle twice, in its own field and as the rotation
        // of its object.
        Assert.Equal((1f, 30f, 30f, new Vector2(1f, 3f)), (l.DelayTime, l.Angles, l.Transform.Rotation, l.Transform.Position));

        var field = Item(host, HazardKinds.TRAIL_FIELD);
        field.Lifetime = 4f; field.SpawnRate = 0.5f; field.Number = 3; field.MinAngle = 170f; field.MaxAngle = 190f;
        field.MinBound = new Vector2(-2f, 6f); field.MaxBound = new Vector2(2f, 6f); field.DeltaDuration = 0.25f;
        field.Trail = HazardTemplates.Get(host.Engine, HazardKinds.TRAIL_PART);
        field.Spawn(0.5f);
        var f = Assert.Single(host.All<BulletFieldSpawner>());
        // Lifetime and interval are both in beats: 4 becomes 2 s and 0.5 becomes 0.25 s. The count
        // and angles are not times and stay as they are.
        Assert.Equal((2f, 0.25f, 3, 170f, 190f), (f.Lifetime, f.SpawnRate, f.Number, f.MinAngle, f.MaxAngle));
        var t = f.GetComponent<TrailSpawn>().Must();
        // The trail's interval is converted too, 0.25 beats to 0.125 s, and it lands on a second
        // component of the same object.
        Assert.Equal(0.125f, t.DeltaDuration);
        Assert.Same(field.Trail, t.ThingToSpawn);

        var circles = Item(host, HazardKinds.CIRCLE_FIELD);
        circles.NumberOfCircles = 2; circles.MinScale = 0.5f; circles.MaxScale = 0.7f; circles.RandomPosition = false;
        circles.Positions = new[] { new Vector2(0f, 1f) };
        circles.Spawn(0.5f);
        var c = Assert.Single(host.All<CircleField>());
        Assert.Equal((2, 0.5f, 0.7f, 1f, false), (c.NumberOfCircles, c.MinScale, c.MaxScale, c.DelayTime, c.RandomPosition));
        Assert.Equal(circles.Positions, c.Position);
        // None of the four items set SwitchOn, so spawning them must leave vertical movement off.
        Assert.False(Persistent.Instance.InputHandler.VerticalMovement);
    }

    [Theory]
    [InlineData(HazardKinds.BULLET_PART)]
    [InlineData(HazardKinds.TRAIL_PART)]
    [InlineData(null)]
    public void A_template_without_any_of_the_four_kinds_creates_nothing_and_only_the_switch_acts(string? template)
    {
        using var host = HazardWorld.Start();
        var note = Item(host, template);
        // The switch does not depend on the template, so it must act even when the item creates no
        // hazard.
        note.SwitchOn = true;
        note.Spawn(0.5f);
        host.Step();
        Assert.Empty(host.All<Bullet>());
        // DelayedHazard is the common base of the burst, laser and circle spawners, so this one
        // query covers all three.
        Assert.Empty(host.All<DelayedHazard>());
        Assert.Empty(host.All<BulletFieldSpawner>());
        Assert.Empty(host.All<CircleField>());
        Assert.True(Persistent.Instance.InputHandler.VerticalMovement);
    }

    [Fact]
    public void Items_compare_by_order_and_refuse_anything_else()
    {
        using var host = HazardWorld.Start();
        var a = Item(host, null); a.Order = 8f;
        var b = Item(host, null); b.Order = 12f;
        var c = Item(host, null); c.Order = 8f;
        Assert.True(a.CompareTo(b) < 0);
        Assert.True(b.CompareTo(a) > 0);
        Assert.Equal(0, a.CompareTo(c));
        // Null, a string and even the item's own GameObject are refused. The whole message is
        // compared, so an added parameter name would break this.
        foreach (var other in new object?[] { null, "8", a.GameObject })
            Assert.Equal("obj is not a Note2", Assert.Throws<ArgumentException>(() => a.CompareTo(other)).Message);

        // A repeater only keeps its settings and the item of its object.
        var repeater = b.GameObject.AddComponent<Repeater>();
        repeater.RepeatNumber = 3;
        // The repeater was given no item; it finds the one on its own GameObject.
        Assert.Same(b, repeater.Note);
    }

    [Fact]
    public void Beat_offsets_shift_their_items_before_the_scheduler_takes_the_largest_order()
    {
        // The scene has two items in a group, orders 8 and 20, and a single one outside it with
        // order 10. The offset of 4 sits on the group and so reaches only the first two, while the
        // scheduler's 0.5 reaches all three.
        using var host = Frame.GameHarness.Start(extraScenes: ("Items", s =>
        {
            var root = new GameObject(s.Engine, "Beats 2");
            var group = new GameObject(root.Engine, "Group", root.Transform);
            group.AddComponent<Note2>().Order = 8f;
            group.AddComponent<Note2>().Order = 20f;
            new GameObject(root.Engine, "Single", root.Transform).AddComponent<Note2>().Order = 10f;
            root.AddComponent<BeatsController2>().DeltaOffset = 0.5f;
            // Added after the scheduler, so the engine would start it later.
            group.AddComponent<BeatOffset>().Ammount = 4f;
        }));
        host.Engine.Scenes.LoadScene("Items");
        host.Step(2);
        var beats = host.Engine.FindFirst<BeatsController2>().Must();
        // 8 + 4 + 0.5 = 12.5 and 20 + 4 + 0.5 = 24.5, but 10 + 0.5 = 10.5. Items are listed in
        // hierarchy order, not sorted by their value.
        Assert.Equal(new[] { 12.5f, 24.5f, 10.5f }, beats.Items.Select(n => n.Order));
        // If the group's offset came after the scheduler had taken its maximum, this would be
        // 20.5.
        Assert.Equal(24.5f, beats.MaxOrder);
    }

    [Theory]
    [InlineData(HazardKinds.BURST)]
    [InlineData(HazardKinds.LASER)]
    [InlineData(HazardKinds.CIRCLE_PART)]
    public void An_announcement_grows_until_it_is_complete_on_the_frame_of_its_strike(string template)
    {
        using var host = HazardWorld.Start();
        // Replaces the 0.02 s set by HazardWorld.Start. At 60 frames a second the 0.7 s delay
        // gives about 42 samples, above the 30 asked for below.
        host.FrameTime = 1.0 / 60.0;
        var go = host.Place(template, new Vector2(0f, 2f));
        var hazard = go.GetComponent<DelayedHazard>().Must();
        hazard.DelayTime = 0.7f;
        // The count of five must agree with the number of ticks Look expects.
        if (hazard is BulletSpawner burst) { burst.NumberOfBullets = 5; burst.Bullet = HazardTemplates.Get(host.Engine, HazardKinds.BULLET_PART); }
        if (hazard is LaserSpawner laser) laser.Laser = HazardTemplates.Get(host.Engine, HazardKinds.BEAM_PART);
        // Read after every frame's updates, the strike's frame included (its removal comes at the frame's end).
        var probe = go.AddComponent<LookProbe>();
        while (go) host.Step();
        Assert.True(probe.Seen.Count > 30);
        // Progress may stand still but not fall; the small allowance is for rounding.
        for (int i = 1; i < probe.Seen.Count; i++) Assert.True(probe.Seen[i] >= probe.Seen[i - 1] - 1e-5f, $"the announcement shrank at frame {i}");
        Assert.True(probe.Seen[0] < 0.1f);
        // The last sample is from the frame of the strike and the one before it from the previous
        // frame. Being full there would announce the strike a frame early.
        Assert.True(probe.Seen[^2] < 1f - 1e-3f, "complete before the strike");
        Assert.Equal(1f, probe.Seen[^1], 4);
        host.Step();
        Assert.NotEmpty(host.Engine.FindAllWithTagList("Block"));
    }

    /// <summary>
    /// Lives on the hazard so that it is updated along with it, including in the strike's frame,
    /// and is removed with it. The list can still be read afterwards because the test keeps the
    /// reference.
    /// </summary>
    private sealed class LookProbe : Component
    {
        public readonly List<float> Seen = new();
        protected override void LateUpdate() => Seen.Add(Look(GameObject));
    }

    /// <summary>How far along the announcement looks, 0..1, read from what it draws.</summary>
    private static float Look(GameObject go)
    {
        var burst = go.GetComponent<BurstWarning>();
        if (burst != null)
        {
            var ticks = new List<ShapeRenderer>();
            go.GetComponentsInChildren(ticks);
            var tick = ticks.First(t => t.Name == "Tick");
            // One tick is drawn per bullet, so this matches the five set by the test.
            Assert.Equal(5, ticks.Count(t => t.Name == "Tick"));
            // A tick grows from a quarter of its reach to all of it, and this maps that range to
            // 0..1: a length of 0.625 of the reach gives (0.625 - 0.25) / 0.75 = 0.5.
            return (tick.Transform.LocalScale.Y / burst.TickReach - 0.25f) / 0.75f;
        }
        var laser = go.GetComponent<LaserWarning>();
        // The laser's fill grows along Y from 0 to 1, so its scale is the progress itself.
        if (laser != null) return laser.Fill.Must().Transform.LocalScale.Y;
        var circle = go.GetComponent<CircleWarning>().Must();
        // The circle shows its progress twice, as the filled part of the rim and as the size of
        // the disc. They must agree in every sample, and then either can stand for both.
        Assert.Equal(circle.Rim.Must().FillAmount, circle.Disc.Must().Transform.LocalScale.X, 4);
        return circle.Rim.Must().FillAmount;
    }

    [Fact]
    public void The_hazard_table_gives_every_kind_a_template_whose_hit_area_is_the_listed_one()
    {
        using var host = HazardWorld.Start();
        foreach (var kind in HazardKinds.Templates)
        {
            var t = HazardTemplates.Get(host.Engine, kind.Name);
            Assert.NotNull(t);
            int kinds = (t.GetComponent<BulletSpawner>() != null ? 1 : 0) + (t.GetComponent<BulletFieldSpawner>() != null ? 1 : 0)
                + (t.GetComponent<CircleField>() != null ? 1 : 0) + (t.GetComponent<LaserSpawner>() != null ? 1 : 0);
            // Exactly one spawner kind per template: a template with none of them makes an item
            // create nothing, as the test above shows.
            Assert.Equal(1, kinds);
            foreach (var (field, part) in kind.Parts) Assert.NotNull(HazardTemplates.Get(host.Engine, part));
        }
        var bullet = HazardTemplates.Get(host.Engine, HazardKinds.BULLET_PART).Must();
        // The table and the templates hold the hit sizes separately, so a change to one without
        // the other fails here.
        Assert.Equal(HazardKinds.Template(HazardKinds.BURST).Must().HitRadius, bullet.GetComponent<CircleCollider2D>().Must().Radius);
        Assert.Equal(HazardKinds.Template(HazardKinds.LASER).Must().HitSize, HazardTemplates.Get(host.Engine, HazardKinds.BEAM_PART).Must().GetComponent<BoxCollider2D>().Must().Size);
        foreach (var part in new[] { HazardKinds.BULLET_PART, HazardKinds.BEAM_PART })
        {
            var t = HazardTemplates.Get(host.Engine, part).Must();
            Assert.Equal("Block", t.Tag);
            Assert.Equal(GameLayers.HAZARD, t.GetComponent<Collider2D>().Must().Layer);
        }
        // Bullets never meet each other, only the dots.
        Assert.False(host.Engine.Physics.LayersMeet(GameLayers.HAZARD, GameLayers.HAZARD));
        Assert.True(host.Engine.Physics.LayersMeet(GameLayers.HAZARD, GameLayers.PLAYER));
        var gm = Persistent.Instance.GameManager;
        Assert.Equal(HazardKinds.Blocks.Length, gm.Blocks.Length);
        // The game manager's blocks are matched to the table by index, so both must keep the same
        // order.
        for (int i = 0; i < gm.Blocks.Length; i++)
            Assert.Equal(HazardKinds.Blocks[i].HitSize, gm.Blocks[i].GetComponent<BoxCollider2D>().Must().Size);
    }
}

/// <summary>
/// Reads announced and live hazards as HazardView entries, once before any strike and once after
/// two of the three have struck.
/// </summary>
public class LiveHazardTests
{
    [Fact]
    public void Announced_and_live_hazards_are_read_with_their_hit_areas_motion_and_strike_times()
    {
        using var host = HazardWorld.Start();
        var burst = host.Place(HazardKinds.BURST, new Vector2(1f, 2f)).GetComponent<BulletSpawner>().Must();
        burst.NumberOfBullets = 4; burst.DeltaAngles = 90f; burst.BulletSpeed = 2f; burst.DelayTime = 1f;
        burst.Bullet = HazardTemplates.Get(host.Engine, HazardKinds.BULLET_PART);
        var laser = host.Place(HazardKinds.LASER, new Vector2(0f, -1f)).GetComponent<LaserSpawner>().Must();
        // The delays are spread out on purpose for the second read: the circle strikes at 0.8 s,
        // the burst at 1 s and the laser only at 2 s.
        laser.Angles = 90f; laser.DelayTime = 2f; laser.Laser = HazardTemplates.Get(host.Engine, HazardKinds.BEAM_PART);
        var circle = host.Place(HazardKinds.CIRCLE_PART, new Vector2(-2f, 3f));
        circle.Transform.LocalScale = new Vector2(1.5f, 1.5f);
        circle.GetComponent<CompositSpawner>().Must().DelayTime = 0.8f;
        host.Step();
        var views = new List<HazardView>();
        var reader = new LiveHazards();
        reader.Read(host.Engine, views);

        var bursts = views.Where(v => v.What == HazardKinds.BURST).ToList();
        // An announced burst gives one view per coming bullet, all with the burst's strike time.
        Assert.Equal(4, bursts.Count);
        Assert.All(bursts, v => Assert.Equal(burst.StrikeTime, v.StrikeTime));
        // Four bullets with a turn of 90 fly at 90, 180, 270 and 0. At a speed of 2, the one at 90
        // moves by (-2, 0) and the one at 180 by (0, -2).
        Assert.Contains(bursts, v => Vector2.Distance(v.Velocity, new Vector2(-2f, 0f)) < 1e-4f);
        Assert.Contains(bursts, v => Vector2.Distance(v.Velocity, new Vector2(0f, -2f)) < 1e-4f);
        var beam = Assert.Single(views, v => v.What == HazardKinds.LASER);
        // Across the field at the dot's height: the dot in its way is warned of.
        Assert.True(ShapeOverlap.Overlaps(beam.Shape, TriggerShape.Circle(new Vector2(2.5f, -1f), 0.14f)));
        // A circle's warning is reported under the circle field's kind, although it was placed
        // here from the part template.
        var ring = Assert.Single(views, v => v.What == HazardKinds.CIRCLE_FIELD);
        Assert.Equal(HazardTemplates.CIRCLE_RADIUS * 1.5f, ring.Shape.Radius, 4);
        Assert.DoesNotContain(views, v => v.IsLive);

        // Together with the first step this makes 1.07 s, past the circle and the burst but well
        // before the laser.
        host.StepSeconds(1.05);
        reader.Read(host.Engine, views);
        var live = views.Where(v => v.IsLive).ToList();
        Assert.Equal(5, live.Count);   // the circle and the four bullets
        // The four bullets move at 2 units a second, so the limit of 1.9 tells them from the
        // circle.
        Assert.Equal(4, live.Count(v => v.Velocity.Length() > 1.9f));
        // The same list was passed to both reads. A single laser entry means the second read
        // replaced the first one's entries instead of adding to them.
        Assert.Single(views, v => v.What == HazardKinds.LASER && !v.IsLive);
    }
}
