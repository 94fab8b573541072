/*
 * Builds the in-game display as one canvas tree and hands back a HudRefs holding the parts that
 * change during play. Build makes the root, then calls one builder per element; each creates its
 * own subtree under the root and returns just the component or object a caller needs to drive. The
 * order of those calls is also the drawing order, since later siblings are drawn over earlier
 * ones. The Image, Circle and Label helpers at the end set the shared defaults, above all that
 * images ignore the pointer unless a builder turns it on.
 */
using System.Numerics;
using Lumora.Platform;

/// <summary>
/// The in-game display: lives top-left, pause top-right, the song's progress across the top with its
/// three milestone stars, the drag hint near the bottom and the red hit flash over everything.
/// </summary>
public static class HudContent
{
    /// <summary>
    /// Sizes and offsets below are in these units. The 440 wide drag hint, for example, leaves 50
    /// on each side of the 540 width.
    /// </summary>
    public static readonly Vector2 REFERENCE_SIZE = new(540f, 960f);
    /// <summary>
    /// BuildFlash uses this as the clip's name, so changing it renames the clip too.
    /// </summary>
    public const string FLASH_TRIGGER = "FlashOn";
    /// <summary>
    /// Opacity where the rising and falling flash tracks meet. Both read it, so the flash has no
    /// jump at the join whatever the value.
    /// </summary>
    public const float FLASH_PEAK = 0.35f;

    public static readonly Color PANEL = new(0.05f, 0.03f, 0.13f, 0.55f);
    public static readonly Color NEON = Color.FromHex("#5CF2FF");
    public static readonly Color HEART = Color.FromHex("#FF4F7A");
    public static readonly Color GOLD = Color.FromHex("#FFD45C");
    public static readonly Color FLASH_RED = new(1f, 0.16f, 0.28f, 0f);

    private const float EDGE = 20f;
    /// <summary>
    /// The bar covers 22 to 30 from the top. The 30 high milestone slots are centred on it, from 11
    /// to 41, and so end just above ROW_TOP at 44.
    /// </summary>
    private const float BAR_TOP = 22f, BAR_HEIGHT = 8f;
    private const float ROW_TOP = 44f;

    public static HudRefs Build(Engine engine)
    {
        var root = new GameObject(engine, "HUD");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceSize = REFERENCE_SIZE;
        canvas.ScaleMode = CanvasScaleMode.Fit;
        root.AddComponent<UIRect>();

        var refs = new HudRefs { Canvas = canvas };
        // First child, so the flash tints the world but the counters stay crisp above it.
        refs.DamagedFlash = BuildFlash(root);
        refs.Progress = BuildProgress(root);
        refs.Life = BuildLives(root);
        refs.PauseButton = BuildPause(root);
        refs.DragToStart = BuildDragHint(root);
        return refs;
    }

    private static Animator BuildFlash(GameObject root)
    {
        var rect = UIRect.Create(root, "Damaged Flash").Stretch();
        var image = Image(rect.GameObject, FLASH_RED);
        // Overrides the rounded shape that Image sets, so the tint reaches into the screen's
        // corners.
        image.Shape = UIShape.Rectangle;
        var animator = rect.GameObject.AddComponent<Animator>();
        // The 0.07 s rise and the 0.28 s fall, which starts at 0.07, add up to the clip's 0.35 s.
        // No default clip is set, unlike the star and hint animators, so the flash has to be
        // started by name or trigger.
        animator.AddClip(new AnimationClip(FLASH_TRIGGER, 0.35f))
            .Add(AnimationTrack.Alpha(0f, FLASH_PEAK, 0.07f, Ease.OutQuad))
            .Add(AnimationTrack.Alpha(FLASH_PEAK, 0f, 0.28f, Ease.InQuad, 0.07f));
        return animator;
    }

    private static ProgressBar BuildProgress(GameObject root)
    {
        var rect = UIRect.Create(root, "Progress").StretchWidth(0f, BAR_HEIGHT, BAR_TOP, 28f);
        var go = rect.GameObject;
        var track = Image(go, new Color(1f, 1f, 1f, 0.14f));
        track.CornerRadius = BAR_HEIGHT / 2;

        var slider = go.AddComponent<UISlider>();
        // The value is a percentage, which is why the star marks are divided by 100 before they
        // become positions along the same bar.
        slider.Min = 0f;
        slider.Max = 100f;
        slider.Value = 0f;
        slider.Interactable = false;
        // Display only: the disabled look would grey the bar out.
        slider.DisabledColor = Color.White;
        slider.TargetGraphic = track;

        // Fill draws nothing itself. The slider gets it as its fill rect, and the glow and core
        // are stretched inside, so both follow its size. The glow reaches 4 out on each side,
        // making it 16 high, so its full radius is 8 where the core's is 4.
        var fill = UIRect.Create(go, "Fill").Stretch();
        var glow = Image(UIRect.Create(fill.GameObject, "Glow").Stretch(-4f).GameObject, NEON.WithAlpha(0.22f));
        glow.CornerRadius = BAR_HEIGHT;
        var core = Image(UIRect.Create(fill.GameObject, "Core").Stretch().GameObject, NEON);
        core.CornerRadius = BAR_HEIGHT / 2;
        slider.FillRect = fill;

        var head = UIRect.Create(go, "Head").Center(new Vector2(14f, 14f));
        Circle(UIRect.Create(head.GameObject, "Aura").Center(new Vector2(30f, 30f)).GameObject, NEON.WithAlpha(0.3f));
        Circle(head.GameObject, Color.White);
        slider.HandleRect = head;

        var bar = go.AddComponent<ProgressBar>();
        // A mark of 50 would become anchor 0.5, the middle of the bar, level with slider value 50.
        // The marks are built after the fill and head and so are drawn over them.
        bar.lowStar = BuildMark(go, 0, StarRules.LOW_MARK / 100f);
        bar.midStar = BuildMark(go, 1, StarRules.MID_MARK / 100f);
        bar.highStar = BuildMark(go, 2, StarRules.HIGH_MARK / 100f);
        return bar;
    }

    /// <summary>A dim star always shows where a milestone is; the gold one over it is the mark that lights.</summary>
    private static GameObject BuildMark(GameObject bar, int index, float at)
    {
        var slot = UIRect.Create(bar, "Milestone " + (index + 1));
        slot.AnchorAt(new Vector2(at, 0.5f), new Vector2(30f, 30f));
        // Centres the slot on its milestone, so the star's middle marks the exact value.
        slot.Pivot = new Vector2(0.5f, 0.5f);
        Circle(UIRect.Create(slot.GameObject, "Socket").Center(new Vector2(22f, 22f)).GameObject, PANEL.WithAlpha(0.85f));
        Label(UIRect.Create(slot.GameObject, "Dim").Stretch().GameObject, "★", 20f, new Color(1f, 1f, 1f, 0.35f));

        var lit = UIRect.Create(slot.GameObject, "Lit").Stretch();
        // Stays hidden until the returned object is activated. Pop is its default clip, so the
        // star pops as it appears; activating it early would spend the animation.
        lit.GameObject.SetActive(false);
        Circle(UIRect.Create(lit.GameObject, "Shine").Center(new Vector2(40f, 40f)).GameObject, GOLD.WithAlpha(0.28f));
        var star = Label(UIRect.Create(lit.GameObject, "Star").Stretch().GameObject, "★", 26f, GOLD);
        star.Shadow = true;
        star.ShadowColor = new Color(0.4f, 0.2f, 0f, 0.6f);
        star.ShadowOffset = new Vector2(0f, 1.5f);
        var pop = lit.GameObject.AddComponent<Animator>();
        // Shrinks from double size to normal. OutBack overshoots its target, so the star dips
        // slightly below full size before it settles.
        pop.AddClip(new AnimationClip("Pop", 0.35f)).Add(AnimationTrack.Scale(new Vector2(2f, 2f), Vector2.One, 0.35f, Ease.OutBack));
        pop.DefaultClip = "Pop";
        return lit.GameObject;
    }

    private static UIText BuildLives(GameObject root)
    {
        // The radius of 28 is half the pill's height, which gives fully round ends. Inside, the
        // heart's box spans 14 to 54 and the count's 50 to 90.
        var pill = UIRect.Create(root, "Lives").AnchorAt(Vector2.Zero, new Vector2(100f, 56f), new Vector2(EDGE, ROW_TOP));
        var bg = Image(pill.GameObject, PANEL);
        bg.CornerRadius = 28f;
        bg.OutlineWidth = 1.5f;
        bg.OutlineColor = new Color(1f, 1f, 1f, 0.14f);

        var heart = Label(UIRect.Create(pill.GameObject, "Heart").AnchorAt(new Vector2(0f, 0.5f), new Vector2(40f, 56f), new Vector2(14f, 0f)).GameObject,
            "♥", 34f, HEART);
        heart.Shadow = true;
        var count = Label(UIRect.Create(pill.GameObject, "Count").AnchorAt(new Vector2(0f, 0.5f), new Vector2(40f, 56f), new Vector2(50f, 0f)).GameObject,
            "5", 34f, Color.White);
        count.Shadow = true;
        return count;
    }

    private static UIButton BuildPause(GameObject root)
    {
        // The x offset is negative because it is measured from the right edge. Lifting the 64 high
        // button by 4 puts its centre at 40 + 32 = 72, level with the 56 high lives pill at 44 +
        // 28.
        var rect = UIRect.Create(root, "Pause").AnchorAt(new Vector2(1f, 0f), new Vector2(64f, 64f), new Vector2(-EDGE, ROW_TOP - 4f));
        var go = rect.GameObject;
        var disc = Circle(go, PANEL);
        // Image turns pointer hits off, so the disc must turn them on again or the button could
        // not be pressed.
        disc.RaycastTarget = true;
        disc.OutlineWidth = 2f;
        disc.OutlineColor = NEON.WithAlpha(0.55f);
        var button = go.AddComponent<UIButton>();
        button.TargetGraphic = disc;
        button.HoverColor = new Color(1.25f, 1.25f, 1.25f, 1f);
        // Runs for -1 and 1 only. The 8 wide bars are centred at -7 and 7, which leaves a gap of 6
        // between them.
        for (int side = -1; side <= 1; side += 2)
        {
            var bar = Image(UIRect.Create(go, side < 0 ? "Bar Left" : "Bar Right").Center(new Vector2(8f, 24f), new Vector2(side * 7f, 0f)).GameObject, Color.White);
            bar.CornerRadius = 3f;
        }
        return button;
    }

    private static GameObject BuildDragHint(GameObject root)
    {
        var rect = UIRect.Create(root, "Drag To Start").AnchorAt(new Vector2(0.5f, 1f), new Vector2(440f, 96f), new Vector2(0f, -96f));
        var go = rect.GameObject;
        var group = go.AddComponent<CanvasGroup>();
        // Lets a drag that starts on the hint pass through to whatever handles steering.
        group.BlocksRaycasts = false;
        group.Interactable = false;

        var label = Label(UIRect.Create(go, "Label").StretchWidth(0f, 40f).GameObject, "DRAG TO START", 32f, Color.White);
        label.Shadow = true;
        label.ShadowColor = new Color(0.02f, 0f, 0.08f, 0.55f);
        var hint = Label(UIRect.Create(go, "Hint").StretchWidth(0f, 28f, 52f).GameObject, "◀   slide to steer   ▶", 20f, NEON.WithAlpha(0.9f));
        hint.Shadow = true;

        var animator = go.AddComponent<Animator>();
        // Each pair of tracks returns to its starting value at 1.6 s, so the loop has no visible
        // seam. The alpha tracks have no path and fade the whole group, while the scale tracks
        // move just the "Label" child.
        animator.AddClip(new AnimationClip("Pulse", 1.6f, loop: true))
            .Add(AnimationTrack.Alpha(1f, 0.6f, 0.8f, Ease.InOutQuad))
            .Add(AnimationTrack.Alpha(0.6f, 1f, 0.8f, Ease.InOutQuad, 0.8f))
            .Add(AnimationTrack.Scale(Vector2.One, new Vector2(1.05f, 1.05f), 0.8f, Ease.InOutQuad, path: "Label"))
            .Add(AnimationTrack.Scale(new Vector2(1.05f, 1.05f), Vector2.One, 0.8f, Ease.InOutQuad, 0.8f, "Label"));
        animator.DefaultClip = "Pulse";
        return go;
    }

    // ---- helpers ----

    private static UIImage Image(GameObject go, Color color)
    {
        var image = go.AddComponent<UIImage>();
        image.Shape = UIShape.RoundedRectangle;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    private static UIImage Circle(GameObject go, Color color)
    {
        var image = Image(go, color);
        image.Shape = UIShape.Circle;
        return image;
    }

    private static UIText Label(GameObject go, string text, float size, Color color)
    {
        var label = go.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.WordWrap = false;
        return label;
    }
}
