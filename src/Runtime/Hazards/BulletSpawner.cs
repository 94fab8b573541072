using Lumora.Platform;

namespace Lumora.Runtime.Hazards;

/// <summary>The burst: waits its delay, then fires a ring of bullets spread evenly around a full turn.</summary>
public sealed class BulletSpawner : DelayedHazard
{
    public int NumberOfBullets;
    public float DeltaAngles;
    public float BulletSpeed;
    public GameObject? Bullet;

    /// <summary>The angle bullet k of the ring will fly at, measured from the current rotation.</summary>
    public float AngleOf(int k) => Transform.Rotation + DeltaAngles + (NumberOfBullets > 0 ? k * 360f / NumberOfBullets : 0f);

    protected override void Strike()
    {
        Transform.Rotation += DeltaAngles;
        int allowed = HazardBudget.Of(Engine).Admit(Engine, NumberOfBullets);
        for (int i = 0; i < NumberOfBullets; i++)
        {
            // While a scene unloads nothing new is made; past the field's bounds the ring's tail is not.
            var b = Bullet != null && i < allowed ? Instantiate(Bullet, Transform.Position, Transform.Rotation) : null;
            var bullet = b != null ? b.GetComponent<global::Lumora.Runtime.Hazards.Bullet>() : null;
            if (bullet != null) bullet.Speed = BulletSpeed;
            Transform.Rotation += 360f / NumberOfBullets;
        }
        HazardShock.Zero(Engine);
    }
}
