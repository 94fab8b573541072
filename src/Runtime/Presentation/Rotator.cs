using Lumora.Platform;

namespace Lumora.Runtime.Presentation;

/// <summary>Spins its object at <see cref="Speed"/> degrees per second of scaled time; positive turns counter-clockwise.</summary>
public class Rotator : Component
{
    public float Speed = 30f;
    /// <summary>Decoration that holds still while the player asked for reduced motion.</summary>
    public bool Decorative;

    protected override void Update()
    {
        if (Decorative && PlayerOptions.ReduceMotion(Engine)) return;
        Transform.LocalRotation += Speed * Time.DeltaTime;
    }
}
