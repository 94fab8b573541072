using System.Collections.Generic;
using System.Numerics;
using Korvan.Utils;
using Lumora.Platform;
using static Lumora.Runtime.Content.WorldKit;

namespace Lumora.Runtime.Content;

/// <summary>
/// The advanced mode's hazard templates and their parts (bullet, circle, beam, trail piece), built once
/// per engine. Every hazard is announced where it will strike and the announcement is complete on the
/// strike's frame; what hurts carries the tag "Block", a hit area matching its picture, sits on the
/// hazard layer and goes away by itself.
/// </summary>
public static class HazardTemplates
{
    public const float BULLET_DIAMETER = 0.24f;
    public const float BULLET_HIT_RADIUS = FieldGeometry.BULLET_HIT_RADIUS;
    /// <summary>A bullet that somehow never leaves the view is gone after this long.</summary>
    public const float BULLET_LIFETIME = FieldGeometry.BULLET_LIFETIME;
    /// <summary>Radius of a circle at scale 1.</summary>
    public const float CIRCLE_RADIUS = FieldGeometry.CIRCLE_RADIUS;
    public const float CIRCLE_SECONDS = FieldGeometry.CIRCLE_SECONDS;
    /// <summary>The beam: long enough to cross the field from anywhere in it at any angle; it runs along its object's up direction.</summary>
    public static readonly Vector2 BEAM_SIZE = FieldGeometry.BEAM_SIZE;
    public const float BEAM_SECONDS = FieldGeometry.BEAM_SECONDS;
    public const float TRAIL_PIECE_SECONDS = FieldGeometry.TRAIL_PIECE_SECONDS;

    public static readonly Color BULLET_NEON = Color.FromHex("#FF3D7F");
    public static readonly Color CIRCLE_NEON = Color.FromHex("#FF9A2E");
    public static readonly Color LASER_NEON = Color.FromHex("#FF3B3B");
    public static readonly Color FIELD_NEON = Color.FromHex("#FFD23F");
    public static readonly Color TRAIL_NEON = Color.FromHex("#FFB0D0");
    private static readonly Color WARNING_EDGE = Color.FromHex("#12061A").WithAlpha(0.5f);
    /// <summary>
    /// How much white the announcements' lines take on over their neon: enough that each stands 3:1 off every
    /// palette's backdrop from its first frame (the tests measure it).
    /// </summary>
    public const float ANNOUNCE_TINT = 0.6f;

    private const int WARNING_ORDER = BLOCK_ORDER - 4, HAZARD_ORDER = BLOCK_ORDER + 4;

    private sealed class Set
    {
        public readonly Dictionary<string, GameObject> ByName = new();
        public bool Alive
        {
            get
            {
                foreach (var t in ByName.Values) if (!t) return false;
                return true;
            }
        }
    }

    /// <summary>A hazard template (by chart name) or a part template (by part name) of this engine, or null.</summary>
    public static GameObject? Get(Engine engine, string name)
    {
        var set = GameContext.Of(engine).Templates(() => Build(engine), s => s.Alive);
        return set.ByName.TryGetValue(name, out var t) ? t : null;
    }

    private static Set Build(Engine engine)
    {
        var set = new Set();
        foreach (var (name, build) in HazardBuilders.Parts) set.ByName[name] = build(engine);
        // Hazards point at their default parts, so a template works without a chart item too.
        foreach (var kind in HazardKinds.Templates)
        {
            var t = HazardBuilders.Build(kind, engine, null);
            foreach (var (field, part) in kind.Parts) SetPart(t, field, set.ByName[part]);
            set.ByName[kind.Name] = t;
        }
        // Hazards and their bullets, beams and circles come by the hundred a second at the height of a song.
        foreach (var t in set.ByName.Values) GameplayTemplates.Reused(engine, t);
        return set;
    }

    /// <summary>Points the template's part setting named <paramref name="field"/> at a part template.</summary>
    internal static void SetPart(GameObject hazard, string field, GameObject part)
    {
        switch (field)
        {
            case "Bullet":
                var burst = hazard.GetComponent<BulletSpawner>();
                if (burst != null) burst.Bullet = part;
                var volley = hazard.GetComponent<BulletFieldSpawner>();
                if (volley != null) volley.Bullet = part;
                break;
            case "Trail":
                var trail = hazard.GetComponent<TrailSpawn>();
                if (trail != null) trail.ThingToSpawn = part;
                break;
            case "CircleSpawner":
                var circles = hazard.GetComponent<CircleField>();
                if (circles != null) circles.CircleSpawner = part;
                break;
            case "Laser":
                var laser = hazard.GetComponent<LaserSpawner>();
                if (laser != null) laser.Laser = part;
                break;
        }
    }

    private static void MakeHazard(GameObject root)
    {
        root.Tag = "Block";
        Counted(root);
    }

    /// <summary>Counts the clones among the hazards the field holds at once.</summary>
    private static void Counted(GameObject root) => root.AddComponent<HazardTally>();

    // ---- parts ----

    public static GameObject BuildBullet(Engine engine) => engine.CreateTemplate(HazardKinds.BULLET_PART, root =>
    {
        MakeHazard(root);
        var hit = root.AddComponent<CircleCollider2D>();
        hit.Radius = BULLET_HIT_RADIUS;
        hit.Layer = GameLayers.HAZARD;
        root.AddComponent<Bullet>();
        root.AddComponent<DestroyByMovingOutside>();
        root.AddComponent<DestroyByTime>().Delay = BULLET_LIFETIME;
        root.AddComponent<PopOnHit>().Neon = BULLET_NEON;
        // A white-hot core in a hot rim: it reads on every backdrop, and as "not the dot".
        Circle(root, BULLET_DIAMETER, BULLET_NEON, HAZARD_ORDER).Glowing(0.12f, BULLET_NEON.WithAlpha(0.7f));
        Circle(Child(root, "Core"), BULLET_DIAMETER * 0.55f, Color.White, HAZARD_ORDER + 1);
    });

    /// <summary>The real circle: a hot disc with a white rim, briefly.</summary>
    private static GameObject BuildCircle(Engine engine) => engine.CreateTemplate("Circle Hazard", root =>
    {
        MakeHazard(root);
        var hit = root.AddComponent<CircleCollider2D>();
        hit.Radius = CIRCLE_RADIUS;
        hit.Layer = GameLayers.HAZARD;
        root.AddComponent<DestroyByTime>().Delay = CIRCLE_SECONDS;
        var body = Child(root, "Body");
        Circle(body, CIRCLE_RADIUS * 2f, CIRCLE_NEON.WithAlpha(0.85f), HAZARD_ORDER).Glowing(0.2f, CIRCLE_NEON.WithAlpha(0.6f));
        Ring(Child(body, "Rim"), CIRCLE_RADIUS * 2f, 0.12f, Color.White, HAZARD_ORDER + 1);
        var animator = root.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("Strike", CIRCLE_SECONDS))
            .Add(AnimationTrack.Scale(new Vector2(1.15f, 1.15f), Vector2.One, 0.1f, Ease.OutCubic, path: "Body"))
            .Add(AnimationTrack.Alpha(0.85f, 0f, 0.2f, Ease.InQuad, CIRCLE_SECONDS - 0.2f, "Body"))
            .Add(AnimationTrack.Alpha(1f, 0f, 0.2f, Ease.InQuad, CIRCLE_SECONDS - 0.2f, "Body/Rim"));
        animator.DefaultClip = "Strike";
    });

    /// <summary>A circle's warning, turning into the circle after its delay.</summary>
    public static GameObject BuildCircleWarning(Engine engine)
    {
        var circle = GameplayTemplates.Reused(engine, BuildCircle(engine));
        return engine.CreateTemplate(HazardKinds.CIRCLE_PART, root =>
        {
            Counted(root);
            root.AddComponent<CompositSpawner>().ThingToSpawn = circle;
            float d = CIRCLE_RADIUS * 2f;
            // The dark band under the outline lets it stand off pink and purple backdrops.
            Ring(Child(root, "Edge"), d + 0.06f, 0.16f, WARNING_EDGE, WARNING_ORDER - 1);
            Ring(Child(root, "Outline"), d, 0.07f, Color.Lerp(CIRCLE_NEON, Color.White, ANNOUNCE_TINT), WARNING_ORDER);
            var rim = Ring(Child(root, "Rim"), d, 0.12f, Color.Lerp(CIRCLE_NEON, Color.White, 0.35f), WARNING_ORDER + 2);
            var disc = Circle(Child(root, "Disc"), d, CIRCLE_NEON.WithAlpha(0f), WARNING_ORDER + 1);
            var warning = root.AddComponent<CircleWarning>();
            warning.Rim = rim;
            warning.Disc = disc;
            warning.DiscAlpha = 0.45f;
        });
    }

    public static GameObject BuildBeam(Engine engine) => engine.CreateTemplate(HazardKinds.BEAM_PART, root =>
    {
        MakeHazard(root);
        var hit = root.AddComponent<BoxCollider2D>();
        hit.Size = BEAM_SIZE;
        hit.Layer = GameLayers.HAZARD;
        root.AddComponent<DestroyByTime>().Delay = BEAM_SECONDS;
        var body = Child(root, "Body");
        Shape(Child(body, "Halo"), ShapeKind2D.Rectangle, new Vector2(BEAM_SIZE.X + 0.3f, BEAM_SIZE.Y), LASER_NEON.WithAlpha(0.25f), HAZARD_ORDER);
        Shape(body, ShapeKind2D.Rectangle, BEAM_SIZE, LASER_NEON, HAZARD_ORDER + 1);
        Shape(Child(body, "Core"), ShapeKind2D.Rectangle, new Vector2(BEAM_SIZE.X * 0.4f, BEAM_SIZE.Y), Color.White, HAZARD_ORDER + 2);
        var animator = root.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("Strike", BEAM_SECONDS))
            .Add(AnimationTrack.Scale(new Vector2(1.6f, 1f), Vector2.One, 0.12f, Ease.OutCubic, path: "Body"))
            .Add(AnimationTrack.Alpha(1f, 0f, 0.15f, Ease.InQuad, BEAM_SECONDS - 0.15f, "Body"))
            .Add(AnimationTrack.Alpha(1f, 0f, 0.15f, Ease.InQuad, BEAM_SECONDS - 0.15f, "Body/Core"))
            .Add(AnimationTrack.Alpha(0.25f, 0f, 0.15f, Ease.InQuad, BEAM_SECONDS - 0.15f, "Body/Halo"));
        animator.DefaultClip = "Strike";
    });

    /// <summary>An ember a trail field drops: it drifts the way the last volley flew and fades. It does not hurt.</summary>
    public static GameObject BuildTrailPiece(Engine engine) => engine.CreateTemplate(HazardKinds.TRAIL_PART, root =>
    {
        Counted(root);
        root.AddComponent<Bullet>().Speed = 0.6f;
        root.AddComponent<DestroyByTime>().Delay = TRAIL_PIECE_SECONDS;
        Circle(root, 0.14f, TRAIL_NEON.WithAlpha(0.7f), WARNING_ORDER);
        var animator = root.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("Fade", TRAIL_PIECE_SECONDS))
            .Add(AnimationTrack.Alpha(0.7f, 0f, TRAIL_PIECE_SECONDS, Ease.InQuad))
            .Add(AnimationTrack.Scale(Vector2.One, new Vector2(0.3f, 0.3f), TRAIL_PIECE_SECONDS, Ease.Linear));
        animator.DefaultClip = "Fade";
    });

    // ---- hazards ----

    public static GameObject BuildBurst(Engine engine) => engine.CreateTemplate(HazardKinds.BURST, root =>
    {
        Counted(root);
        root.AddComponent<BulletSpawner>();
        Circle(Child(root, "Halo"), 0.9f, BULLET_NEON.WithAlpha(0.14f), WARNING_ORDER);
        var core = Circle(Child(root, "Core"), 0.36f, Color.Lerp(BULLET_NEON, Color.White, ANNOUNCE_TINT + 0.1f), WARNING_ORDER + 2).Glowing(0.16f, BULLET_NEON.WithAlpha(0.7f));
        var warning = root.AddComponent<BurstWarning>();
        warning.Core = core;
        warning.Neon = Color.Lerp(BULLET_NEON, Color.White, ANNOUNCE_TINT);
        warning.TickOrder = WARNING_ORDER + 1;
    });

    public static GameObject BuildLaserSpawner(Engine engine) => engine.CreateTemplate(HazardKinds.LASER, root =>
    {
        Counted(root);
        root.AddComponent<LaserSpawner>();
        // A dark edge under the guide and a white core in the fill keep the line readable on warm backdrops.
        Shape(Child(root, "Edge"), ShapeKind2D.Rectangle, new Vector2(0.09f, BEAM_SIZE.Y), WARNING_EDGE, WARNING_ORDER - 1);
        var guide = Shape(Child(root, "Guide"), ShapeKind2D.Rectangle, new Vector2(0.035f, BEAM_SIZE.Y), Color.Lerp(LASER_NEON, Color.White, ANNOUNCE_TINT + 0.15f), WARNING_ORDER);
        var fill = Shape(Child(root, "Fill"), ShapeKind2D.Rectangle, new Vector2(0.12f, BEAM_SIZE.Y), LASER_NEON, WARNING_ORDER + 1);
        Shape(Child(fill.GameObject, "Core"), ShapeKind2D.Rectangle, new Vector2(0.04f, BEAM_SIZE.Y), Color.White.WithAlpha(0.9f), WARNING_ORDER + 1);
        Diamond(Child(root, "Emitter"), 0.22f, Color.Lerp(LASER_NEON, Color.White, 0.5f), WARNING_ORDER + 2);
        var warning = root.AddComponent<LaserWarning>();
        warning.Guide = guide;
        warning.Fill = fill;
        warning.Neon = LASER_NEON;
        warning.GuideColor = Color.Lerp(LASER_NEON, Color.White, ANNOUNCE_TINT + 0.15f);
    });

    public static GameObject BuildCircleField(Engine engine) => engine.CreateTemplate(HazardKinds.CIRCLE_FIELD, root =>
    {
        Counted(root);
        var field = root.AddComponent<CircleField>();
        field.MinScale = field.MaxScale = 1f;
    });

    public static GameObject BuildBulletField(Engine engine, bool trail) => engine.CreateTemplate(trail ? HazardKinds.TRAIL_FIELD : HazardKinds.BULLET_FIELD, root =>
    {
        Counted(root);
        root.AddComponent<BulletFieldSpawner>();
        var line = root.AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = 0.05f;
        line.SortingOrder = WARNING_ORDER;
        root.AddComponent<FieldOutline>().Neon = Color.Lerp(FIELD_NEON, Color.White, ANNOUNCE_TINT - 0.3f);
        if (trail) root.AddComponent<TrailSpawn>();
    });
}
