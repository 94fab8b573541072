using System.Collections.Generic;
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Hazards;

/// <summary>
/// What threatens the dot, as a player sees it: live hazards (bullets, circles, beams, blocks) with their
/// hit areas and velocities, and announced ones with the hit area they will have and when they strike.
/// A bullet field's future bullets are random: its rectangle stands for them while it emits.
/// </summary>
public readonly record struct HazardView(string What, TriggerShape Shape, Vector2 Velocity, double StrikeTime)
{
    /// <summary>Already able to hurt (as opposed to announced).</summary>
    public bool IsLive => double.IsNaN(StrikeTime);
}

/// <summary>Reads the hazards of every loaded scene into a list it reuses; meant for the autopilot and tests, once a frame at most.</summary>
public sealed class LiveHazards
{
    private readonly List<Collider2D> colliders = new();
    private readonly List<DelayedHazard> pending = new();
    private readonly List<BulletFieldSpawner> fields = new();

    public void Read(Engine engine, List<HazardView> into)
    {
        into.Clear();
        colliders.Clear();
        engine.FindAll(colliders);
        foreach (var c in colliders)
        {
            if (c.Layer != GameLayers.HAZARD || c.Tag != "Block") continue;
            var bullet = c.GetComponent<Bullet>();
            var velocity = bullet != null ? bullet.Direction * bullet.Speed : Vector2.Zero;
            into.Add(new HazardView(c.Name, c.WorldShape(), velocity, double.NaN));
        }

        pending.Clear();
        engine.FindAll(pending);
        foreach (var h in pending)
        {
            var at = h.Transform.Position;
            switch (h)
            {
                case BulletSpawner burst:
                    float radius = HitRadiusOf(burst.Bullet, FieldGeometry.BULLET_HIT_RADIUS);
                    for (int k = 0; k < burst.NumberOfBullets; k++)
                        into.Add(new HazardView(HazardKinds.BURST, TriggerShape.Circle(at, radius), Bullet.UpOf(burst.AngleOf(k)) * burst.BulletSpeed, h.StrikeTime));
                    break;
                case LaserSpawner laser:
                    var size = laser.Laser != null && laser.Laser.GetComponent<BoxCollider2D>() is var box && box != null ? box.Size : FieldGeometry.BEAM_SIZE;
                    var scale = laser.Transform.LocalScale;
                    into.Add(new HazardView(HazardKinds.LASER, TriggerShape.Box(at, new Vector2(size.X * scale.X, size.Y * scale.Y) * 0.5f, laser.Angles), Vector2.Zero, h.StrikeTime));
                    break;
                case CompositSpawner spawner:
                    var s = spawner.Transform.LocalScale;
                    float r = HitRadiusOf(spawner.ThingToSpawn, 0f) * System.MathF.Max(System.MathF.Abs(s.X), System.MathF.Abs(s.Y));
                    if (r > 0f) into.Add(new HazardView(HazardKinds.CIRCLE_FIELD, TriggerShape.Circle(at, r), Vector2.Zero, h.StrikeTime));
                    break;
            }
        }

        fields.Clear();
        engine.FindAll(fields);
        foreach (var f in fields)
        {
            if (!f.IsEmitting) continue;
            var lo = Vector2.Min(f.MinBound, f.MaxBound);
            var hi = Vector2.Max(f.MinBound, f.MaxBound);
            into.Add(new HazardView(HazardKinds.BULLET_FIELD, TriggerShape.Box((lo + hi) * 0.5f, (hi - lo) * 0.5f, 0f), Vector2.Zero, engine.Time.FrameTimeAsDouble));
        }
    }

    private static float HitRadiusOf(GameObject? template, float fallback)
    {
        var circle = template != null ? template.GetComponent<CircleCollider2D>() : null;
        return circle != null ? circle.Radius : fallback;
    }
}
