/*
 * Checks the hazards that cover an area or leave something behind: circle fields, laser spawners,
 * static trails and trail spawners. The Circles and Trail helpers build a configured object in a
 * fresh host, and the tests then step time and inspect the warnings, hit shapes and points that
 * result. Waits are chosen to fall just before and just after a delay or lifetime, so the frame
 * length set by HazardWorld matters to them. The random test replays the gameplay stream from the
 * same seed and therefore depends on the order of draws.
 */
using Game.Tests.Frame;
using System.Numerics;
using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Hazards;

public class FieldHazardTests
{
    /// <summary>
    /// Sets every field before the first step, because the circle field does its placing on its
    /// first frame and is removed at the end of it. Leaving out the spots passes an empty array,
    /// not null.
    /// </summary>
    private static CircleField Circles(HeadlessHost host, int count, float min, float max, bool random, params Vector2[] spots)
    {
        var field = host.Place(HazardKinds.CIRCLE_FIELD, Vector2.Zero).GetComponent<CircleField>().Must();
        field.NumberOfCircles = count;
        field.MinScale = min;
        field.MaxScale = max;
        field.RandomPosition = random;
        field.Position = spots;
        field.DelayTime = 0.4f;
        return field;
    }

    [Fact]
    public void A_circle_field_with_authored_spots_places_at_most_one_circle_per_spot_in_order_and_then_goes()
    {
        using var host = HazardWorld.Start();
        var spots = new[] { new Vector2(-2f, 3f), new Vector2(0f, 1f), new Vector2(2f, 3f) };
        // Five circles are asked for but only three spots given, so the spots set the limit and
        // three warnings appear.
        var field = Circles(host, 5, 1.5f, 1.5f, false, spots);
        host.Step();
        Assert.False(field);
        var warnings = host.All<CompositSpawner>();
        // Compared without sorting, so the warnings must be listed in the order of the spots. They
        // outlive the field that made them.
        Assert.Equal(spots, warnings.Select(w => w.Transform.Position));
        Assert.All(warnings, w => Assert.Equal(new Vector2(1.5f, 1.5f), w.Transform.LocalScale));
        Assert.All(warnings, w => Assert.Equal(0.4f, w.DelayTime));

        // All turn into circles together, at their size, and the circles go again by themselves.
        host.StepSeconds(0.42);
        var circles = host.Engine.FindAllWithTagList("Block");
        // Here both sides are sorted by X, which is enough because the three spots have different
        // X values.
        Assert.Equal(spots.OrderBy(p => p.X), circles.Select(c => c.Transform.Position).OrderBy(p => p.X));
        // The collider's world shape includes the scale the circle took over from its warning, so
        // a scale of 1.5 must enlarge the hit area as well as the picture.
        Assert.All(circles, c => Assert.Equal(HazardTemplates.CIRCLE_RADIUS * 1.5f, c.GetComponent<CircleCollider2D>().Must().WorldShape().Radius, 4));
        host.StepSeconds(HazardTemplates.CIRCLE_SECONDS + 0.05);
        Assert.Empty(host.Engine.FindAllWithTagList("Block"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(0, false)]
    [InlineData(4, false)]   // no spots authored
    public void A_circle_field_with_nothing_to_place_places_nothing_and_is_removed_at_the_end_of_its_first_frame(int count, bool random)
    {
        using var host = HazardWorld.Start();
        // The rows cover a count of zero in both modes and a count of four with an empty spot
        // array.
        var field = Circles(host, count, 1f, 1f, random);
        host.Step();
        Assert.False(field);
        Assert.Empty(host.All<CompositSpawner>());
    }

    [Fact]
    public void Random_circles_land_inside_the_view_with_sizes_in_range()
    {
        using var host = HazardWorld.Start();
        Circles(host, 40, 0.8f, 1.4f, true);
        host.Step();
        var cam = host.Engine.Rendering.MainCamera.Must();
        // The viewport corners (0, 0) and (1, 1) turned into world points give the visible
        // rectangle that the positions must lie in.
        var lo = cam.ViewportToWorldPoint(Vector2.Zero);
        var hi = cam.ViewportToWorldPoint(Vector2.One);
        var warnings = host.All<CompositSpawner>();
        Assert.Equal(40, warnings.Count);
        Assert.All(warnings, w =>
        {
            Assert.InRange(w.Transform.Position.X, lo.X, hi.X);
            Assert.InRange(w.Transform.Position.Y, lo.Y, hi.Y);
            Assert.InRange(w.Transform.LocalScale.X, 0.8f, 1.4f);
            // One drawn scale serves both axes, so a circle stays round.
            Assert.Equal(w.Transform.LocalScale.X, w.Transform.LocalScale.Y);
        });
        // More than ten different sizes among forty circles shows that the scale is drawn per
        // circle and not once for the field.
        Assert.True(warnings.Select(w => w.Transform.LocalScale.X).Distinct().Count() > 10);
    }

    [Fact]
    public void Random_circles_draw_x_then_y_then_the_scale_in_turn()
    {
        using var host = HazardWorld.Start();
        Circles(host, 3, 0.5f, 2f, true);
        // Placed in the view play sees, below the HUD band less the largest circle's radius, from the gameplay stream.
        var view = GameContext.Of(host.Engine).PlayView;
        var lo = view.ViewportToWorldPoint(Vector2.Zero);
        var hi = view.ViewportToWorldPoint(new Vector2(1f, 1f - FieldBand.VIEW_FRACTION));
        // The top edge drops by the radius at the largest scale, 2, so even the biggest circle
        // stays below the band. The same margin applies to each circle, because the position is
        // drawn before its scale is known.
        hi.Y -= FieldGeometry.CIRCLE_RADIUS * 2f;
        // The seed is set once the field exists and just before the step in which it draws, so
        // nothing drawn earlier affects the sequence.
        host.Engine.PlayRandom.Reseed(91);
        host.Step();
        var rng = new EngineRandom(91);
        var expected = new List<(Vector2 At, float S)>();
        for (int i = 0; i < 3; i++)
        {
            // Declarators run left to right: x is drawn first, then y, and the scale on the next
            // line. Swapping any two would change all later expected values.
            float x = rng.Range(lo.X, hi.X), y = rng.Range(lo.Y, hi.Y);
            expected.Add((new Vector2(x, y), rng.Range(0.5f, 2f)));
        }
        Assert.Equal(expected, host.All<CompositSpawner>().Select(w => (w.Transform.Position, w.Transform.LocalScale.X)));
    }

    [Theory]
    // angle, a point on the beam, a point beside it
    [InlineData(90f, 2.5f, 1f, 0f, 1.5f)]
    [InlineData(0f, 0f, -4f, 0.6f, 1f)]
    [InlineData(45f, -2f, 3f, 0f, 3f)]
    public void A_laser_spawner_leaves_a_beam_at_its_spot_and_angle_after_its_delay_and_shocks(float angle, float onX, float onY, float offX, float offY)
    {
        using var host = HazardWorld.Start();
        // The angle goes in both as the object's rotation and, on the next line, as the spawner's
        // own Angles.
        var spawner = host.Engine.Instantiate(HazardTemplates.Get(host.Engine, HazardKinds.LASER).Must(), new Vector2(0f, 1f), angle).Must().GetComponent<LaserSpawner>().Must();
        spawner.Angles = angle;
        spawner.DelayTime = 0.3f;
        host.ResetShock();
        // 0.28 s stays short of the 0.3 s delay, and the further 0.04 s crosses it, so the strike
        // is pinned between the two checks.
        host.StepSeconds(0.28);
        Assert.True(spawner);
        Assert.Empty(host.Engine.FindAllWithTagList("Block"));
        Assert.False(host.Shocked());
        host.StepSeconds(0.04);
        Assert.False(spawner);
        Assert.True(host.Shocked());
        var beam = Assert.Single(host.Engine.FindAllWithTagList("Block"));
        Assert.Equal(new Vector2(0f, 1f), beam.Transform.Position);
        Assert.Equal(angle, beam.Transform.Rotation, 3);
        // The hit area is the drawn beam: long and thin, turned with it.
        var shape = beam.GetComponent<BoxCollider2D>().Must().WorldShape();
        var dot = PlayerContent.HIT_RADIUS;
        // The beam is centred on (0, 1) and runs along its up. At 0 it is vertical and passes
        // through (0, -4); at 90 it is horizontal and passes through (2.5, 1) but misses (0, 1.5);
        // at 45 it leans left, through (-2, 3). The probe circle has the player's hit radius, so
        // the beam's half width plus that radius decides the result.
        Assert.True(ShapeOverlap.Overlaps(shape, TriggerShape.Circle(new Vector2(onX, onY), dot)));
        Assert.False(ShapeOverlap.Overlaps(shape, TriggerShape.Circle(new Vector2(offX, offY), dot)));
        host.StepSeconds(HazardTemplates.BEAM_SECONDS + 0.05);
        Assert.False(beam);
    }

    [Fact]
    public void A_static_trail_lays_a_point_on_its_first_frame()
    {
        using var host = HazardWorld.Start();
        var trail = Trail(host, Vector2.Zero);
        // The trail holds one point as soon as it is added. The first frame adds a laid point
        // behind it, which makes two.
        Assert.Single(trail.Points);
        host.Step();
        Assert.Equal(2, trail.Points.Count);
        Assert.Equal(2, trail.GetComponent<LineRenderer>().Must().PositionCount);
    }

    [Fact]
    public void A_static_trail_on_a_still_object_grows_upwards_lays_points_as_they_drift_off_and_keeps_them_its_lifetime()
    {
        using var host = HazardWorld.Start();
        var trail = Trail(host, new Vector2(0f, -2f));
        // Laid points drift against this velocity: a value of -2 on Y moves them up at 2 units a
        // second while the object stays put.
        trail.velocity = new Vector2(0f, -2f);
        host.Step();
        // 0.1 at 2 units a second: a new point every 0.05 s or so; none older than 5 s.
        host.StepSeconds(1);
        Assert.All(trail.Points.Skip(1), p => Assert.True(p.Y >= -2f && MathF.Abs(p.X) < 1e-5f));
        // Index 0 is the head on the object and index 1 the newest laid point, so the comparison
        // of laid points starts at 2. Higher indexes are older and have drifted further up.
        for (int i = 2; i < trail.Points.Count; i++) Assert.True(trail.Points[i].Y > trail.Points[i - 1].Y, "newest first");
        host.StepSeconds(6);
        float length = trail.Points[^1].Y - trail.Points[0].Y;
        // After 7 s the trail is longer-lived than its 5 s lifetime, so its length has settled at
        // about 5 * 2 = 10 units. The margin allows for one gap between points.
        Assert.InRange(length, 9.8f, 10.2f);
        // Laid once the newest is more than 0.1 off: the gaps are just over 0.1, by less than a frame's drift.
        float drift = 2f * (float)HazardWorld.STEP;
        // With a drift of 2 * 0.02 = 0.04 per frame, a gap lies between 0.1 and 0.14.
        for (int i = 2; i < trail.Points.Count; i++) Assert.InRange(trail.Points[i].Y - trail.Points[i - 1].Y, 0.1f, 0.1f + drift + 1e-4f);
        var line = trail.GetComponent<LineRenderer>().Must();
        Assert.Equal(trail.Points, line.Points);
        Assert.True(line.UseWorldSpace);
    }

    [Fact]
    public void A_static_trail_without_velocity_keeps_one_laid_point_and_replaces_it_after_its_lifetime()
    {
        using var host = HazardWorld.Start();
        var trail = Trail(host, new Vector2(1f, 1f));
        host.Step();
        double laid = host.Engine.Time.TimeAsDouble;
        host.StepSeconds(4.9);
        Assert.Equal(2, trail.Points.Count);
        // Move it a hair so a fresh point shows where it was laid.
        trail.Transform.Position = new Vector2(1.05f, 1f);
        // The nudge of 0.05 is below the 0.1 spacing, so the move alone lays nothing. At 4.96 s
        // the old point is still there; 0.1 s later it has expired and a new one lies at the moved
        // position.
        host.StepSeconds(0.06);
        Assert.Equal(new Vector2(1f, 1f), trail.Points[1]);
        host.StepSeconds(0.1);
        // The count stays at two because the expired point is replaced at once, leaving the head
        // and one laid point.
        Assert.Equal(2, trail.Points.Count);
        Assert.Equal(new Vector2(1.05f, 1f), trail.Points[1]);
        Assert.True(host.Engine.Time.TimeAsDouble - laid > 5.0);
    }

    [Fact]
    public void A_trail_draws_its_head_on_its_object_as_drawn_and_lays_its_points_where_the_object_is()
    {
        using var host = HazardWorld.Start();
        var trail = Trail(host, new Vector2(0f, -2f));
        trail.velocity = new Vector2(0f, -2f);
        host.StepSeconds(0.5);
        trail.Transform.DrawOffset = new Vector2(0.3f, 0f);
        host.Step();
        var line = trail.GetComponent<LineRenderer>().Must();
        // The draw offset shifts only the head of the drawn line. The trail's own points and the
        // laid part of the line keep the object's real position.
        Assert.Equal(new Vector2(0.3f, -2f), line.Points[0]);
        Assert.Equal(new Vector2(0f, -2f), trail.Points[0]);
        Assert.Equal(trail.Points.Skip(1), line.Points.Skip(1));
    }

    /// <summary>
    /// The position and the LineRenderer are in place before the trail is added, since the trail
    /// already has a point when it is returned.
    /// </summary>
    private static StaticTrail Trail(HeadlessHost host, Vector2 at)
    {
        var go = new GameObject(host.Engine, "Trail");
        go.Transform.Position = at;
        go.AddComponent<LineRenderer>();
        return go.AddComponent<StaticTrail>();
    }

    [Fact]
    public void A_trail_spawner_drops_at_once_and_then_every_interval_while_its_object_lives()
    {
        using var host = HazardWorld.Start();
        var go = new GameObject(host.Engine, "Dropper");
        go.Transform.Position = new Vector2(1f, 4f);
        go.Transform.Rotation = 170f;
        go.Transform.LocalScale = new Vector2(0.5f, 0.5f);
        var drops = go.AddComponent<TrailSpawn>();
        drops.DeltaDuration = 0.25f;
        drops.ThingToSpawn = host.Engine.CreateTemplate("Piece", root => root.Tag = "Piece");
        // The dropper goes after 1.1 s, while the 80 frames last 1.6 s, so a drop after its
        // removal would be counted.
        host.Engine.Destroy(go, 1.1f);
        var times = new List<double>();
        int seen = 0;
        for (int i = 0; i < 80; i++)
        {
            host.Step();
            int n = host.Engine.FindAllWithTagList("Piece").Count;
            if (n > seen) { Assert.Equal(seen + 1, n); times.Add(host.Engine.Time.TimeAsDouble); seen = n; }
        }
        Assert.False(go);
        // Drops fall at 0, 0.25, 0.5, 0.75 and 1 s. Even if every wait stretches to 13 frames,
        // 0.26 s, the fifth comes at 1.04 s, still before the removal.
        Assert.Equal(5, times.Count);
        // Each wait ends on a frame boundary, so within a frame of its 0.25 s.
        for (int k = 1; k < times.Count; k++) Assert.InRange(times[k] - times[k - 1], 0.25 - HazardWorld.STEP - 1e-6, 0.25 + HazardWorld.STEP + 1e-6);
        // The pieces copy the dropper's position, rotation and scale, and they remain after it has
        // gone.
        Assert.All(host.Engine.FindAllWithTagList("Piece"), p =>
        {
            Assert.Equal(new Vector2(1f, 4f), p.Transform.Position);
            Assert.Equal(170f, p.Transform.Rotation, 3);
            Assert.Equal(new Vector2(0.5f, 0.5f), p.Transform.LocalScale);
        });
    }
}
