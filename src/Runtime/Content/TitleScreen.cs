using System.Numerics;
using Lumora.Platform;
using static Lumora.Runtime.Content.WorldKit;

namespace Lumora.Runtime.Content;

/// <summary>The game's title over a gradient backdrop, with a slow pulse so the screen feels alive.</summary>
public sealed class TitleScreen : Component
{
    public ShapeRenderer? Halo;
    public ShapeRenderer? InnerRing;
    public TextRenderer[] Notes = System.Array.Empty<TextRenderer>();
    private float t;

    public static readonly Color TOP = Color.FromHex("#1B0F3B");
    public static readonly Color BOTTOM = Color.FromHex("#0A3A5C");
    public static readonly Color NEON = Color.FromHex("#5CF2FF");
    public static readonly Color PINK = Color.FromHex("#FF5CC8");
    /// <summary>How far the halo swells at the top of its pulse.</summary>
    public const float HALO_PULSE = 0.04f;
    public const float TITLE_Y = 0.15f, TITLE_SIZE = 1.0f;

    public static GameObject Build(Engine engine)
    {
        var root = new GameObject(engine, "Title");
        var title = root.AddComponent<TitleScreen>();

        var backdrop = Shape(Child(root, "Backdrop"), ShapeKind2D.Rectangle, new Vector2(16f, 14f), TOP, TITLE_BACKDROP_ORDER);
        backdrop.Gradient = true;
        backdrop.BottomColor = BOTTOM;

        title.Halo = Ring(Child(root, "Halo"), 4.6f, 0.04f, NEON.WithAlpha(0.35f), TITLE_RING_ORDER).Glowing(0.35f, NEON);
        title.InnerRing = Ring(Child(root, "Inner Ring"), 3.8f, 0.03f, PINK.WithAlpha(0.45f), TITLE_RING_ORDER + 1);
        // Drawn in the default order 0, between the rings and the texts; low enough to leave the tagline room above it.
        Circle(Child(root, "Dot", new Vector2(0f, -3.7f)), 0.45f, Color.White, 0).Glowing(0.5f, NEON);

        // Inside the inner ring, with room round it, never run across it.
        Text(Child(root, "Title Text", new Vector2(0f, TITLE_Y)), "LUMORA", TITLE_SIZE, Color.White, TITLE_TEXT_ORDER);
        // The tagline is wider than the rings, so it sits below the halo's fullest swell, clear of every ring.
        Text(Child(root, "Tagline", new Vector2(0f, -2.75f)), "drag the light through the beat", 0.32f, NEON.WithAlpha(0.85f), TITLE_TEXT_ORDER);

        // The version in the corner, where a player reporting a problem finds it; inside the narrowest layout's edge.
        var version = Text(Child(root, "Version", new Vector2(3.2f, -5.7f)), Lumora.Model.GameVersion.Banner, 0.24f, Color.White.WithAlpha(0.55f), TITLE_TEXT_ORDER);
        version.Alignment = TextAnchor.Right;

        title.Notes = new[]
        {
            Text(Child(root, "Note A", new Vector2(-2.1f, 2.6f)), "♪", 0.8f, PINK.WithAlpha(0.8f), TITLE_NOTE_ORDER),
            Text(Child(root, "Note B", new Vector2(2.2f, 2.1f)), "♫", 0.9f, NEON.WithAlpha(0.8f), TITLE_NOTE_ORDER),
            Text(Child(root, "Note C", new Vector2(2.1f, -2.0f)), "♪", 0.6f, Color.White.WithAlpha(0.6f), TITLE_NOTE_ORDER),
        };
        return root;
    }

    protected override void Update()
    {
        t += Time.UnscaledDeltaTime;
        float pulse = 1f + HALO_PULSE * MathF.Sin(t * MathF.Tau * 0.5f);
        if (Halo != null) Halo.Transform.LocalScale = new Vector2(pulse, pulse);
        if (InnerRing != null) InnerRing.Transform.LocalRotation = t * 20f;
        for (int i = 0; i < Notes.Length; i++)
        {
            var n = Notes[i].Transform;
            var p = n.LocalPosition;
            n.LocalPosition = new Vector2(p.X, p.Y + 0.004f * MathF.Sin(t * 2f + i * 2.1f));
        }
    }
}
