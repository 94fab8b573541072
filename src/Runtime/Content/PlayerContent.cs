using System;
using System.Numerics;
using Korvan.Player;
using Lumora.Runtime.Player;
using Korvan.Utils;
using Lumora.Platform;
using static Lumora.Runtime.Content.WorldKit;

namespace Lumora.Runtime.Content;

/// <summary>The player's dot and its mirrored twin, built live in the scene being built.</summary>
public static class PlayerContent
{
    public static readonly Vector2 START = new(0f, GameplayScene.BEAT_LINE_Y);

    /// <summary>
    /// World units per drag pixel per second: at the 0.02 s physics step a 300 pixel drag moves the
    /// target 6 units, the whole field.
    /// </summary>
    public const float SENSITIVITY = 1f;

    public const float DOT_DIAMETER = 0.32f;
    public const float HIT_RADIUS = 0.14f;

    public static readonly Color DOT_CYAN = Color.FromHex("#5CF2FF");
    public static readonly Color MIRROR_MAGENTA = Color.FromHex("#FF5CC8");

    private const int GLOW_ORDER = PLAYER_ORDER - 2, SHIELD_ORDER = PLAYER_ORDER - 1, DOT_ORDER = PLAYER_ORDER;
    /// <summary>
    /// The twin is drawn under the player's dot and a little larger: where both meet (at the centre, when the
    /// twin appears) the white dot stays on top inside a pink rim.
    /// </summary>
    public const int MIRROR_SHIELD_ORDER = PLAYER_ORDER - 4, MIRROR_DOT_ORDER = PLAYER_ORDER - 3;
    public const float MIRROR_DIAMETER = DOT_DIAMETER * 1.3f;

    /// <summary>The player's dot at <see cref="START"/>, with its shield (hidden until the run shows it).</summary>
    /// <param name="beatSeconds">Seconds per beat of the chart, the pace of the glow's pulse.</param>
    public static GameObject BuildDot(Engine engine, Transform? parent = null, float beatSeconds = 0.5f)
    {
        // The dot wears the profile's skin; the twin keeps its own pink so the two are never confused.
        var skin = Skins.Worn(engine);
        var dot = Build(engine, "Player", parent, skin.Core, skin.Glow, SENSITIVITY, isMirror: false);
        var halo = AddBeatGlow(dot, skin.Glow, beatSeconds);
        var dress = dot.AddComponent<DotSkin>();
        var shape = dot.GetComponent<ShapeRenderer>();
        if (shape == null) throw new InvalidOperationException("The dot is built with its shape");
        dress.Dress = worn =>
        {
            Dress(dot, shape, worn);
            halo.Color = worn.Glow.WithAlpha(halo.Color.A);
            // The advanced mode's comet tail, when the dot has one.
            var tail = dot.GetComponent<LineRenderer>();
            if (tail != null)
            {
                tail.StartColor = worn.Glow.WithAlpha(tail.StartColor.A);
                tail.EndColor = worn.Glow.WithAlpha(tail.EndColor.A);
            }
        };
        dress.DressIn(skin);
        return dot;
    }

    /// <summary>
    /// The mirrored dot: magenta, reported as the mirror, and driven by a negated sensitivity so a
    /// drag moves it the other way. It starts hidden, so its control's creation step runs when first shown.
    /// </summary>
    public static GameObject BuildMirror(Engine engine, Transform? parent = null) =>
        Build(engine, "Mirror", parent, Color.FromHex("#FFE3F4"), MIRROR_MAGENTA, -SENSITIVITY, isMirror: true);

    private static GameObject Build(Engine engine, string name, Transform? parent, Color core, Color glow, float sensitivity, bool isMirror)
    {
        var dot = new GameObject(engine, name, parent);
        // Hidden before any component exists, so none of them wakes now even outside a scene build.
        if (isMirror) dot.SetActive(false);
        dot.Tag = "Player";
        dot.Transform.Position = START;

        Circle(dot, isMirror ? MIRROR_DIAMETER : DOT_DIAMETER, core, isMirror ? MIRROR_DOT_ORDER : DOT_ORDER).Glowing(0.3f, glow);

        var shield = new GameObject(engine, "Shield", dot.Transform);
        shield.SetActive(false);
        Ring(shield, 0.7f, 0.12f, glow.WithAlpha(0.8f), isMirror ? MIRROR_SHIELD_ORDER : SHIELD_ORDER).Glowing(0.1f, glow.WithAlpha(0.6f));
        var shimmer = shield.AddComponent<Animator>();
        shimmer.AddClip(new AnimationClip("Shimmer", 0.8f, loop: true))
            .Add(AnimationTrack.Scale(Vector2.One, new Vector2(1.12f, 1.12f), 0.4f, Ease.InOutQuad))
            .Add(AnimationTrack.Scale(new Vector2(1.12f, 1.12f), Vector2.One, 0.4f, Ease.InOutQuad, 0.4f))
            .Add(AnimationTrack.Alpha(0.8f, 0.35f, 0.4f, Ease.InOutQuad))
            .Add(AnimationTrack.Alpha(0.35f, 0.8f, 0.4f, Ease.InOutQuad, 0.4f));
        shimmer.DefaultClip = "Shimmer";

        var hit = dot.AddComponent<CircleCollider2D>();
        hit.Radius = HIT_RADIUS;
        hit.Layer = GameLayers.PLAYER;
        dot.AddComponent<Mover>().animationCurve = AnimationCurve.Eased(Ease.InOutQuad);
        dot.AddComponent<PrimaryControl>().Sensivity = sensitivity;
        var handle = dot.AddComponent<PlayerCollisionHandle>();
        handle.IsMirror = isMirror;
        handle.ShieldVisual = shield;

        var graze = new GameObject(engine, "Graze", dot.Transform);
        var ring = graze.AddComponent<CircleCollider2D>();
        ring.Radius = HIT_RADIUS + ScoreCard.GRAZE_MARGIN;
        ring.Layer = GameLayers.GRAZE;
        graze.AddComponent<GrazeRing>().Dot = handle;
        return dot;
    }

    /// <summary>The child that carries the extra part of a skin's look (the core inside a ring).</summary>
    public const string BODY = "Body";

    /// <summary>
    /// Dresses the dot's own shape in a skin's style and colours; every style fills about the disc's area.
    /// A diamond turns the dot itself, which nothing round on it (collider, shield, glow) minds.
    /// </summary>
    private static void Dress(GameObject dot, ShapeRenderer shape, Skin skin)
    {
        for (int i = dot.Transform.ChildCount - 1; i >= 0; i--)
            if (dot.Transform.GetChild(i).GameObject is var kid && kid.Name == BODY) dot.Engine.Destroy(kid);
        dot.Transform.LocalRotation = skin.Style == DotStyle.Diamond ? 45f : 0f;
        shape.Glowing(0.3f, skin.Glow);
        shape.Color = skin.Core;
        switch (skin.Style)
        {
            case DotStyle.Ring:
                shape.Shape = ShapeKind2D.Ring;
                shape.Size = new Vector2(DOT_DIAMETER * 1.1f, DOT_DIAMETER * 1.1f);
                shape.RingThickness = 0.3f;
                shape.Color = skin.Glow;
                Circle(Child(dot, BODY), DOT_DIAMETER * 0.5f, skin.Core, DOT_ORDER);
                break;
            case DotStyle.Diamond:
                shape.Shape = ShapeKind2D.Rectangle;
                shape.Size = new Vector2(DOT_DIAMETER * 0.82f, DOT_DIAMETER * 0.82f);
                break;
            case DotStyle.Square:
                shape.Shape = ShapeKind2D.RoundedRectangle;
                shape.Size = new Vector2(DOT_DIAMETER * 0.9f, DOT_DIAMETER * 0.9f);
                shape.CornerRadius = DOT_DIAMETER * 0.18f;
                break;
            default:
                shape.Shape = ShapeKind2D.Circle;
                shape.Size = new Vector2(DOT_DIAMETER, DOT_DIAMETER);
                break;
        }
    }

    /// <summary>
    /// A soft halo behind the dot that swells and fades on each beat; on its own child, so the pulse
    /// never scales the dot's collider or its shield.
    /// </summary>
    private static ShapeRenderer AddBeatGlow(GameObject dot, Color glow, float beatSeconds)
    {
        var halo = new GameObject(dot.Engine, "Beat Glow", dot.Transform);
        var shape = Circle(halo, DOT_DIAMETER * 1.6f, glow.WithAlpha(0f), GLOW_ORDER);
        var beat = new AnimationClip("Beat", 0.18f)
            .Add(AnimationTrack.Alpha(0f, 0.3f, 0.05f, Ease.OutQuad))
            .Add(AnimationTrack.Alpha(0.3f, 0f, 0.13f, Ease.InOutQuad, 0.05f))
            .Add(AnimationTrack.Scale(Vector2.One, new Vector2(1.15f, 1.15f), 0.05f, Ease.OutQuad))
            .Add(AnimationTrack.Scale(new Vector2(1.15f, 1.15f), Vector2.One, 0.13f, Ease.InOutQuad, 0.05f));
        BeatScaleAnim.Add(halo, beat, beatSeconds);
        return shape;
    }
}
