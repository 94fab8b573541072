using System;
using System.Collections.Generic;
using System.Numerics;
using Korvan.Utils;
using Lumora.Platform;
using static Lumora.Runtime.Content.WorldKit;

namespace Lumora.Runtime.Content;

/// <summary>
/// The row templates of a format-1 chart (safe line, blocks, splitter), the crossing burst and the
/// built-in "LineBurst" effect. Built once per engine, then handed to the game manager.
/// </summary>
public static class GameplayTemplates
{
    /// <summary>Indices into the game manager's block list, as chart type indices name them.</summary>
    public const int PLAIN = FieldGeometry.PLAIN, WIDE = FieldGeometry.WIDE, GRAVITY = FieldGeometry.GRAVITY, MOVING = FieldGeometry.MOVING;

    public const string LINE_BURST = "LineBurst";
    public const string SHARDS = PopOnHit.SHARDS;
    public const string ADVANCED_TUTORIAL = "advancedTutorial";
    public const string ENTRANCE = "Entrance";
    public const string EXIT = "Exit";

    public const float FIELD_WIDTH = 2f * Korvan.Player.PlayerControl.FIELD_HALF_WIDTH;
    /// <summary>
    /// A little narrower than a lane, so a single open lane is a gap a dot slips through; neighbours leave
    /// only a slit between them.
    /// </summary>
    public const float PLAIN_WIDTH = FieldGeometry.PLAIN_WIDTH;
    /// <summary>Two lanes wide; it fits on screen in lanes 2 to 8 (in the outer lanes it would reach past the view).</summary>
    public const float WIDE_WIDTH = FieldGeometry.WIDE_WIDTH;
    public const float HIT_INSET = FieldGeometry.HIT_INSET;
    /// <summary>How far a block's glow reaches past its body on each side.</summary>
    public const float HALO_MARGIN = 0.13f;
    public const float BLOCK_HEIGHT = FieldGeometry.BLOCK_HEIGHT;
    public const float ENTRANCE_SECONDS = 0.25f;
    public const float EXIT_SECONDS = 0.3f;

    public static readonly Color PLAIN_NEON = Color.FromHex("#FF3D8B");
    public static readonly Color WIDE_NEON = Color.FromHex("#FF5A4A");
    public static readonly Color GRAVITY_NEON = Color.FromHex("#FFB62E");
    public static readonly Color MOVING_NEON = Color.FromHex("#B8FF3A");
    public static readonly Color LINE_CYAN = Color.FromHex("#5CF2FF");
    public static readonly Color SPLIT_MAGENTA = Color.FromHex("#FF5CC8");
    public static readonly Color SIGN_RED = Color.FromHex("#FF2E4D");
    public static readonly Color SIGN_YELLOW = Color.FromHex("#FFD23F");

    // A block's layers, back to front, around its body.
    private const int HALO_ORDER = BLOCK_ORDER - 2, RIM_ORDER = BLOCK_ORDER - 1, BODY_ORDER = BLOCK_ORDER;
    private const int CORE_ORDER = BLOCK_ORDER + 1, MARK_ORDER = BLOCK_ORDER + 2;
    // Width of the high-contrast outline, world units.
    private const float OUTLINE = 0.07f;

    private sealed class Set
    {
        public required GameObject SafeLine, Splitter, Burst, DangerSign;
        public required GameObject[] Blocks;

        public bool Alive => SafeLine && Splitter && Burst && DangerSign && Array.TrueForAll(Blocks, b => b);
    }

    /// <summary>Builds the templates for this engine (the first time only) and assigns them to the game manager.</summary>
    public static void Install(Engine engine, GameManager gm)
    {
        var built = GameContext.Of(engine).Templates(() => Build(engine), set => set.Alive);
        engine.Resources.RegisterTemplate(LINE_BURST, e => Reused(e, BuildLineBurst(e)));
        engine.Resources.RegisterTemplate(SHARDS, e => Reused(e, BuildShards(e)));
        engine.Resources.RegisterTemplate(ADVANCED_TUTORIAL, BuildAdvancedTutorial);
        gm.SafeLine = built.SafeLine;
        gm.Blocks = (GameObject[])built.Blocks.Clone();
        gm.Splitter = built.Splitter;
        gm.Burst = built.Burst;
    }

    /// <summary>The hint shown before the first drag of an advanced song: the dot now moves in every direction.</summary>
    private static GameObject BuildAdvancedTutorial(Engine engine) => engine.CreateTemplate(ADVANCED_TUTORIAL, root =>
    {
        FittedText(root, "Drag in every direction", 0.36f, MessageContent.MAX_WIDTH, LINE_CYAN, TUTORIAL_ORDER);
        FittedText(Child(root, "Arrows", new Vector2(0f, -0.6f)), "▲  ◀  ▶  ▼", 0.4f, MessageContent.MAX_WIDTH, Color.White.WithAlpha(0.8f), TUTORIAL_ORDER);
    });

    private static Set Build(Engine engine)
    {
        var sign = BuildDangerSign(engine);
        var set = new Set
        {
            DangerSign = sign,
            SafeLine = BuildSafeLine(engine),
            Splitter = BuildSplitter(engine),
            Burst = BuildBurst(engine),
            Blocks = BuildBlocks(engine, sign),
        };
        // A row and what it carries are cloned on nearly every beat; nothing keeps one once it is destroyed.
        Reused(engine, set.SafeLine);
        Reused(engine, set.Splitter);
        Reused(engine, set.Burst);
        foreach (var block in set.Blocks) Reused(engine, block);
        return set;
    }

    /// <summary>Marks a template whose destroyed clones later clones reuse.</summary>
    internal static GameObject Reused(Engine engine, GameObject template)
    {
        engine.PoolClones(template);
        return template;
    }

    /// <summary>The obstacles of the hazard table, by type index.</summary>
    private static GameObject[] BuildBlocks(Engine engine, GameObject sign)
    {
        var blocks = new GameObject[HazardKinds.Blocks.Length];
        for (int i = 0; i < blocks.Length; i++) blocks[i] = HazardBuilders.Build(HazardKinds.Blocks[i], engine, sign);
        return blocks;
    }

    // Each kind has its own outline as well as its colour: a rounded pill, a square-cornered slab with a seam
    // between its two lanes, a capsule carrying its weight, a capsule with arrowheads at both ends.
    internal static GameObject BuildPlain(Engine engine, GameObject? sign) => BuildBlock<Block>(engine, "Block", PLAIN_WIDTH, PLAIN_NEON, sign, PLAIN_ROUNDNESS, null);
    internal static GameObject BuildWide(Engine engine, GameObject? sign) => BuildBlock<Block>(engine, "Wide Block", WIDE_WIDTH, WIDE_NEON, sign, WIDE_ROUNDNESS, DecorateWide);
    internal static GameObject BuildGravity(Engine engine, GameObject? sign) => BuildBlock<GravityBlock>(engine, "Gravity Block", PLAIN_WIDTH, GRAVITY_NEON, sign, CAPSULE_ROUNDNESS, DecorateGravity);
    internal static GameObject BuildMoving(Engine engine, GameObject? sign) => BuildBlock<MovingBlock>(engine, "Moving Block", PLAIN_WIDTH, MOVING_NEON, sign, CAPSULE_ROUNDNESS, DecorateMoving);

    /// <summary>How round a kind's corners are: the corner radius as a share of the block's half height.</summary>
    public const float PLAIN_ROUNDNESS = 0.6f, WIDE_ROUNDNESS = 0.15f, CAPSULE_ROUNDNESS = 1f;

    // ---- safe line ----

    private static GameObject BuildSafeLine(Engine engine) => engine.CreateTemplate("Safe Line", root =>
    {
        root.Tag = "SafeLine";
        var line = root.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.Points = new List<Vector2> { new(-FIELD_WIDTH / 2, 0f), new(FIELD_WIDTH / 2, 0f) };
        line.StartColor = new Color(1f, 1f, 1f, 0.3f);
        line.EndColor = LINE_CYAN.WithAlpha(0.4f);
        line.StartWidth = line.EndWidth = 0.04f;
        line.SortingOrder = SAFE_LINE_ORDER;
        var hit = root.AddComponent<BoxCollider2D>();
        hit.Size = new Vector2(FIELD_WIDTH, 0.1f);
        hit.Layer = GameLayers.ROW;
        root.AddComponent<SafeLine>();
    });

    // ---- blocks ----

    /// <summary>A visual layer whose alpha the entrance and exit animate from its authored value.</summary>
    private readonly record struct Layer(string Path, float Alpha);

    private delegate void Decorate(GameObject body, float width, Color neon, List<Layer> layers);

    private static GameObject BuildBlock<T>(Engine engine, string name, float width, Color neon, GameObject? sign, float roundness, Decorate? decorate)
        where T : Block, new() => engine.CreateTemplate(name, root =>
    {
        root.Tag = "Block";
        var hit = root.AddComponent<BoxCollider2D>();
        hit.Size = new Vector2(width - HIT_INSET, BLOCK_HEIGHT - HIT_INSET);
        hit.Layer = GameLayers.HAZARD;
        root.AddComponent<T>().dangerSign = sign;
        if (typeof(T) == typeof(GravityBlock))
        {
            var slide = AnimationCurve.Eased(Ease.OutCubic);
            // No key array: the cloner cannot copy a Vector2 array yet (it recurses without end).
            slide.Keys = null!;
            root.AddComponent<Mover>().animationCurve = slide;
        }

        // Everything drawn hangs under "Body", so the animations scale the picture and never the hit box.
        var layers = new List<Layer>();
        var body = Child(root, "Body");
        var fill = Shape(body, ShapeKind2D.RoundedRectangle, new Vector2(width, BLOCK_HEIGHT), neon, BODY_ORDER);
        fill.CornerRadius = BLOCK_HEIGHT * 0.5f * roundness;
        layers.Add(new Layer("Body", 1f));

        var halo = Shape(Child(body, "Halo"), ShapeKind2D.RoundedRectangle, new Vector2(width + 2f * HALO_MARGIN, BLOCK_HEIGHT + 2f * HALO_MARGIN), neon.WithAlpha(0.14f), HALO_ORDER);
        halo.CornerRadius = (BLOCK_HEIGHT + 2f * HALO_MARGIN) * 0.5f;
        layers.Add(new Layer("Body/Halo", 0.14f));
        var rim = Shape(Child(body, "Rim"), ShapeKind2D.RoundedRectangle, new Vector2(width + 0.1f, BLOCK_HEIGHT + 0.1f), neon.WithAlpha(0.32f), RIM_ORDER);
        rim.CornerRadius = (BLOCK_HEIGHT + 0.1f) * 0.5f * MathF.Max(roundness, 0.3f);
        layers.Add(new Layer("Body/Rim", 0.32f));

        int marksFrom = body.Transform.ChildCount;
        ShapeRenderer? core = null;
        if (decorate != null) decorate(body, width, neon, layers);
        else
        {
            // A hot streak along the top edge reads as a lit neon tube.
            core = Shape(Child(body, "Core", new Vector2(0f, 0.045f)), ShapeKind2D.RoundedRectangle,
                new Vector2(width - 0.16f, 0.07f), Color.Lerp(neon, Color.White, 0.7f).WithAlpha(0.9f), CORE_ORDER);
            core.CornerRadius = 0.035f;
            layers.Add(new Layer("Body/Core", 0.9f));
        }

        var look = root.AddComponent<HazardLook>();
        look.Fill = fill;
        look.Halo = halo;
        look.Rim = rim;
        look.Core = core;
        // Only in the high-contrast scheme: the body draws a solid band round itself, over the rim.
        look.OutlineWidth = OUTLINE;
        var marks = new List<ShapeRenderer>();
        if (decorate != null)
            for (int i = marksFrom; i < body.Transform.ChildCount; i++)
                if (body.Transform.GetChild(i).GameObject.GetComponent<ShapeRenderer>() is var mark && mark != null) marks.Add(mark);
        look.Marks = marks.ToArray();

        var animator = root.AddComponent<Animator>();
        var entrance = animator.AddClip(new AnimationClip(ENTRANCE, ENTRANCE_SECONDS));
        entrance.Add(AnimationTrack.Scale(new Vector2(0.2f, 0.2f), Vector2.One, ENTRANCE_SECONDS, Ease.OutBack, path: "Body"));
        var exit = animator.AddClip(new AnimationClip(EXIT, EXIT_SECONDS)).CallOnEnd(nameof(Block.DestroyOnAnimationEnd));
        exit.Add(AnimationTrack.Scale(Vector2.One, new Vector2(0.45f, 0.45f), EXIT_SECONDS, Ease.InCubic, path: "Body"));
        foreach (var layer in layers)
        {
            entrance.Add(AnimationTrack.Alpha(0f, layer.Alpha, ENTRANCE_SECONDS * 0.6f, Ease.OutQuad, path: layer.Path));
            exit.Add(AnimationTrack.Alpha(layer.Alpha, 0f, EXIT_SECONDS, Ease.InQuad, path: layer.Path));
        }
    });

    /// <summary>A lit streak along the top and a dark seam where its two lanes meet: this block is two wide.</summary>
    private static void DecorateWide(GameObject body, float width, Color neon, List<Layer> layers)
    {
        var streak = Shape(Child(body, "Core", new Vector2(0f, 0.045f)), ShapeKind2D.RoundedRectangle,
            new Vector2(width - 0.16f, 0.07f), Color.Lerp(neon, Color.White, 0.7f).WithAlpha(0.9f), CORE_ORDER);
        streak.CornerRadius = 0.02f;
        layers.Add(new Layer("Body/Core", 0.9f));
        var ink = Color.Lerp(neon, Color.Black, 0.6f);
        Shape(Child(body, "Seam"), ShapeKind2D.Rectangle, new Vector2(0.035f, BLOCK_HEIGHT), ink, MARK_ORDER);
        layers.Add(new Layer("Body/Seam", ink.A));
    }

    /// <summary>Outward arrows: this block will slide to a wall.</summary>
    private static void DecorateGravity(GameObject body, float width, Color neon, List<Layer> layers)
    {
        var ink = Color.Lerp(neon, Color.Black, 0.6f);
        float x = width * 0.5f - 0.13f;
        Arrow(body, "Arrow Left", new Vector2(-x, 0f), 90f, new Vector2(0.15f, 0.12f), ink, layers);
        Arrow(body, "Arrow Right", new Vector2(x, 0f), -90f, new Vector2(0.15f, 0.12f), ink, layers);
        Circle(Child(body, "Weight"), 0.1f, ink, MARK_ORDER);
        layers.Add(new Layer("Body/Weight", ink.A));
    }

    /// <summary>A pair of opposed arrows: this block sways from wall to wall.</summary>
    private static void DecorateMoving(GameObject body, float width, Color neon, List<Layer> layers)
    {
        var ink = Color.Lerp(neon, Color.Black, 0.6f);
        // Arrowheads beyond both ends give it a silhouette of its own.
        float tip = width * 0.5f + 0.06f;
        Arrow(body, "Cap Right", new Vector2(tip, 0f), -90f, new Vector2(0.16f, 0.1f), neon, layers);
        Arrow(body, "Cap Left", new Vector2(-tip, 0f), 90f, new Vector2(0.16f, 0.1f), neon, layers);
        Arrow(body, "Arrow Right", new Vector2(0.07f, 0.05f), -90f, new Vector2(0.1f, 0.09f), ink, layers);
        Arrow(body, "Arrow Left", new Vector2(-0.07f, -0.05f), 90f, new Vector2(0.1f, 0.09f), ink, layers);
        Shape(Child(body, "Bar Top", new Vector2(-0.05f, 0.05f)), ShapeKind2D.Rectangle, new Vector2(0.14f, 0.03f), ink, MARK_ORDER);
        layers.Add(new Layer("Body/Bar Top", ink.A));
        Shape(Child(body, "Bar Low", new Vector2(0.05f, -0.05f)), ShapeKind2D.Rectangle, new Vector2(0.14f, 0.03f), ink, MARK_ORDER);
        layers.Add(new Layer("Body/Bar Low", ink.A));
    }

    private static void Arrow(GameObject body, string name, Vector2 at, float rotation, Vector2 size, Color color, List<Layer> layers)
    {
        var go = Child(body, name, at);
        go.Transform.LocalRotation = rotation;
        Shape(go, ShapeKind2D.Triangle, size, color, MARK_ORDER);
        layers.Add(new Layer("Body/" + name, color.A));
    }

    /// <summary>The tutorial's warning marker, shown above a block.</summary>
    private static GameObject BuildDangerSign(Engine engine) => engine.CreateTemplate("Danger Sign", root =>
    {
        Shape(Child(root, "Back"), ShapeKind2D.Triangle, new Vector2(0.42f, 0.37f), SIGN_RED, SIGN_ORDER);
        Shape(Child(root, "Front", new Vector2(0f, -0.03f)), ShapeKind2D.Triangle, new Vector2(0.29f, 0.25f), SIGN_YELLOW, SIGN_ORDER + 1);
        Text(Child(root, "Mark", new Vector2(0f, -0.045f)), "!", 0.2f, Color.FromHex("#3A0610"), SIGN_ORDER + 2);

        var animator = root.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("Pulse", 0.7f, loop: true))
            .Add(AnimationTrack.Scale(Vector2.One, new Vector2(1.15f, 1.15f), 0.35f, Ease.InOutQuad))
            .Add(AnimationTrack.Scale(new Vector2(1.15f, 1.15f), Vector2.One, 0.35f, Ease.InOutQuad, start: 0.35f));
        animator.DefaultClip = "Pulse";
    });

    // ---- splitter ----

    private static GameObject BuildSplitter(Engine engine) => engine.CreateTemplate("Splitter", root =>
    {
        root.Tag = "Splitter";
        var hit = root.AddComponent<CircleCollider2D>();
        hit.Radius = 0.3f;
        hit.Layer = GameLayers.PICKUP;
        root.AddComponent<Splitter>();

        Circle(Child(root, "Halo"), 0.95f, LINE_CYAN.WithAlpha(0.1f), SPLITTER_ORDER);
        Ring(Child(root, "Ring"), 0.62f, 0.16f, LINE_CYAN, SPLITTER_ORDER + 1).Glowing(0.14f, LINE_CYAN);
        Diamond(Child(root, "Diamond"), 0.22f, Color.White, SPLITTER_ORDER + 2);
        // The two arrows name what it does: one dot becomes a mirrored pair.
        var left = Child(root, "Left", new Vector2(-0.47f, 0f));
        left.Transform.LocalRotation = 90f;
        Shape(left, ShapeKind2D.Triangle, new Vector2(0.2f, 0.15f), LINE_CYAN, SPLITTER_ORDER + 2);
        var right = Child(root, "Right", new Vector2(0.47f, 0f));
        right.Transform.LocalRotation = -90f;
        Shape(right, ShapeKind2D.Triangle, new Vector2(0.2f, 0.15f), SPLIT_MAGENTA, SPLITTER_ORDER + 2);

        var animator = root.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("Idle", 1.2f, loop: true))
            .Add(AnimationTrack.Rotation(45f, 135f, 1.2f, path: "Diamond"))
            .Add(AnimationTrack.Position(new Vector2(-0.47f, 0f), new Vector2(-0.55f, 0f), 0.6f, Ease.InOutQuad, path: "Left"))
            .Add(AnimationTrack.Position(new Vector2(-0.55f, 0f), new Vector2(-0.47f, 0f), 0.6f, Ease.InOutQuad, 0.6f, "Left"))
            .Add(AnimationTrack.Position(new Vector2(0.47f, 0f), new Vector2(0.55f, 0f), 0.6f, Ease.InOutQuad, path: "Right"))
            .Add(AnimationTrack.Position(new Vector2(0.55f, 0f), new Vector2(0.47f, 0f), 0.6f, Ease.InOutQuad, 0.6f, "Right"));
        animator.DefaultClip = "Idle";
    });

    // ---- effects ----

    /// <summary>The crossing burst: bright sparks and a shock ring; it removes itself when its sparks die.</summary>
    private static GameObject BuildBurst(Engine engine) => engine.CreateTemplate("Burst", root =>
    {
        var core = root.AddComponent<ParticleBurst>();
        core.Count = 20;
        core.MinSpeed = 2f;
        core.MaxSpeed = 5.5f;
        core.Lifetime = 0.5f;
        core.StartSize = 0.15f;
        core.EndSize = 0.02f;
        core.StartColor = Color.White;
        core.EndColor = LINE_CYAN.WithAlpha(0f);
        core.Drag = 3f;
        core.SortingOrder = BURST_ORDER;

        // The root's sparks live longest, so its removal never cuts the others short.
        var sparks = Child(root, "Sparks").AddComponent<ParticleBurst>();
        sparks.Count = 10;
        sparks.MinSpeed = 2.5f;
        sparks.MaxSpeed = 6f;
        sparks.Lifetime = 0.4f;
        sparks.StartSize = 0.09f;
        sparks.Squares = true;
        sparks.StartColor = LINE_CYAN;
        sparks.EndColor = SPLIT_MAGENTA.WithAlpha(0f);
        sparks.Drag = 4f;
        sparks.DestroyWhenDone = false;
        sparks.SortingOrder = BURST_ORDER + 1;

        var wave = Child(root, "Wave");
        Ring(wave, 0.5f, 0.14f, LINE_CYAN.WithAlpha(0.8f), BURST_ORDER - 1);
        var animator = wave.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("Wave", 0.35f))
            .Add(AnimationTrack.Scale(new Vector2(0.4f, 0.4f), new Vector2(2.4f, 2.4f), 0.35f, Ease.OutCubic))
            .Add(AnimationTrack.Alpha(0.8f, 0f, 0.35f, Ease.OutQuad));
        animator.DefaultClip = "Wave";
    });

    /// <summary>
    /// A hit block breaking: square shards thrown out and falling, white until <see cref="Block.Shatter"/>
    /// tints them with the block's neon. Not decorative, as it tells the player what hit them.
    /// </summary>
    private static GameObject BuildShards(Engine engine) => engine.CreateTemplate(SHARDS, root =>
    {
        var shards = root.AddComponent<ParticleBurst>();
        shards.Count = 18;
        shards.MinSpeed = 1.5f;
        shards.MaxSpeed = 4.5f;
        shards.Lifetime = 0.55f;
        shards.StartSize = 0.16f;
        shards.EndSize = 0.04f;
        shards.Squares = true;
        shards.Gravity = 6f;
        shards.Drag = 2f;
        shards.Decorative = false;
        shards.SortingOrder = BURST_ORDER + 1;
    });

    /// <summary>A flash along the beat line with sparks rising from its whole width.</summary>
    private static GameObject BuildLineBurst(Engine engine) => engine.CreateTemplate(LINE_BURST, root =>
    {
        var centre = root.AddComponent<ParticleBurst>();
        Sparkle(centre, 6, 0.8f);
        const int EMITTERS = 12;
        for (int i = 0; i < EMITTERS; i++)
        {
            float x = -FIELD_WIDTH / 2 + FIELD_WIDTH * (i + 0.5f) / EMITTERS;
            var burst = Child(root, "Sparks " + i, new Vector2(x, 0f)).AddComponent<ParticleBurst>();
            Sparkle(burst, 4, 0.7f);
            burst.DestroyWhenDone = false;
        }

        var flash = Child(root, "Flash");
        Shape(flash, ShapeKind2D.Rectangle, new Vector2(FIELD_WIDTH, 0.08f), Color.White, BURST_ORDER - 1);
        var animator = flash.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("Flash", 0.45f))
            .Add(AnimationTrack.Scale(new Vector2(1f, 2.5f), new Vector2(1.05f, 0.15f), 0.45f, Ease.OutCubic))
            .Add(AnimationTrack.Alpha(1f, 0f, 0.45f, Ease.OutQuad));
        animator.DefaultClip = "Flash";
    });

    private static void Sparkle(ParticleBurst p, int count, float lifetime)
    {
        p.Count = count;
        p.MinSpeed = 0.4f;
        p.MaxSpeed = 1.8f;
        p.Lifetime = lifetime;
        p.StartSize = 0.1f;
        p.EndSize = 0.01f;
        p.StartColor = Color.White;
        p.EndColor = LINE_CYAN.WithAlpha(0f);
        p.Gravity = -1.5f;
        p.Drag = 1.5f;
        p.SortingOrder = BURST_ORDER;
    }
}
