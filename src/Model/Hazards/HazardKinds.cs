using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Numerics;

namespace Lumora.Model.Hazards;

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
/// is built from (see the runtime's hazard builders), what it hits with and how it moves.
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
    /// <summary>The hit area of what finally strikes: a box (width, height) or, when <see cref="HitRadius"/> is above 0, a circle.</summary>
    public Vector2 HitSize { get; init; }
    public float HitRadius { get; init; }
    public HazardMotion Motion { get; init; }

    public bool IsBlock => TypeIndex >= 0;
    public override string ToString() => Name;
}

/// <summary>
/// The values a chart field may hold (a format-2 item field, or a tempo or speed of either format): a number
/// from <see cref="Min"/> to <see cref="Max"/> in its <see cref="Unit"/>, or for a point, x from
/// <see cref="Min"/> to <see cref="Max"/> and y from <see cref="MinY"/> to <see cref="MaxY"/>.
/// </summary>
public sealed record ParameterRange(string Field, float Min, float Max, string Unit = "", float MinY = 0f, float MaxY = 0f, bool IsPoint = false, bool IsWhole = false)
{
    /// <summary>Why a value is refused, or null.</summary>
    public string? Problem(float value) => value >= Min && value <= Max ? null : $"must be {Text()} (got {ChartLimits.Show(value)})";

    public string? Problem(System.Numerics.Vector2 p) =>
        p.X >= Min && p.X <= Max && p.Y >= MinY && p.Y <= MaxY ? null : $"must be {Text()} (got [{ChartLimits.Show(p.X)}, {ChartLimits.Show(p.Y)}])";

    /// <summary>The range as a refusal states it, its edges exactly.</summary>
    public string Text() => IsPoint
        ? $"a point with x from {Edge(Min)} to {Edge(Max)} and y from {Edge(MinY)} to {Edge(MaxY)}"
        : $"{Edge(Min)} to {Edge(Max)}{(Unit.Length > 0 ? " " + Unit : "")}";

    private static string Edge(float f) => f.ToString(System.Globalization.CultureInfo.InvariantCulture);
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

    private static readonly Vector2 BLOCK_HIT = new(FieldGeometry.PLAIN_WIDTH - 0.06f, FieldGeometry.BLOCK_HEIGHT - 0.06f);

    /// <summary>Format-1 obstacles, by type index (the game manager's block list is built in this order).</summary>
    public static readonly ImmutableArray<HazardKind> Blocks = ImmutableArray.Create(
        new HazardKind { Name = "Block", TypeIndex = FieldGeometry.PLAIN, HitSize = BLOCK_HIT, Motion = HazardMotion.FallsWithRow },
        new HazardKind { Name = "Wide Block", TypeIndex = FieldGeometry.WIDE, Motion = HazardMotion.FallsWithRow,
            HitSize = new(FieldGeometry.WIDE_WIDTH - 0.06f, FieldGeometry.BLOCK_HEIGHT - 0.06f) },
        new HazardKind { Name = "Gravity Block", TypeIndex = FieldGeometry.GRAVITY, HitSize = BLOCK_HIT, Motion = HazardMotion.SlidesToWall },
        new HazardKind { Name = "Moving Block", TypeIndex = FieldGeometry.MOVING, HitSize = BLOCK_HIT, Motion = HazardMotion.Sways });

    private static readonly ImmutableArray<string> FIELD_FIELDS = ImmutableArray.Create(
        "SpawnRate", "Number", "MinAngle", "MaxAngle", "MinBound", "MaxBound", "Lifetime", "BulletSpeed", "Bullet");

    /// <summary>Format-2 hazard templates, by chart name.</summary>
    public static readonly ImmutableArray<HazardKind> Templates = ImmutableArray.Create(
        new HazardKind { Name = BURST, Fields = ImmutableArray.Create("NumberOfBullets", "DeltaAngles", "BulletSpeed", "Bullet"),
            Parts = ImmutableArray.Create((BULLET_PART, BULLET_PART)), HitRadius = FieldGeometry.BULLET_HIT_RADIUS, Motion = HazardMotion.Straight },
        new HazardKind { Name = BULLET_FIELD, Fields = FIELD_FIELDS, Parts = ImmutableArray.Create((BULLET_PART, BULLET_PART)),
            HitRadius = FieldGeometry.BULLET_HIT_RADIUS, Motion = HazardMotion.Straight },
        new HazardKind { Name = TRAIL_FIELD, Fields = FIELD_FIELDS.AddRange("DeltaDuration", "Trail"),
            Parts = ImmutableArray.Create((BULLET_PART, BULLET_PART), ("Trail", TRAIL_PART)),
            HitRadius = FieldGeometry.BULLET_HIT_RADIUS, Motion = HazardMotion.Straight },
        new HazardKind { Name = CIRCLE_FIELD, Fields = ImmutableArray.Create("NumberOfCircles", "MinScale", "MaxScale", "RandomPosition", "Positions", "CircleSpawner"),
            Parts = ImmutableArray.Create(("CircleSpawner", CIRCLE_PART)), HitRadius = FieldGeometry.CIRCLE_RADIUS, Motion = HazardMotion.Still },
        new HazardKind { Name = LASER, Fields = ImmutableArray.Create("Angles", "Laser"), Parts = ImmutableArray.Create((LASER_FIELD, BEAM_PART)),
            HitSize = FieldGeometry.BEAM_SIZE, Motion = HazardMotion.Still });

    private const string LASER_FIELD = "Laser";

    /// <summary>
    /// Where an item may put things: across the widest view (a 3:4 tablet shows 4.2 either side of the middle)
    /// and up and down the world band the camera keeps to. Farther out nothing is ever seen or met.
    /// </summary>
    public const float PLACE_HALF_WIDTH = 4.5f;
    public const float PLACE_HALF_HEIGHT = FieldGeometry.WORLD_TOP;
    /// <summary>A turn either way; more says nothing a smaller angle does not.</summary>
    public const float MAX_TURN_DEGREES = 360f;
    /// <summary>
    /// World units a second: a bullet then moves 0.4 a physics step, less than a bullet and the dot measure
    /// across together, so it cannot step past the dot. 0 leaves it standing where it appears.
    /// </summary>
    public const float MAX_BULLET_SPEED = 20f;
    /// <summary>Times the circle's own size: from smaller than a bullet to a circle most of the field's width across.</summary>
    public const float MIN_CIRCLE_SCALE = 0.1f, MAX_CIRCLE_SCALE = 3f;
    /// <summary>Beats between volleys or trail pieces: a sixty-fourth note is the finest step a chart is written on.</summary>
    public const float MIN_INTERVAL_BEATS = 1f / 16f;
    /// <summary>Beats a bullet field may last: several minutes at any tempo a song has.</summary>
    public const float MAX_FIELD_BEATS = 256f;

    private static ParameterRange Place(string field) =>
        new(field, -PLACE_HALF_WIDTH, PLACE_HALF_WIDTH, MinY: -PLACE_HALF_HEIGHT, MaxY: PLACE_HALF_HEIGHT, IsPoint: true);

    /// <summary>
    /// What each format-2 item field may hold, so a value is one the field can show and play; the chart loader
    /// refuses anything outside, naming the field and its range. Fields without an entry are names or flags.
    /// </summary>
    public static readonly ImmutableArray<ParameterRange> Ranges = ImmutableArray.Create(
        new ParameterRange("PreparingTime", 0f, ChartLimits.MAX_DELAY_BEATS, "beats"),
        Place("Position"),
        new ParameterRange("NumberOfBullets", 0, AdvancedChartFile.MAX_BURST, IsWhole: true),
        new ParameterRange("DeltaAngles", -MAX_TURN_DEGREES, MAX_TURN_DEGREES, "degrees"),
        new ParameterRange("BulletSpeed", 0f, MAX_BULLET_SPEED, "world units a second"),
        new ParameterRange("Angles", -MAX_TURN_DEGREES, MAX_TURN_DEGREES, "degrees"),
        new ParameterRange("SpawnRate", MIN_INTERVAL_BEATS, MAX_FIELD_BEATS, "beats"),
        new ParameterRange("Number", 0, AdvancedChartFile.MAX_VOLLEY, IsWhole: true),
        new ParameterRange("MinAngle", -MAX_TURN_DEGREES, MAX_TURN_DEGREES, "degrees"),
        new ParameterRange("MaxAngle", -MAX_TURN_DEGREES, MAX_TURN_DEGREES, "degrees"),
        Place("MinBound"),
        Place("MaxBound"),
        new ParameterRange("Lifetime", 0f, MAX_FIELD_BEATS, "beats"),
        new ParameterRange("DeltaDuration", MIN_INTERVAL_BEATS, MAX_FIELD_BEATS, "beats"),
        new ParameterRange("NumberOfCircles", 0, AdvancedChartFile.MAX_CIRCLES, IsWhole: true),
        new ParameterRange("MinScale", MIN_CIRCLE_SCALE, MAX_CIRCLE_SCALE, "times the circle's size"),
        new ParameterRange("MaxScale", MIN_CIRCLE_SCALE, MAX_CIRCLE_SCALE, "times the circle's size"),
        Place("Positions"));

    /// <summary>The range of a format-2 item field, or null for a field that is a name or a flag.</summary>
    public static ParameterRange? RangeOf(string field)
    {
        foreach (var r in Ranges) if (r.Field == field) return r;
        return null;
    }

    /// <summary>The part templates items may name.</summary>
    public static readonly ImmutableArray<string> PartTemplates = ImmutableArray.Create(BULLET_PART, CIRCLE_PART, BEAM_PART, TRAIL_PART);

    /// <summary>The format-2 template of that name, or null.</summary>
    public static HazardKind? Template(string name)
    {
        foreach (var k in Templates) if (k.Name == name) return k;
        return null;
    }

    /// <summary>The format-1 obstacle of that type index, or null (the splitter is not one).</summary>
    public static HazardKind? Block(int typeIndex) => typeIndex >= 0 && typeIndex < Blocks.Length ? Blocks[typeIndex] : null;

    public static bool IsPart(string name)
    {
        foreach (var p in PartTemplates) if (p == name) return true;
        return false;
    }

    /// <summary>The names of the format-2 templates, for error messages.</summary>
    public static string TemplateNames() => string.Join(", ", NamesOf(Templates));

    public static string PartNames()
    {
        return string.Join(", ", PartTemplates);
    }

    private static IEnumerable<string> NamesOf(ImmutableArray<HazardKind> kinds)
    {
        foreach (var k in kinds) yield return k.Name;
    }
}
