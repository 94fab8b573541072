using System;
using System.Collections;
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Hazards;

/// <summary>
/// The bullet field: for its lifetime, fires a volley every spawn interval, each bullet at a random spot
/// of a rectangle (world coordinates) and a random angle. The random draws go x, y, angle per bullet.
/// </summary>
public sealed class BulletFieldSpawner : Component
{
    /// <summary>Slack on the physics clock, whose steps add up a float.</summary>
    private const double SLACK = FieldGeometry.VOLLEY_SLACK;

    public float BulletSpeed;
    public float SpawnRate;
    public int Number;
    public float MinAngle, MaxAngle;
    public GameObject? Bullet;
    public Vector2 MinBound, MaxBound;
    public float Lifetime;

    private double endsAt = double.PositiveInfinity;

    /// <summary>Whether it has begun emitting (from one physics step after its first frame).</summary>
    public bool IsEmitting => !double.IsPositiveInfinity(endsAt);

    /// <summary>Time on the physics clock at which it is removed; infinite until it begins emitting.</summary>
    public double EndTime => endsAt;

    /// <summary>
    /// Volleys a field fires in its life: the first at once, then one each interval, except one that
    /// would fall due on the removal itself and never be seen.
    /// </summary>
    public static double VolleyCount(double interval, double lifetime) => FieldGeometry.VolleyCount(interval, lifetime);

    protected override void Start() => StartRoutine(Begin());

    // Volleys keep to the physics clock, so how many come out and in which step does not hang on the frame
    // rate: one due between two steps comes out in the next, and an interval shorter than a step brings
    // every volley it owes in that step.
    private IEnumerator Begin()
    {
        var step = Wait.FixedStep;
        yield return step;
        double begun = Time.TimeAsDouble;
        endsAt = begun + Lifetime;
        double volleys = VolleyCount(SpawnRate, Lifetime), fired = 0;
        var budget = HazardBudget.Of(Engine);
        while (true)
        {
            double now = Time.TimeAsDouble;
            double due = Math.Min(volleys, SpawnRate > 0f ? Math.Floor((now - begun + SLACK) / SpawnRate) + 1 : volleys);
            if (Number <= 0 && fired < due)
            {
                HazardShock.Zero(Engine);
                fired = due;
            }
            while (fired < due)
            {
                fired++;
                if (!Volley(budget))
                {
                    // The step can make no more: what it still owes is dropped, not carried on.
                    fired = due;
                    break;
                }
            }
            if (now >= endsAt - SLACK)
            {
                Destroy(GameObject);
                yield break;
            }
            yield return step;
        }
    }

    /// <summary>Fires one volley, as much of it as the field's budget lets; false when it let none of a volley that has bullets.</summary>
    private bool Volley(HazardBudget budget)
    {
        int allowed = budget.Admit(Engine, Number);
        for (int i = 0; i < allowed; i++)
        {
            float x = PlayRandom.Range(MinBound.X, MaxBound.X);
            float y = PlayRandom.Range(MinBound.Y, MaxBound.Y);
            Transform.Rotation = PlayRandom.Range(MinAngle, MaxAngle);
            var b = Bullet != null ? Instantiate(Bullet, new Vector2(x, y), Transform.Rotation) : null;
            var bullet = b != null ? b.GetComponent<global::Lumora.Runtime.Hazards.Bullet>() : null;
            if (bullet != null) bullet.Speed = BulletSpeed;
        }
        HazardShock.Zero(Engine);
        return allowed > 0 || Number <= 0;
    }
}
