using System.Numerics;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Content;

/// <summary>
/// Builders for world-space pictures: child objects, shapes, rings, diamonds and texts, and the sorting
/// orders that stack every world layer of the game, back to front.
/// </summary>
public static class WorldKit
{
    // Sorting orders across all world content; the layers of different files interleave, so they live together.
    public const int BACKDROP_ORDER = -1000;
    public const int BACK_LAYER_ORDER = -900;
    public const int MOTES_ORDER = -850;
    public const int FRONT_LAYER_ORDER = -800;
    public const int FOG_ORDER = -700;
    public const int TITLE_BACKDROP_ORDER = -100;
    public const int FIELD_RING_ORDER = -30;
    public const int FIELD_GUIDE_ORDER = -21;
    public const int FIELD_WALL_ORDER = -20;
    public const int TITLE_RING_ORDER = -10;
    public const int TITLE_NOTE_ORDER = 4;
    public const int TITLE_TEXT_ORDER = 5;
    public const int SAFE_LINE_ORDER = 5;
    public const int BLOCK_ORDER = 10;
    public const int SPLITTER_ORDER = 14;
    public const int SIGN_ORDER = 20;
    public const int PLAYER_ORDER = 30;
    public const int BURST_ORDER = 40;
    public const int MESSAGE_ORDER = 50;
    public const int TUTORIAL_ORDER = 60;
    /// <summary>The camera's white shock flash, over everything in the world.</summary>
    public const int FLASH_ORDER = 1000;

    /// <summary>A new object under <paramref name="parent"/> at a local position.</summary>
    public static GameObject Child(GameObject parent, string name, Vector2 at = default)
    {
        var go = new GameObject(parent.Engine, name, parent.Transform);
        go.Transform.LocalPosition = at;
        return go;
    }

    public static ShapeRenderer Shape(GameObject go, ShapeKind2D kind, Vector2 size, Color color, int order)
    {
        var s = go.AddComponent<ShapeRenderer>();
        s.Shape = kind;
        s.Size = size;
        s.Color = color;
        s.SortingOrder = order;
        return s;
    }

    public static ShapeRenderer Circle(GameObject go, float diameter, Color color, int order) =>
        Shape(go, ShapeKind2D.Circle, new Vector2(diameter, diameter), color, order);

    /// <summary>A ring whose thickness is a share of its radius.</summary>
    public static ShapeRenderer Ring(GameObject go, float diameter, float thickness, Color color, int order)
    {
        var ring = Shape(go, ShapeKind2D.Ring, new Vector2(diameter, diameter), color, order);
        ring.RingThickness = thickness;
        return ring;
    }

    /// <summary>A square turned on its corner (the object turns, so a rotator on it spins the diamond).</summary>
    public static ShapeRenderer Diamond(GameObject go, float size, Color color, int order)
    {
        go.Transform.LocalRotation = 45f;
        return Shape(go, ShapeKind2D.Rectangle, new Vector2(size, size), color, order);
    }

    /// <summary>A soft light around the shape.</summary>
    public static ShapeRenderer Glowing(this ShapeRenderer s, float glow, Color color)
    {
        s.Glow = glow;
        s.GlowColor = color;
        return s;
    }

    /// <summary>
    /// Text no wider than <paramref name="maxWidth"/> world units: the line height is <paramref name="size"/>,
    /// lowered as far as a long text needs.
    /// </summary>
    public static TextRenderer FittedText(GameObject go, string text, float size, float maxWidth, Color color, int order)
    {
        float wide = TextWidth(text, size);
        return Text(go, text, wide > maxWidth ? size * maxWidth / wide : size, color, order);
    }

    /// <summary>
    /// How wide a line of the game's font is drawn at a line height of <paramref name="size"/>, erring wide:
    /// every glyph counts at least as wide as the font draws it, plus the letter spacing.
    /// </summary>
    public static float TextWidth(string text, float size)
    {
        float em = 0f;
        foreach (char c in text) em += GlyphWidth(c) + 0.02f;
        return em * size;
    }

    private static float GlyphWidth(char c) => c switch
    {
        ' ' => 0.33f,
        'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '\'' or '|' => 0.36f,
        'f' or 't' or 'r' or '!' => 0.45f,
        'm' or 'w' or 'M' or 'W' => 1.0f,
        >= 'A' and <= 'Z' => 0.8f,
        >= 'a' and <= 'z' or >= '0' and <= '9' => 0.66f,
        // Arrows, symbols and anything else: as wide as a capital letter can get.
        _ => 1.0f,
    };

    public static TextRenderer Text(GameObject go, string text, float size, Color color, int order)
    {
        var label = go.AddComponent<TextRenderer>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.SortingOrder = order;
        return label;
    }

    /// <summary>The object shows only from the given quality up; below it, it goes as <paramref name="affection"/> says.</summary>
    public static void NeedsQuality(GameObject go, Quality needs, AffectionType affection)
    {
        var q = go.AddComponent<AffectedByQuality>();
        q.AppearFromThisQuality = needs;
        q.Affection = affection;
    }
}
