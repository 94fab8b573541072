using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Numerics;
using Lumora.Platform;

/// <summary>How a hazard moves once it is in the field, as a player (or the autopilot) would predict it.</summary>
public enum HazardMotion
{
    /// <summary>Rides down with its row.</summary>
    FallsWithRow,
    /// <summary>Rides down with its row, then slides to a wall.</summary>
    SlidesToWall,
    /// <summary>Rides down with its row, swaying from wall to wall.</summary>
    Sways,
    /// <summary>Stands where it was created.</summary>
    Still,
    /// <summary>Flies straight along its up direction at its <see cref="Bullet.Speed"/>.</summary>
    Straight,
}

/// <summary>
/// One kind of hazard: a row obstacle of a format-1 chart (found by <see cref="TypeIndex"/>) or a hazard
/// template of a format-2 chart (found by <see cref="Name"/>), with what the chart may set on it, how it
/// is built, what it hits with and how it moves.
/// </summary>
public sealed class HazardKind
{
    /// <summary>The name charts and templates use.</summary>
    public string Name { get; init; } = "";
    /// <summary>The format-1 type index; -1 for a format-2 template.</summary>
    public int TypeIndex { get; init; } = -1;
    /// <summary>Format-2: the fields an item of this kind may carry, besides the common ones.</summary>
    public ImmutableArray<string> Fields { get; init; } = ImmutableArray<string>.Empty;
    /// <summary>Format-2: the item fields that name a part template, with the part each uses by default.</summary>
    public ImmutableArray<(string Field, string Default)> Parts { get; init; } = ImmutableArray<(string, string)>.Empty;
    /// <summary>Builds the kind's template once per engine (format-1 obstacles get the tutorial's danger sign).</summary>
    public Func<Engine, GameObject, GameObject> Build { get; init; }
    /// <summary>The hit area of what finally strikes: a box (width, height) or, when <see cref="HitRadius"/> is above 0, a circle.</summary>
    public Vector2 HitSize { get; init; }
    public float HitRadius { get; init; }
    public HazardMotion Motion { get; init; }

    public bool IsBlock => TypeIndex >= 0;
    public override string ToString() => Name;
}

/// <summary>
/// The game's hazard kinds in one table: the chart checks, the row spawner, the templates and the
/// autopilot all read it, so a new hazard is one entry here (and its builder).
/// </summary>
public static class HazardKinds
{
    /// <summary>The format-1 type index of the splitter; not an obstacle, always in the middle lane.</summary>
    public const int SPLITTER_TYPE = 99;

    public const string BURST = "Burst", BULLET_FIELD = "BulletField", TRAIL_FIELD = "TrailField", CIRCLE_FIELD = "CircleField", LASER = "Laser";
    /// <summary>Part templates an item may name.</summary>
    public const string BULLET_PART = "Bullet", CIRCLE_PART = "Circle", BEAM_PART = "Beam", TRAIL_PART = "TrailPiece";

    private static readonly Vector2 BLOCK_HIT = new(GameplayTemplates.PLAIN_WIDTH - 0.06f, GameplayTemplates.BLOCK_HEIGHT - 0.06f);

    /// <summary>Format-1 obstacles, by type index (the game manager's block list is built in this order).</summary>
    public static readonly ImmutableArray<HazardKind> Blocks = ImmutableArray.Create(
        new HazardKind { Name = "Block", TypeIndex = GameplayTemplates.PLAIN, HitSize = BLOCK_HIT, Motion = HazardMotion.FallsWithRow,
            Build = (e, sign) => GameplayTemplates.BuildPlain(e, sign) },
        new HazardKind { Name = "Wide Block", TypeIndex = GameplayTemplates.WIDE, Motion = HazardMotion.FallsWithRow,
            HitSize = new(GameplayTemplates.WIDE_WIDTH - 0.06f, GameplayTemplates.BLOCK_HEIGHT - 0.06f), Build = (e, sign) => GameplayTemplates.BuildWide(e, sign) },
        new HazardKind { Name = "Gravity Block", TypeIndex = GameplayTemplates.GRAVITY, HitSize = BLOCK_HIT, Motion = HazardMotion.SlidesToWall,
            Build = (e, sign) => GameplayTemplates.BuildGravity(e, sign) },
        new HazardKind { Name = "Moving Block", TypeIndex = GameplayTemplates.MOVING, HitSize = BLOCK_HIT, Motion = HazardMotion.Sways,
            Build = (e, sign) => GameplayTemplates.BuildMoving(e, sign) });

    private static readonly ImmutableArray<string> FIELD_FIELDS = ImmutableArray.Create(
        "SpawnRate", "Number", "MinAngle", "MaxAngle", "MinBound", "MaxBound", "Lifetime", "BulletSpeed", "Bullet");

    /// <summary>Format-2 hazard templates, by chart name.</summary>
    public static readonly ImmutableArray<HazardKind> Templates = ImmutableArray.Create(
        new HazardKind { Name = BURST, Fields = ImmutableArray.Create("NumberOfBullets", "DeltaAngles", "BulletSpeed", "Bullet"),
            Parts = ImmutableArray.Create((BULLET_PART, BULLET_PART)), HitRadius = HazardTemplates.BULLET_HIT_RADIUS, Motion = HazardMotion.Straight,
            Build = (e, _) => HazardTemplates.BuildBurst(e) },
        new HazardKind { Name = BULLET_FIELD, Fields = FIELD_FIELDS, Parts = ImmutableArray.Create((BULLET_PART, BULLET_PART)),
            HitRadius = HazardTemplates.BULLET_HIT_RADIUS, Motion = HazardMotion.Straight, Build = (e, _) => HazardTemplates.BuildBulletField(e, trail: false) },
        new HazardKind { Name = TRAIL_FIELD, Fields = FIELD_FIELDS.AddRange("DeltaDuration", "Trail"),
            Parts = ImmutableArray.Create((BULLET_PART, BULLET_PART), ("Trail", TRAIL_PART)),
            HitRadius = HazardTemplates.BULLET_HIT_RADIUS, Motion = HazardMotion.Straight, Build = (e, _) => HazardTemplates.BuildBulletField(e, trail: true) },
        new HazardKind { Name = CIRCLE_FIELD, Fields = ImmutableArray.Create("NumberOfCircles", "MinScale", "MaxScale", "RandomPosition", "Positions", "CircleSpawner"),
            Parts = ImmutableArray.Create(("CircleSpawner", CIRCLE_PART)), HitRadius = HazardTemplates.CIRCLE_RADIUS, Motion = HazardMotion.Still,
            Build = (e, _) => HazardTemplates.BuildCircleField(e) },
        new HazardKind { Name = LASER, Fields = ImmutableArray.Create("Angles", "Laser"), Parts = ImmutableArray.Create((LASER_FIELD, BEAM_PART)),
            HitSize = HazardTemplates.BEAM_SIZE, Motion = HazardMotion.Still, Build = (e, _) => HazardTemplates.BuildLaserSpawner(e) });

    private const string LASER_FIELD = "Laser";

    /// <summary>The part templates items may name: what each is built from.</summary>
    public static readonly ImmutableArray<(string Name, Func<Engine, GameObject> Build)> PartTemplates = ImmutableArray.Create<(string, Func<Engine, GameObject>)>(
        (BULLET_PART, HazardTemplates.BuildBullet),
        (CIRCLE_PART, HazardTemplates.BuildCircleWarning),
        (BEAM_PART, HazardTemplates.BuildBeam),
        (TRAIL_PART, HazardTemplates.BuildTrailPiece));

    /// <summary>The format-2 template of that name, or null.</summary>
    public static HazardKind Template(string name)
    {
        foreach (var k in Templates) if (k.Name == name) return k;
        return null;
    }

    /// <summary>The format-1 obstacle of that type index, or null (the splitter is not one).</summary>
    public static HazardKind Block(int typeIndex) => typeIndex >= 0 && typeIndex < Blocks.Length ? Blocks[typeIndex] : null;

    public static bool IsPart(string name)
    {
        foreach (var p in PartTemplates) if (p.Name == name) return true;
        return false;
    }

    /// <summary>The names of the format-2 templates, for error messages.</summary>
    public static string TemplateNames() => string.Join(", ", NamesOf(Templates));

    public static string PartNames()
    {
        var names = new List<string>();
        foreach (var p in PartTemplates) names.Add(p.Name);
        return string.Join(", ", names);
    }

    private static IEnumerable<string> NamesOf(ImmutableArray<HazardKind> kinds)
    {
        foreach (var k in kinds) yield return k.Name;
    }
}
