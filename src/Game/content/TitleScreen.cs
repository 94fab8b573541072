/*
 * Builds the title screen's object tree in one call, then animates part of it each frame. Build
 * puts the component on a root object, hangs the backdrop, rings, dot and texts beneath it, and
 * stores the two rings and the three notes in the component's fields. Update moves only what those
 * fields hold, so the backdrop, dot, title and tagline stay still.
 */
using System.Numerics;
using Lumora.Platform;

/// <summary>The game's title over a gradient backdrop, with a slow pulse so the screen feels alive.</summary>
public sealed class TitleScreen : Component
{
    public ShapeRenderer Halo;
    public ShapeRenderer InnerRing;
    /// <summary>
    /// Starts empty rather than null, so Update's loop does nothing until Build assigns the notes.
    /// </summary>
    public TextRenderer[] Notes = System.Array.Empty<TextRenderer>();
    /// <summary>
    /// Seconds summed by Update; the pulse, the spin and the note drift are all computed from it.
    /// </summary>
    private float t;

    public static readonly Color TOP = Color.FromHex("#1B0F3B");
    public static readonly Color BOTTOM = Color.FromHex("#0A3A5C");
    public static readonly Color NEON = Color.FromHex("#5CF2FF");
    public static readonly Color PINK = Color.FromHex("#FF5CC8");

    public static GameObject Build(Engine engine)
    {
        var root = new GameObject(engine, "Title");
        var title = root.AddComponent<TitleScreen>();

        var backdrop = new GameObject(engine, "Backdrop", root.Transform).AddComponent<ShapeRenderer>();
        backdrop.Size = new Vector2(16f, 14f);
        backdrop.Gradient = true;
        backdrop.Color = TOP;
        backdrop.BottomColor = BOTTOM;
        // The lowest order set here, keeping the backdrop behind the rings (-10 and -9), the notes
        // (4) and the words (5).
        backdrop.SortingOrder = -100;

        title.Halo = Ring(engine, root, "Halo", 4.2f, 0.04f, NEON.WithAlpha(0.35f), -10);
        title.Halo.Glow = 0.35f;
        title.Halo.GlowColor = NEON;
        title.InnerRing = Ring(engine, root, "Inner Ring", 3.4f, 0.03f, PINK.WithAlpha(0.45f), -9);

        var dot = new GameObject(engine, "Dot", root.Transform);
        dot.Transform.LocalPosition = new Vector2(0f, -3.2f);
        var dotShape = dot.AddComponent<ShapeRenderer>();
        dotShape.Shape = ShapeKind2D.Circle;
        dotShape.Size = new Vector2(0.45f, 0.45f);
        dotShape.Color = Color.White;
        dotShape.Glow = 0.5f;
        dotShape.GlowColor = NEON;

        Text(engine, root, "Title Text", "LUMORA", new Vector2(0f, 0.35f), 1.35f, Color.White, 5);
        Text(engine, root, "Tagline", "drag the light through the beat", new Vector2(0f, -0.75f), 0.32f, NEON.WithAlpha(0.85f), 5);

        // A note's index in this array sets its phase in Update.
        title.Notes = new[]
        {
            Text(engine, root, "Note A", "♪", new Vector2(-2.1f, 2.6f), 0.8f, PINK.WithAlpha(0.8f), 4),
            Text(engine, root, "Note B", "♫", new Vector2(2.2f, 2.1f), 0.9f, NEON.WithAlpha(0.8f), 4),
            Text(engine, root, "Note C", "♪", new Vector2(1.6f, -2.4f), 0.6f, Color.White.WithAlpha(0.6f), 4),
        };
        return root;
    }

    /// <summary>
    /// Sets no position, so both rings share the root's centre.
    /// </summary>
    private static ShapeRenderer Ring(Engine engine, GameObject parent, string name, float size, float thickness, Color color, int order)
    {
        var ring = new GameObject(engine, name, parent.Transform).AddComponent<ShapeRenderer>();
        ring.Shape = ShapeKind2D.Ring;
        ring.Size = new Vector2(size, size);
        ring.RingThickness = thickness;
        ring.Color = color;
        ring.SortingOrder = order;
        return ring;
    }

    private static TextRenderer Text(Engine engine, GameObject parent, string name, string text, Vector2 at, float size, Color color, int order)
    {
        var go = new GameObject(engine, name, parent.Transform);
        go.Transform.LocalPosition = at;
        var label = go.AddComponent<TextRenderer>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.SortingOrder = order;
        return label;
    }

    protected override void Update()
    {
        // Unscaled time keeps the motion going when the time scale is 0.
        t += Time.UnscaledDeltaTime;
        // The sine's angle is pi times t, a two-second cycle: scale 1.04 at t = 0.5, 0.96 at t =
        // 1.5.
        float pulse = 1f + 0.04f * MathF.Sin(t * MathF.Tau * 0.5f);
        if (Halo != null) Halo.Transform.LocalScale = new Vector2(pulse, pulse);
        if (InnerRing != null) InnerRing.Transform.LocalRotation = t * 20f;
        for (int i = 0; i < Notes.Length; i++)
        {
            var n = Notes[i].Transform;
            var p = n.LocalPosition;
            // Adds a step of at most 0.004 to the current height, so Build's positions are only
            // starting points. The 2.1 radians per index keep the notes out of step: at t = 0 the
            // steps are 0, about 0.0035 and about -0.0035.
            n.LocalPosition = new Vector2(p.X, p.Y + 0.004f * MathF.Sin(t * 2f + i * 2.1f));
        }
    }
}
