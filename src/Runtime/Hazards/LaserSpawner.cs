using Lumora.Platform;

namespace Lumora.Runtime.Hazards;

/// <summary>Stands at its spot and angle for its delay, then leaves the laser there, at its angle and scale.</summary>
public sealed class LaserSpawner : DelayedHazard
{
    public float Angles;
    public GameObject? Laser;

    protected override void OnArmed() => Transform.Rotation = Angles;

    protected override void Strike()
    {
        var made = Laser != null && HazardBudget.Of(Engine).Admit(Engine, 1) > 0 ? Instantiate(Laser, Transform.Position, Transform.Rotation) : null;
        if (made != null) made.Transform.LocalScale = Transform.LocalScale;
        HazardShock.Zero(Engine);
    }
}
