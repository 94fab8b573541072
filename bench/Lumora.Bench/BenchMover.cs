using System.Numerics;
using Lumora.Platform;

namespace Lumora.Bench;

/// <summary>Moves its object each physics step, bouncing off the field edges, and counts trigger begins.</summary>
public sealed class BenchMover : Component
{
    public Vector2 Velocity;
    /// <summary>Degrees per second; spinning boxes make the broad phase recompute rotated bounds.</summary>
    public float Spin;
    public Vector2 FieldMin, FieldMax;

    /// <summary>Trigger begins seen by all movers since the counter was last reset.</summary>
    public static long Enters;
    /// <summary>FixedUpdate calls on all movers.</summary>
    public static long FixedCalls;

    protected override void FixedUpdate()
    {
        FixedCalls++;
        float dt = Time.DeltaTime;
        var t = Transform;
        var p = t.Position + Velocity * dt;
        if (p.X < FieldMin.X) { p.X = 2 * FieldMin.X - p.X; Velocity.X = -Velocity.X; }
        else if (p.X > FieldMax.X) { p.X = 2 * FieldMax.X - p.X; Velocity.X = -Velocity.X; }
        if (p.Y < FieldMin.Y) { p.Y = 2 * FieldMin.Y - p.Y; Velocity.Y = -Velocity.Y; }
        else if (p.Y > FieldMax.Y) { p.Y = 2 * FieldMax.Y - p.Y; Velocity.Y = -Velocity.Y; }
        t.Position = p;
        if (Spin != 0f) t.Rotation += Spin * dt;
    }

    /// <summary>The same step, callable outside the engine for the allocation probe.</summary>
    public void RunFixedUpdate() => FixedUpdate();

    protected override void OnTriggerEnter2D(Collider2D other) => Enters++;
}
