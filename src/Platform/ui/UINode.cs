using System.Numerics;

namespace Lumora.Platform;

/// <summary>
/// What a canvas pass carries from a parent to its children: the layout rect (screen pixels before
/// any local scale), the mapping from layout to screen pixels (screen = layout * K + T), and the
/// inherited group state, clip and owners.
/// </summary>
internal struct UINode
{
    public Rect Layout;
    public Rect Screen;
    public Vector2 K, T;
    public float Alpha;
    public bool Interactable, BlocksRaycasts;
    public bool HasClip;
    public Rect Clip;
    public UIControl? Control;
    public ScrollList? Scroll;

    public static UINode Root(float width, float height)
    {
        var r = new Rect(0, 0, width, height);
        return new UINode { Layout = r, Screen = r, K = Vector2.One, T = Vector2.Zero, Alpha = 1f, Interactable = true, BlocksRaycasts = true };
    }

    public readonly bool InClip(Vector2 p) => !HasClip || Clip.Contains(p);

    public static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && a.XMax > b.X && a.Y < b.YMax && a.YMax > b.Y;

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
