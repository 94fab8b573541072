using System;
using System.Collections.Frozen;
using System.Collections.Generic;
using System.Collections.Immutable;
using Lumora.Platform;

namespace Lumora.Runtime.Content;

/// <summary>
/// What each hazard kind and part template is built from; the kinds themselves are data the chart
/// checks share, the builders need the engine.
/// </summary>
public static class HazardBuilders
{
    private static readonly FrozenDictionary<string, Func<Engine, GameObject?, GameObject>> KINDS = new Dictionary<string, Func<Engine, GameObject?, GameObject>>
    {
        ["Block"] = GameplayTemplates.BuildPlain,
        ["Wide Block"] = GameplayTemplates.BuildWide,
        ["Gravity Block"] = GameplayTemplates.BuildGravity,
        ["Moving Block"] = GameplayTemplates.BuildMoving,
        [HazardKinds.BURST] = (e, _) => HazardTemplates.BuildBurst(e),
        [HazardKinds.BULLET_FIELD] = (e, _) => HazardTemplates.BuildBulletField(e, trail: false),
        [HazardKinds.TRAIL_FIELD] = (e, _) => HazardTemplates.BuildBulletField(e, trail: true),
        [HazardKinds.CIRCLE_FIELD] = (e, _) => HazardTemplates.BuildCircleField(e),
        [HazardKinds.LASER] = (e, _) => HazardTemplates.BuildLaserSpawner(e),
    }.ToFrozenDictionary();

    /// <summary>The part templates items may name: what each is built from.</summary>
    public static readonly ImmutableArray<(string Name, Func<Engine, GameObject> Build)> Parts = ImmutableArray.Create<(string, Func<Engine, GameObject>)>(
        (HazardKinds.BULLET_PART, HazardTemplates.BuildBullet),
        (HazardKinds.CIRCLE_PART, HazardTemplates.BuildCircleWarning),
        (HazardKinds.BEAM_PART, HazardTemplates.BuildBeam),
        (HazardKinds.TRAIL_PART, HazardTemplates.BuildTrailPiece));

    /// <summary>Whether the kind has a builder; every kind of the table must.</summary>
    public static bool Knows(HazardKind kind) => kind != null && KINDS.ContainsKey(kind.Name);

    /// <summary>Builds the kind's template once per engine (format-1 obstacles get the tutorial's danger sign).</summary>
    public static GameObject Build(HazardKind kind, Engine engine, GameObject? sign) =>
        KINDS.TryGetValue(kind.Name, out var build) ? build(engine, sign) : throw new InvalidOperationException($"no builder for the hazard kind '{kind.Name}'");
}
