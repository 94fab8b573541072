/*
 * Drives bursts, single bullets, bullet fields and delayed circles in a headless engine and checks
 * when, where and at what angle their products appear. Each test gets its own host from
 * HazardWorld.Start, which loads a camera scene and steps it once. It then places a template, sets
 * the hazard's fields and steps frames of 0.02 s, querying the engine for live objects in between.
 * Fields are set before the next step because a hazard can act on its first frame. The comparer
 * and tag query at the end serve the assertions.
 */
using Game.Tests.Frame;
using System.Numerics;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Hazards;

public class BulletTests
{
    [Theory]
    // bullets, turn, expected angles
    [InlineData(4, 45f, new[] { 45f, 135f, 225f, 315f })]
    [InlineData(3, 0f, new[] { 0f, 120f, 240f })]
    [InlineData(1, 180f, new[] { 180f })]
    [InlineData(0, 30f, new float[0])]
    public void A_burst_fires_its_ring_from_its_spot_after_exactly_its_delay_and_shocks_the_camera(int count, float turn, float[] angles)
    {
        using var host = HazardWorld.Start();
        var at = new Vector2(1f, 2f);
        var burst = host.Place(HazardKinds.BURST, at).GetComponent<BulletSpawner>().Must();
        burst.NumberOfBullets = count;
        burst.DeltaAngles = turn;
        burst.BulletSpeed = 3f;
        burst.DelayTime = 0.5f;
        host.ResetShock();
        host.Step();
        // The strike time less the 0.5 s delay gives the moment the countdown began. It is read
        // after the first step and before the loop, which runs until the burst is gone.
        double armed = burst.StrikeTime - 0.5;

        // A removed component tests as false, which ends the loop. The checks come before each
        // step, so they cover every frame up to the one the strike falls in.
        while (burst) { Assert.Empty(host.All<Bullet>()); Assert.False(host.Shocked()); host.Step(); }
        // Removed at the end of the frame its delay ran out in.
        Assert.InRange(host.Engine.Time.TimeAsDouble - armed, 0.5 - 1e-6, 0.5 + HazardWorld.STEP);
        // This holds for the row with zero bullets too: the shock belongs to the burst, not to its
        // bullets.
        Assert.True(host.Shocked());
        var bullets = host.All<Bullet>();
        // Bullets sit 360 / count apart, starting from the turn: 4 bullets and a turn of 45 give
        // 45, 135, 225 and 315. Angles are brought into 0..360 and sorted, so the expected lists
        // must be ascending.
        Assert.Equal(angles, bullets.Select(b => HazardWorld.Angle(b.GameObject)).Order().Select(a => MathF.Round(a, 3)));
        Assert.All(bullets, b => Assert.Equal(3f, b.Speed));
        Assert.All(bullets, b => Assert.Equal("Block", b.Tag));
        // A bullet may be at the spot or at most one physics step away, 3 * 0.02 = 0.06 units.
        Assert.All(bullets, b => Assert.True(Vector2.Distance(at, b.Transform.Position) < 1e-4f || b.Speed * 0.02f >= Vector2.Distance(at, b.Transform.Position) - 1e-4f));
    }

    [Fact]
    public void A_bullet_stands_still_for_its_first_physics_step_then_moves_its_speed_along_its_up_each_step()
    {
        using var host = HazardWorld.Start();
        // A rotation of 90 turns the bullet's up to (-1, 0), so it travels towards negative X.
        var go = host.Engine.Instantiate(HazardTemplates.Get(host.Engine, HazardKinds.BULLET_PART).Must(), new Vector2(0f, 2f), 90f).Must();
        go.GetComponent<Bullet>().Must().Speed = 5f;
        host.Step();   // its first frame, whose physics step it stands through
        Assert.Equal(new Vector2(0f, 2f), go.Transform.Position);
        host.Step();
        // One step covers 5 * 0.02 = 0.1 units; the ten steps after it bring X to -1.1.
        Assert.Equal(-0.1f, go.Transform.Position.X, 4);
        Assert.Equal(2f, go.Transform.Position.Y, 4);
        host.Step(10);
        Assert.Equal(-1.1f, go.Transform.Position.X, 4);
        Assert.Equal(new Vector2(-1f, 0f), go.GetComponent<Bullet>().Must().Direction, new Vector2Comparer());
    }

    [Fact]
    public void A_bullet_that_leaves_the_field_is_removed_and_one_that_never_does_goes_after_its_lifetime()
    {
        using var host = HazardWorld.Start();
        var flying = host.Place(HazardKinds.BULLET_PART, new Vector2(0f, 5f));
        flying.GetComponent<Bullet>().Must().Speed = 10f;
        var still = host.Place(HazardKinds.BULLET_PART, new Vector2(0f, 0f));
        host.StepSeconds(1);
        Assert.False(flying);
        Assert.True(still);
        // The second already stepped comes on top of the lifetime, so the bullet is well past its
        // end here.
        host.StepSeconds(HazardTemplates.BULLET_LIFETIME);
        Assert.False(still);
    }

    [Theory]
    // bounds min, max
    [InlineData(-2f, 5f, 2f, 6f)]
    [InlineData(1f, 4f, 1f, 4f)]
    public void A_bullet_field_fires_at_once_then_every_interval_inside_its_rectangle_until_removed(float x0, float y0, float x1, float y1)
    {
        using var host = HazardWorld.Start();
        var field = host.Place(HazardKinds.BULLET_FIELD, new Vector2(0f, 5f)).GetComponent<BulletFieldSpawner>().Must();
        field.Number = 3;
        field.SpawnRate = 0.5f;
        field.Lifetime = 2f;
        field.MinAngle = 160f;
        field.MaxAngle = 200f;
        // Without speed the bullets stay where they were drawn, so their positions can still be
        // checked against the rectangle after the loop.
        field.BulletSpeed = 0f;
        // In the second row both corners are equal, which pins every bullet to one point.
        field.MinBound = new Vector2(x0, y0);
        field.MaxBound = new Vector2(x1, y1);
        var volleys = new List<double>();
        int seen = 0;
        double begun = double.NaN;
        for (int i = 0; i < 150; i++)
        {
            host.Step();
            int n = host.All<Bullet>().Count;
            // Counting rises works only while no bullet expires during the run. Each rise must be
            // a whole volley of three within one frame.
            if (n > seen) { volleys.Add(host.Engine.Time.TimeAsDouble); Assert.Equal(seen + 3, n); seen = n; }
            if (double.IsNaN(begun) && field.IsEmitting) begun = host.Engine.Time.TimeAsDouble;
        }
        Assert.False(field);
        // A lifetime of 2 s at 0.5 s apart fires at 0, 0.5, 1 and 1.5 s, with no fifth volley at
        // the end. The 150 frames last 3 s, so a late one would be seen.
        Assert.Equal(4, volleys.Count);
        Assert.Equal(begun, volleys[0], 6);
        for (int k = 1; k < volleys.Count; k++) Assert.Equal(0.5, volleys[k] - volleys[k - 1], 1);
        foreach (var b in host.All<Bullet>())
        {
            var p = b.Transform.Position;
            Assert.InRange(p.X, x0, x1);
            Assert.InRange(p.Y, y0, y1);
            Assert.InRange(HazardWorld.Angle(b.GameObject), 160f, 200f);
        }
    }

    [Fact]
    public void A_volley_draws_x_then_y_then_the_angle_for_each_bullet_in_turn()
    {
        using var host = HazardWorld.Start();
        var field = host.Place(HazardKinds.BULLET_FIELD, Vector2.Zero).GetComponent<BulletFieldSpawner>().Must();
        (field.Number, field.SpawnRate, field.Lifetime) = (3, 10f, 1f);
        (field.MinBound, field.MaxBound, field.MinAngle, field.MaxAngle) = (new Vector2(-3f, 2f), new Vector2(3f, 6f), 100f, 260f);
        // Reseeding comes after placing and right before the firing step, so the volley's draws
        // are the first from this seed. The 10 s interval exceeds the 1 s lifetime, which leaves a
        // single volley.
        host.Engine.PlayRandom.Reseed(77);
        host.Step();
        var bullets = host.All<Bullet>();
        Assert.Equal(3, bullets.Count);

        var rng = new EngineRandom(77);
        var expected = new List<(float X, float Y, float A)>();
        // Tuple elements are evaluated left to right, so this repeats the x, y, angle order; any
        // other order would shift every later value.
        for (int i = 0; i < 3; i++) expected.Add((rng.Range(-3f, 3f), rng.Range(2f, 6f), rng.Range(100f, 260f)));
        var actual = bullets.Select(b => (b.Transform.Position.X, b.Transform.Position.Y, b.Transform.Rotation)).ToList();
        // Sorting both sides by X takes the order in which bullets are listed out of the
        // comparison, while the values must match exactly.
        Assert.Equal(expected.OrderBy(e => e.X), actual.OrderBy(a => a.X));
    }

    [Fact]
    public void A_delayed_spawner_leaves_its_thing_at_its_spot_and_scale_after_its_delay()
    {
        using var host = HazardWorld.Start();
        var spawner = host.Place(HazardKinds.CIRCLE_PART, new Vector2(-1f, 3f)).GetComponent<CompositSpawner>().Must();
        spawner.Transform.LocalScale = new Vector2(2f, 2f);
        spawner.DelayTime = 0.3f;
        host.StepSeconds(0.2);
        Assert.Empty(host.Engine.FindAllWithTagList("Block"));
        // The two waits add up to 0.4 s and so bracket the 0.3 s delay.
        host.StepSeconds(0.2);
        var made = Assert.Single(host.Engine.FindAllWithTagList("Block"));
        Assert.Equal(new Vector2(-1f, 3f), made.Transform.Position);
        Assert.Equal(new Vector2(2f, 2f), made.Transform.LocalScale);
        Assert.Equal(0f, made.Transform.Rotation);
        Assert.False(spawner);
    }
}

internal sealed class Vector2Comparer : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-4f;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and with a distance tolerance only a
    /// constant guarantees that.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}

internal static class TagQueries
{
    /// <summary>
    /// Wraps the engine's list-filling query so that assertions can use the result directly; each
    /// call fills a new list.
    /// </summary>
    public static List<GameObject> FindAllWithTagList(this Engine engine, string tag)
    {
        var list = new List<GameObject>();
        engine.FindAllWithTag(tag, list);
        return list;
    }
}
