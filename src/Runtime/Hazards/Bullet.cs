using System;
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Hazards;

/// <summary>Flies straight along its own up direction at a constant speed, one move per physics step.</summary>
public sealed class Bullet : Component
{
    public float Speed;

    /// <summary>The way it flies: its up direction.</summary>
    public Vector2 Direction => UpOf(Transform.Rotation);

    /// <summary>The up direction of an object turned by the given degrees (0 is up, counter-clockwise).</summary>
    public static Vector2 UpOf(float degrees)
    {
        (float sin, float cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        return new Vector2(-sin, cos);
    }

    private bool waited;

    // Steps, not a routine: a field fires hundreds of bullets a second, and a routine is two objects each.
    protected override void FixedUpdate()
    {
        // It stands still for one whole physics step, whichever phase its first frame ran in.
        if (!waited)
        {
            waited = true;
            return;
        }
        Transform.Position += Direction * (Speed * Time.FixedDeltaTime);
    }
}
