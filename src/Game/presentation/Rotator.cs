using Lumora.Platform;

/// <summary>Spins its object at <see cref="Speed"/> degrees per second of scaled time; positive turns counter-clockwise.</summary>
public class Rotator : Component
{
    public float Speed = 30f;

    protected override void Update() => Transform.LocalRotation += Speed * Time.DeltaTime;
}
