using Lumora.Platform;

namespace Lumora.Runtime.Hazards;

/// <summary>The delayed spawner: waits its delay, then leaves one instance of a template in its place, at its scale.</summary>
public class CompositSpawner : DelayedHazard
{
    public GameObject? ThingToSpawn;

    public virtual void Spawn()
    {
        var made = ThingToSpawn != null && HazardBudget.Of(Engine).Admit(Engine, 1) > 0 ? Instantiate(ThingToSpawn, Transform.Position) : null;
        if (made != null) made.Transform.LocalScale = Transform.LocalScale;
    }

    protected override void Strike() => Spawn();
}
