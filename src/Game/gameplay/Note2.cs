/*
 * Holds one item's settings as plain fields without logic, shared by several hazard kinds, so an
 * item uses only some of them; HazardKinds lists which, such as Angles and Laser for a laser.
 */
using System.Numerics;
using Korvan.Utils;
using Lumora.Platform;

/// <summary>One item of an advanced (format-2) chart: which hazard to create, where, when and how.</summary>
public class Note2 : Component
{
    public float Order;
    public ShockLevel CameraShock = ShockLevel.Slightly;
    public float PreparingTime;
    public GameObject ThingToSpawn;
    public int NumberOfCircles;
    public float MinScale, MaxScale;
    public GameObject CircleSpawner;
    public bool RandomPosition = true;
    public Vector2[] Positions = System.Array.Empty<Vector2>();
    public Vector2 Position;
    public int NumberOfBullets;
    public float DeltaAngles;
    public float BulletSpeed;
    public GameObject Bullet;
    public float Angles;
    public GameObject Laser;
    /// <summary>
    /// BulletFieldSpawner waits its SpawnRate in seconds between volleys, so a larger number there
    /// fires less often.
    /// </summary>
    public float SpawnRate;
    public int Number;
    public float MinAngle, MaxAngle;
    public Vector2 MinBound, MaxBound;
    public float Lifetime;
    public float DeltaDuration;
    public GameObject Trail;
    public bool SwitchOn;
}
