using System.Collections;
using System.Numerics;
using Lumora.Platform;

/// <summary>
/// The bullet field: for its lifetime, fires a volley every spawn interval, each bullet at a random spot
/// of a rectangle (world coordinates) and a random angle. The random draws go x, y, angle per bullet.
/// </summary>
public sealed class BulletFieldSpawner : Component
{
    public float BulletSpeed;
    public float SpawnRate;
    public int Number;
    public float MinAngle, MaxAngle;
    public GameObject Bullet;
    public Vector2 MinBound, MaxBound;
    public float Lifetime;

    private double endsAt = double.PositiveInfinity;
    private WaitSeconds interval;

    /// <summary>Whether it has begun emitting (from one physics step after its first frame).</summary>
    public bool IsEmitting => !double.IsPositiveInfinity(endsAt);

    /// <summary>Scaled time at which it is removed; infinite until it begins emitting.</summary>
    public double EndTime => endsAt;

    protected override void Start() => StartRoutine(Begin());

    private IEnumerator Begin()
    {
        yield return Wait.FixedStep;
        interval = Wait.Seconds(SpawnRate);
        endsAt = Time.FrameTimeAsDouble + Lifetime;
        StartRoutine(Volleys());
        Destroy(GameObject, Lifetime);
    }

    private IEnumerator Volleys()
    {
        for (int k = 0; ; k++)
        {
            // A volley that falls due on the removal itself would never be seen.
            if (k > 0 && k * (double)SpawnRate >= Lifetime - 1e-4) yield break;
            for (int i = 0; i < Number; i++)
            {
                float x = Random.Range(MinBound.X, MaxBound.X);
                float y = Random.Range(MinBound.Y, MaxBound.Y);
                Transform.Rotation = Random.Range(MinAngle, MaxAngle);
                var b = Bullet != null ? Instantiate(Bullet, new Vector2(x, y), Transform.Rotation) : null;
                var bullet = b != null ? b.GetComponent<global::Bullet>() : null;
                if (bullet != null) bullet.Speed = BulletSpeed;
            }
            HazardShock.Zero();
            yield return interval;
        }
    }
}
