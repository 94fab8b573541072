using System.Numerics;

namespace Lumora.Platform;

/// <summary>
/// Stacks the active child rects of its object from the top down, in child order, with padding and
/// spacing in reference pixels. Each child keeps its own height (<see cref="UIRect.SizeDelta"/>.Y); with
/// <see cref="ControlChildWidth"/> children span the width less the side padding. With
/// <see cref="FitHeight"/> the object's own height becomes the stack's height (its anchors should not
/// stretch vertically), which is what a scroll list's content wants. Runs in every canvas pass.
/// </summary>
public sealed class VerticalLayout : Component
{
    public VerticalLayout() { uiRole = UIRole.Layout; }

    public float Spacing = 8f;
    public float PaddingTop, PaddingBottom, PaddingLeft, PaddingRight;
    public bool ControlChildWidth = true;
    public bool FitHeight = true;

    /// <summary>Height of the stack in reference pixels, padding included, from the latest pass.</summary>
    public float ContentHeight { get; private set; }

    internal void Arrange()
    {
        var kids = Transform.ChildList;
        float y = PaddingTop;
        int placed = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            var go = kids[i].GameObject;
            if (!go.ActiveSelf || go.destroyed) continue;
            var r = go.GetComponent<UIRect>();
            if (r is null) continue;
            if (placed > 0) y += Spacing;
            r.AnchorMin.Y = 0f;
            r.AnchorMax.Y = 0f;
            r.Pivot.Y = 0f;
            r.AnchoredPosition.Y = y;
            if (ControlChildWidth)
            {
                r.AnchorMin.X = 0f;
                r.AnchorMax.X = 1f;
                r.Pivot.X = 0.5f;
                r.SizeDelta.X = -(PaddingLeft + PaddingRight);
                r.AnchoredPosition.X = (PaddingLeft - PaddingRight) * 0.5f;
            }
            y += r.SizeDelta.Y;
            placed++;
        }
        ContentHeight = y + PaddingBottom;
        if (FitHeight)
        {
            var own = GetComponent<UIRect>();
            if (own is not null) own.SizeDelta = new Vector2(own.SizeDelta.X, ContentHeight);
        }
    }
}
