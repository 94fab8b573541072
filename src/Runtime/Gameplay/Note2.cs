/*
 * Holds one chart item's settings and turns them into a hazard when Spawn is called. Spawn tries
 * four creators in turn; each acts only if the template carries its spawner component and the
 * hazard budget admits one more, then copies the matching fields onto the new instance. Times are
 * kept in beats and multiplied by the beat duration on the way, while speeds, angles and bounds
 * pass unchanged. Items compare by Order, so a list of them can be sorted by beat.
 */
using System;
using System.Numerics;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Gameplay;

/// <summary>One item of an advanced (format-2) chart: which hazard to create, where, when and how.</summary>
public class Note2 : Component, IComparable
{
    public float Order;
    public ShockLevel CameraShock = ShockLevel.Slightly;
    public float PreparingTime;
    public GameObject? ThingToSpawn;
    public int NumberOfCircles;
    public float MinScale, MaxScale;
    public GameObject? CircleSpawner;
    public bool RandomPosition = true;
    /// <summary>
    /// These go to the circle field as its own list; the single Position below is where the spawned
    /// object itself is placed.
    /// </summary>
    public Vector2[] Positions = System.Array.Empty<Vector2>();
    public Vector2 Position;
    public int NumberOfBullets;
    public float DeltaAngles;
    public float BulletSpeed;
    public GameObject? Bullet;
    public float Angles;
    public GameObject? Laser;
    public float SpawnRate;
    public int Number;
    public float MinAngle, MaxAngle;
    public Vector2 MinBound, MaxBound;
    public float Lifetime;
    public float DeltaDuration;
    public GameObject? Trail;
    public bool SwitchOn;

    /// <summary>Creates the item's hazard, one instance per kind its template carries, then switches vertical movement on if asked.</summary>
    public void Spawn(float beatDuration)
    {
        IfCircleField(beatDuration);
        IfBulletSpawner(beatDuration);
        IfLaserSpawner(beatDuration);
        IfBulletFieldSpawner(beatDuration);
        // Runs whatever the creators did, so an item with no template, or one refused by the
        // budget, still switches the movement on. Nothing here switches it off again.
        if (SwitchOn) Persistent.Of(Engine).InputHandler.VerticalMovement = true;
    }

    public void IfCircleField(float beatDuration)
    {
        // Admitted comes last so that the budget is asked only once the template is known to be of
        // this kind; asked earlier, it would be consulted for hazards that are never made.
        if (ThingToSpawn == null || ThingToSpawn.GetComponent<CircleField>() == null || !Admitted()) return;
        var made = Instantiate(ThingToSpawn, Position);
        var field = made != null ? made.GetComponent<CircleField>() : null;
        if (field == null) return;
        field.NumberOfCircles = NumberOfCircles;
        field.MinScale = MinScale;
        field.MaxScale = MaxScale;
        // Beats become time here: a PreparingTime of 2 with a beat duration of 0.5 gives a delay
        // of 1.
        field.DelayTime = PreparingTime * beatDuration;
        field.CircleSpawner = CircleSpawner;
        field.RandomPosition = RandomPosition;
        field.Position = Positions;
    }

    public void IfBulletSpawner(float beatDuration)
    {
        if (ThingToSpawn == null || ThingToSpawn.GetComponent<BulletSpawner>() == null || !Admitted()) return;
        var made = Instantiate(ThingToSpawn, Position);
        var burst = made != null ? made.GetComponent<BulletSpawner>() : null;
        if (burst == null) return;
        burst.DelayTime = PreparingTime * beatDuration;
        burst.NumberOfBullets = NumberOfBullets;
        burst.DeltaAngles = DeltaAngles;
        burst.BulletSpeed = BulletSpeed;
        burst.Bullet = Bullet;
    }

    public void IfLaserSpawner(float beatDuration)
    {
        if (ThingToSpawn == null || ThingToSpawn.GetComponent<LaserSpawner>() == null || !Admitted()) return;
        // Made without a position, then placed and turned through its transform. Angles is used
        // twice, for the object's rotation and for the spawner's own setting.
        var made = Instantiate(ThingToSpawn);
        var laser = made != null ? made.GetComponent<LaserSpawner>() : null;
        if (made == null || laser == null) return;
        made.Transform.Position = Position;
        made.Transform.Rotation = Angles;
        laser.DelayTime = PreparingTime * beatDuration;
        laser.Angles = Angles;
        laser.Laser = Laser;
    }

    public void IfBulletFieldSpawner(float beatDuration)
    {
        if (ThingToSpawn == null || ThingToSpawn.GetComponent<BulletFieldSpawner>() == null || !Admitted()) return;
        var made = Instantiate(ThingToSpawn, Position);
        var field = made != null ? made.GetComponent<BulletFieldSpawner>() : null;
        if (made == null || field == null) return;
        field.Lifetime = Lifetime * beatDuration;
        field.MinAngle = MinAngle;
        field.MaxAngle = MaxAngle;
        field.MinBound = MinBound;
        field.MaxBound = MaxBound;
        field.Number = Number;
        // SpawnRate is scaled as a length of time, like Lifetime: 0.25 with a beat duration of 0.5
        // gives 0.125.
        field.SpawnRate = SpawnRate * beatDuration;
        field.BulletSpeed = BulletSpeed;
        field.Bullet = Bullet;
        var trail = made.GetComponent<TrailSpawn>();
        // The trail is optional; the field is fully set by now, so leaving here only skips the
        // trail's settings.
        if (trail == null) return;
        trail.ThingToSpawn = Trail;
        trail.DeltaDuration = DeltaDuration * beatDuration;
    }

    /// <summary>Whether the field's bounds let one more hazard be made now.</summary>
    private bool Admitted() => HazardBudget.Of(Engine).Admit(Engine, 1) > 0;

    public int CompareTo(object? obj)
    {
        // Null fails this test too, so comparing with null throws instead of sorting it first.
        if (obj is Note2 other) return Order.CompareTo(other.Order);
        throw new ArgumentException("obj is not a Note2");
    }
}
