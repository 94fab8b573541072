using System;
using System.Collections;
using Lumora.Platform;

namespace Lumora.Runtime.Hazards;

/// <summary>Drops a copy of a template where its object is (position, rotation, scale), at once and then every interval.</summary>
public class TrailSpawn : Component
{
    public float DeltaDuration = 0.25f;
    public GameObject? ThingToSpawn;

    protected override void Start() => StartRoutine(Drop());

    // Drops keep to the physics clock, as the bullet field's volleys do: as many whatever the frame rate.
    private IEnumerator Drop()
    {
        var budget = HazardBudget.Of(Engine);
        var step = Wait.FixedStep;
        double dropped = 1;
        Make(budget);
        yield return step;
        // The step it was made in: the first wait ends one step later.
        double begun = Time.TimeAsDouble - Time.FixedDeltaTime;
        while (true)
        {
            double due = DeltaDuration > 0f ? Math.Floor((Time.TimeAsDouble - begun + 1e-4) / DeltaDuration) + 1 : double.PositiveInfinity;
            while (dropped < due)
            {
                dropped++;
                if (!Make(budget))
                {
                    dropped = due;
                    break;
                }
            }
            yield return step;
        }
    }

    private bool Make(HazardBudget budget)
    {
        if (budget.Admit(Engine, 1) == 0) return false;
        var made = ThingToSpawn != null ? Instantiate(ThingToSpawn, Transform.Position, Transform.Rotation) : null;
        if (made != null) made.Transform.LocalScale = Transform.LocalScale;
        return true;
    }
}
