using System.Collections.Immutable;
using System.Numerics;
using Korvan.Utils;

namespace Lumora.Model.Charts;

/// <summary>One item of an advanced chart as read from its file; the scene builder turns it into a <see cref="Note2"/>.</summary>
public sealed class AdvancedItem
{
    public float Order { get; init; }
    public float PreparingTime { get; init; }
    public ShockLevel CameraShock { get; init; } = ShockLevel.Slightly;
    /// <summary>The hazard template's name (see <see cref="HazardKinds.Templates"/>).</summary>
    public string Template { get; init; } = "";
    public Vector2 Position { get; init; }
    public bool SwitchOn { get; init; }

    public int NumberOfBullets { get; init; }
    public float DeltaAngles { get; init; }
    public float BulletSpeed { get; init; }
    public int NumberOfCircles { get; init; }
    public float MinScale { get; init; } = 1f;
    public float MaxScale { get; init; } = 1f;
    public bool RandomPosition { get; init; } = true;
    public ImmutableArray<Vector2> Positions { get; init; } = ImmutableArray<Vector2>.Empty;
    public float Angles { get; init; }
    public float SpawnRate { get; init; } = 1f;
    public int Number { get; init; }
    public float MinAngle { get; init; }
    public float MaxAngle { get; init; }
    public Vector2 MinBound { get; init; }
    public Vector2 MaxBound { get; init; }
    public float Lifetime { get; init; }
    public float DeltaDuration { get; init; } = 1f;

    /// <summary>Part templates by the item field that names them (Bullet, Trail, CircleSpawner, Laser); absent ones take the kind's default.</summary>
    public ImmutableDictionary<string, string> Parts { get; init; } = ImmutableDictionary<string, string>.Empty;
}

/// <summary>The advanced (format-2) part of a chart: its clock settings and its items in authored order.</summary>
public sealed class AdvancedChart
{
    public float Tempo { get; init; }
    public float Offset { get; init; }
    public float DeltaOffset { get; init; }
    public bool AutoSwitchMode { get; init; } = true;
    public ImmutableArray<AdvancedItem> Items { get; init; } = ImmutableArray<AdvancedItem>.Empty;
}
