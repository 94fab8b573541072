using System;
using System.Linq;
using System.Collections.Immutable;
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Content;

/// <summary>
/// The in-game display: lives top-left, pause top-right, the song's progress across the top with its
/// three milestone stars, the drag hint near the bottom and the red hit flash along the screen's edges.
/// </summary>
public static class HudContent
{
    public static readonly Vector2 REFERENCE_SIZE = ScreenKit.PHONE_SIZE;
    public const string FLASH_TRIGGER = "FlashOn";
    public const string LIVES_BUMP_TRIGGER = GameplayView.LIVES_BUMP_TRIGGER;
    public const float LIVES_BUMP_SCALE = 1.45f;
    public const float FLASH_PEAK = 1f;
    /// <summary>How far in the flash reaches from each screen edge, reference pixels, and how red it is at the edge.</summary>
    public const float FLASH_DEPTH = 96f, FLASH_EDGE = 0.6f;
    private const int FLASH_STEPS = 32;
    /// <summary>Depths of the flash's bands from each screen edge, reference pixels: fine steps, so the red fades without a visible edge.</summary>
    public static readonly ImmutableArray<float> FLASH_BANDS = [.. Enumerable.Range(1, FLASH_STEPS).Select(k => k * FLASH_DEPTH / FLASH_STEPS)];
    /// <summary>
    /// Each band's alpha, worked out so that where the bands overlap the red follows a smooth falloff: full
    /// near the edge, easing down through the middle, gone at <see cref="FLASH_DEPTH"/>.
    /// </summary>
    public static readonly ImmutableArray<float> FLASH_BAND_ALPHAS = BandAlphas();

    /// <summary>How red the flash is at its peak at a depth (reference pixels) from the edge.</summary>
    public static float FlashAt(float depth)
    {
        float s = Math.Clamp(depth / FLASH_DEPTH, 0f, 1f);
        return FLASH_EDGE * (1f - s * s * (3f - 2f * s));
    }

    private static ImmutableArray<float> BandAlphas()
    {
        // A pixel between band k-1 and band k is under bands k and deeper: 1 - C(k) = (1 - a(k)) (1 - C(k+1)).
        var alphas = new float[FLASH_STEPS];
        float deeper = 0f;
        for (int k = FLASH_STEPS - 1; k >= 0; k--)
        {
            float here = FlashAt((k + 0.5f) * FLASH_DEPTH / FLASH_STEPS);
            alphas[k] = 1f - (1f - here) / (1f - deeper);
            deeper = here;
        }
        return [.. alphas];
    }

    public static readonly Color PANEL = new(0.05f, 0.03f, 0.13f, 0.55f);
    public static readonly Color NEON = ScreenKit.ACCENT;
    public static readonly Color HEART = Color.FromHex("#FF4F7A");
    public static readonly Color GOLD = ScreenKit.GOLD;
    public static readonly Color FLASH_RED = new(1f, 0.16f, 0.28f, 0f);

    private const float EDGE = 20f;
    private const float BAR_TOP = 22f, BAR_HEIGHT = 8f;
    private const float ROW_TOP = 44f;
    private const float PILL_HEIGHT = 56f, MARK_SIZE = 30f;
    private const float SCORE_WIDTH = 240f;
    /// <summary>The HUD band's depth from the top of the screen, reference pixels; every counter and button of the HUD is inside it.</summary>
    public const float BAND_HEIGHT = 112f;
    public static readonly Color BAND_COLOR = new(0.03f, 0.02f, 0.08f, 0.92f);

    public static HudRefs Build(Engine engine)
    {
        var root = new GameObject(engine, "HUD");
        var canvas = ScreenKit.AddCanvas(root, reference: REFERENCE_SIZE, menuText: false);
        // In a run the arrows and Space steer and pause; the pause button is for the mouse.
        canvas.KeyboardNavigation = false;
        root.AddComponent<UIRect>();

        var refs = new HudRefs { Canvas = canvas };
        // Under everything: the band the HUD draws in, which the field keeps clear of.
        refs.Band = BuildBand(root);
        // Next, so the counters stay crisp above the flash.
        refs.DamagedFlash = BuildFlash(root);
        refs.Progress = BuildProgress(root);
        refs.Life = BuildLives(root, out refs.LivesBump);
        refs.PauseButton = BuildPause(root);
        BuildScore(root, refs);
        refs.DragToStart = BuildDragHint(root);
        return refs;
    }

    /// <summary>
    /// The strip across the top that holds the progress bar, the lives, the score and the pause button (and a
    /// practice run's restart button): nearly opaque, with a thin neon edge, so whatever flies up into it goes
    /// under it rather than under a counter.
    /// </summary>
    private static UIRect BuildBand(GameObject root)
    {
        var band = UIRect.Create(root, "Band").StretchWidth(0f, BAND_HEIGHT);
        var image = ScreenKit.AddImage(band.GameObject, UIShape.Rectangle, BAND_COLOR);
        image.RaycastTarget = false;
        var edge = ScreenKit.Image(band.GameObject, "Edge", UIShape.Rectangle, NEON.WithAlpha(0.35f)).LayoutRect();
        edge.StretchWidth(1f, 2f);
        return band;
    }

    private static Animator BuildFlash(GameObject root)
    {
        var rect = UIRect.Create(root, "Damaged Flash").Stretch();
        var group = rect.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        // Nested bands per edge: where they overlap at the border the red is strongest, and it fades inwards
        // smoothly, so the field in the middle stays readable.
        for (int i = 0; i < FLASH_BANDS.Length; i++)
        {
            float depth = FLASH_BANDS[i];
            var red = FLASH_RED.WithAlpha(FLASH_BAND_ALPHAS[i]);
            Band(rect.GameObject, "Top " + i, red).StretchWidth(0f, depth);
            Band(rect.GameObject, "Bottom " + i, red).StretchWidth(1f, depth);
            Band(rect.GameObject, "Left " + i, red).StretchHeight(0f, depth, 0f, depth);
            Band(rect.GameObject, "Right " + i, red).StretchHeight(1f, depth, 0f, depth);
        }
        var animator = rect.GameObject.AddComponent<Animator>();
        animator.AddClip(new AnimationClip(FLASH_TRIGGER, 0.35f))
            .Add(AnimationTrack.Alpha(0f, FLASH_PEAK, 0.07f, Ease.OutQuad))
            .Add(AnimationTrack.Alpha(FLASH_PEAK, 0f, 0.28f, Ease.InQuad, 0.07f));
        return animator;
    }

    private static UIRect Band(GameObject parent, string name, Color color) =>
        ScreenKit.Image(parent, name, UIShape.Rectangle, color).LayoutRect();

    private static ProgressBar BuildProgress(GameObject root)
    {
        var rect = UIRect.Create(root, "Progress").StretchWidth(0f, BAR_HEIGHT, BAR_TOP, 28f);
        var go = rect.GameObject;
        var track = ScreenKit.AddImage(go, UIShape.RoundedRectangle, new Color(1f, 1f, 1f, 0.14f));
        track.CornerRadius = BAR_HEIGHT / 2;

        var slider = go.AddComponent<UISlider>();
        slider.Min = 0f;
        slider.Max = 100f;
        slider.Value = 0f;
        slider.Interactable = false;
        // Display only: the disabled look would grey the bar out.
        slider.DisabledColor = Color.White;
        slider.TargetGraphic = track;

        var fill = UIRect.Create(go, "Fill").Stretch();
        ScreenKit.Fill(fill.GameObject, "Glow", -4f, BAR_HEIGHT, NEON.WithAlpha(0.22f));
        ScreenKit.Fill(fill.GameObject, "Core", 0f, BAR_HEIGHT / 2, NEON);
        slider.FillRect = fill;

        var head = UIRect.Create(go, "Head").Center(new Vector2(14f, 14f));
        ScreenKit.Disc(head.GameObject, "Aura", 30f, NEON.WithAlpha(0.3f));
        ScreenKit.AddImage(head.GameObject, UIShape.Circle, Color.White);
        slider.HandleRect = head;

        var bar = go.AddComponent<ProgressBar>();
        bar.lowStar = BuildMark(go, 0, StarRules.LOW_MARK / 100f);
        bar.midStar = BuildMark(go, 1, StarRules.MID_MARK / 100f);
        bar.highStar = BuildMark(go, 2, StarRules.HIGH_MARK / 100f);
        return bar;
    }

    /// <summary>A dim star always shows where a milestone is; the gold one over it is the mark that lights.</summary>
    private static GameObject BuildMark(GameObject bar, int index, float at)
    {
        var slot = UIRect.Create(bar, "Milestone " + (index + 1));
        slot.AnchorAt(new Vector2(at, 0.5f), new Vector2(MARK_SIZE, MARK_SIZE));
        slot.Pivot = new Vector2(0.5f, 0.5f);
        ScreenKit.Disc(slot.GameObject, "Socket", 22f, PANEL.WithAlpha(0.85f));
        ScreenKit.AddText(UIRect.Create(slot.GameObject, "Dim").Stretch().GameObject, "★", 20f, new Color(1f, 1f, 1f, 0.35f), wrap: false);

        var lit = UIRect.Create(slot.GameObject, "Lit").Stretch();
        lit.GameObject.SetActive(false);
        ScreenKit.Disc(lit.GameObject, "Shine", 40f, GOLD.WithAlpha(0.28f));
        var star = ScreenKit.AddText(UIRect.Create(lit.GameObject, "Star").Stretch().GameObject, "★", 26f, GOLD, wrap: false);
        star.Shadow = true;
        star.ShadowColor = new Color(0.4f, 0.2f, 0f, 0.6f);
        star.ShadowOffset = new Vector2(0f, 1.5f);
        var pop = lit.GameObject.AddComponent<Animator>();
        pop.AddClip(new AnimationClip("Pop", 0.35f)).Add(AnimationTrack.Scale(new Vector2(2f, 2f), Vector2.One, 0.35f, Ease.OutBack));
        pop.DefaultClip = "Pop";
        return lit.GameObject;
    }

    private static UIText BuildLives(GameObject root, out Animator bump)
    {
        var pill = UIRect.Create(root, "Lives").AnchorAt(Vector2.Zero, new Vector2(100f, PILL_HEIGHT), new Vector2(EDGE, ROW_TOP));
        // The hit cue that needs no flash: the counter swells and settles back.
        bump = pill.GameObject.AddComponent<Animator>();
        bump.AddClip(new AnimationClip(LIVES_BUMP_TRIGGER, 0.4f)
            .Add(AnimationTrack.Scale(Vector2.One, new Vector2(LIVES_BUMP_SCALE, LIVES_BUMP_SCALE), 0.08f, Ease.OutQuad))
            .Add(AnimationTrack.Scale(new Vector2(LIVES_BUMP_SCALE, LIVES_BUMP_SCALE), Vector2.One, 0.32f, Ease.OutCubic, 0.08f)));
        var bg = ScreenKit.AddImage(pill.GameObject, UIShape.RoundedRectangle, PANEL);
        bg.CornerRadius = PILL_HEIGHT / 2f;
        bg.OutlineWidth = 1.5f;
        bg.OutlineColor = new Color(1f, 1f, 1f, 0.14f);

        var heart = ScreenKit.AddText(UIRect.Create(pill.GameObject, "Heart").AnchorAt(new Vector2(0f, 0.5f), new Vector2(40f, PILL_HEIGHT), new Vector2(14f, 0f)).GameObject,
            "♥", 34f, HEART, wrap: false);
        heart.Shadow = true;
        var count = ScreenKit.AddText(UIRect.Create(pill.GameObject, "Count").AnchorAt(new Vector2(0f, 0.5f), new Vector2(40f, PILL_HEIGHT), new Vector2(50f, 0f)).GameObject,
            "5", 34f, Color.White, wrap: false);
        count.Shadow = true;
        return count;
    }

    /// <summary>The score, light and small between the lives and the pause button, with the combo under it and the graze cue.</summary>
    private static void BuildScore(GameObject root, HudRefs refs)
    {
        var rect = UIRect.Create(root, "Score").AnchorAt(new Vector2(0.5f, 0f), new Vector2(SCORE_WIDTH, PILL_HEIGHT), new Vector2(0f, ROW_TOP - 4f));
        var go = rect.GameObject;
        refs.ScoreRoot = go;
        refs.Score = ScoreLine(go, "Points", "0", 28f, Color.White.WithAlpha(0.92f), 0f, 32f);
        refs.Combo = ScoreLine(go, "Combo", "", 16f, NEON.WithAlpha(0.85f), 32f, 20f);
        var bonus = UIRect.Create(go, "Bonus").StretchWidth(0f, 22f, 54f);
        var group = bonus.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        refs.Bonus = ScoreLine(bonus.GameObject, "Text", "", 18f, GOLD, 0f, 22f);
        refs.BonusPop = bonus.GameObject.AddComponent<Animator>();
        refs.BonusPop.AddClip(new AnimationClip(RunScore.BONUS_TRIGGER, 0.7f)
            .Add(AnimationTrack.Alpha(0f, 1f, 0.06f, Ease.OutQuad))
            .Add(AnimationTrack.Scale(new Vector2(1.3f, 1.3f), Vector2.One, 0.2f, Ease.OutBack))
            .Add(AnimationTrack.Alpha(1f, 0f, 0.3f, Ease.InQuad, 0.4f)));
    }

    private static UIText ScoreLine(GameObject parent, string name, string text, float size, Color color, float top, float height)
    {
        var line = ScreenKit.AddText(UIRect.Create(parent, name).StretchWidth(0f, height, top).GameObject, text, size, color, wrap: false);
        line.Shadow = true;
        line.ShadowColor = new Color(0.02f, 0f, 0.08f, 0.7f);
        return line;
    }

    private static UIButton BuildPause(GameObject root)
    {
        var rect = UIRect.Create(root, "Pause").AnchorAt(new Vector2(1f, 0f), new Vector2(64f, 64f), new Vector2(-EDGE, ROW_TOP - 4f));
        var go = rect.GameObject;
        var disc = ScreenKit.AddImage(go, UIShape.Circle, PANEL);
        disc.RaycastTarget = true;
        disc.OutlineWidth = 2f;
        disc.OutlineColor = NEON.WithAlpha(0.55f);
        var button = go.AddComponent<UIButton>();
        button.TargetGraphic = disc;
        button.HoverColor = new Color(1.25f, 1.25f, 1.25f, 1f);
        for (int side = -1; side <= 1; side += 2)
        {
            var bar = ScreenKit.Image(go, side < 0 ? "Bar Left" : "Bar Right", UIShape.RoundedRectangle, Color.White, 3f);
            bar.LayoutRect().Center(new Vector2(8f, 24f), new Vector2(side * 7f, 0f));
        }
        return button;
    }

    private static GameObject BuildDragHint(GameObject root)
    {
        var rect = UIRect.Create(root, "Drag To Start").AnchorAt(new Vector2(0.5f, 1f), new Vector2(440f, 96f), new Vector2(0f, -96f));
        var go = rect.GameObject;
        var group = go.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;

        var label = ScreenKit.AddText(UIRect.Create(go, "Label").StretchWidth(0f, 40f).GameObject, "DRAG TO START", 32f, Color.White, wrap: false);
        label.Shadow = true;
        label.ShadowColor = new Color(0.02f, 0f, 0.08f, 0.8f);
        var hint = ScreenKit.AddText(UIRect.Create(go, "Hint").StretchWidth(0f, 28f, 52f).GameObject, "◀   slide to steer   ▶", 20f, NEON.WithAlpha(0.9f), wrap: false);
        hint.Shadow = true;

        var animator = go.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("Pulse", 1.6f, loop: true))
            // The breath stays readable on the palest backdrop; the swell carries most of the pulse.
            .Add(AnimationTrack.Alpha(1f, 0.8f, 0.8f, Ease.InOutQuad))
            .Add(AnimationTrack.Alpha(0.8f, 1f, 0.8f, Ease.InOutQuad, 0.8f))
            .Add(AnimationTrack.Scale(Vector2.One, new Vector2(1.05f, 1.05f), 0.8f, Ease.InOutQuad, path: "Label"))
            .Add(AnimationTrack.Scale(new Vector2(1.05f, 1.05f), Vector2.One, 0.8f, Ease.InOutQuad, 0.8f, "Label"));
        animator.DefaultClip = "Pulse";
        return go;
    }
}
