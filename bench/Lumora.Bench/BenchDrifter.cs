using System.Numerics;
using Lumora.Platform;

namespace Lumora.Bench;

/// <summary>Drifts its object slowly each frame, bouncing off the field edges, so every frame draws fresh positions.</summary>
public sealed class BenchDrifter : Component
{
    public Vector2 Velocity;
    public Vector2 FieldMin, FieldMax;

    protected override void Update()
    {
        var t = Transform;
        var p = t.Position + Velocity * Time.DeltaTime;
        if (p.X < FieldMin.X || p.X > FieldMax.X) Velocity.X = -Velocity.X;
        if (p.Y < FieldMin.Y || p.Y > FieldMax.Y) Velocity.Y = -Velocity.Y;
        t.Position = Vector2.Clamp(p, FieldMin, FieldMax);
    }
}
