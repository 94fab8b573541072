using System.Numerics;

namespace Lumora.Platform;

/// <summary>
/// Keyboard and gamepad focus of a canvas. The top-most canvas with controls owns the menu keys, and one with
/// <see cref="KeyboardNavigation"/> off owns them too, so no canvas below it reads them. With it on: arrows,
/// Tab (Shift+Tab back) or the d-pad move a visible focus through its interactable controls in reading order
/// (top to bottom, then left to right), scrolling a list to show the one focused;
/// left and right step a focused slider instead; Enter, Space or A press the focused control; Escape or B
/// press <see cref="CancelButton"/>. The focus ring shows from the first move and hides on a pointer press,
/// so a mouse player never sees it.
/// </summary>
public sealed partial class Canvas
{
    /// <summary>Off for canvases whose keys mean something else (the in-game display, where arrows steer); they keep the keys from the canvases below.</summary>
    public bool KeyboardNavigation = true;
    /// <summary>The control Escape or the pad's B presses: the screen's way back or out. May be null.</summary>
    public UIButton? CancelButton;
    public Color FocusColor = new(1f, 0.92f, 0.35f, 1f);
    /// <summary>Gap between a control and its focus ring, reference pixels.</summary>
    public float FocusPadding = 6f;
    public float FocusThickness = 3f;

    private readonly List<UIControl> navigables = new();
    private readonly Comparison<UIControl> byReadingOrder = ReadingOrder;
    private UIControl? focused;
    private bool focusShown;

    /// <summary>The control the keyboard would press, or null.</summary>
    public UIControl? FocusedControl => focused is not null && !focused.destroyed ? focused : null;
    /// <summary>True while the focus ring shows.</summary>
    public bool FocusVisible => focusShown && FocusedControl is not null;

    /// <summary>Gives a control the focus and shows the ring.</summary>
    public void Focus(UIControl control)
    {
        focused = control;
        focusShown = true;
        ScrollIntoView(control);
    }

    protected internal override bool HandleNavigation(InputState input)
    {
        if (running) return false;
        // Keys that mean something else here (a calibration round's Space) are still this canvas's own.
        if (!KeyboardNavigation) return true;
        if (navigables.Count == 0) return false;
        if (input.GetNavigation(UINavigation.Cancel))
        {
            if (CancelButton is not null && !CancelButton.destroyed && CancelButton.IsInteractable) CancelButton.OnSubmit();
            return true;
        }
        int move = 0;
        if (input.GetNavigation(UINavigation.Down) || input.GetNavigation(UINavigation.Next)) move = 1;
        else if (input.GetNavigation(UINavigation.Up) || input.GetNavigation(UINavigation.Previous)) move = -1;
        int sideways = input.GetNavigation(UINavigation.Right) ? 1 : input.GetNavigation(UINavigation.Left) ? -1 : 0;
        bool submit = input.GetNavigation(UINavigation.Submit);
        if (move == 0 && sideways == 0 && !submit) return true;

        var current = FocusedControl;
        if (current is not null && (!current.IsInteractable || !navigables.Contains(current))) current = null;
        if (sideways != 0)
        {
            if (current is not null && focusShown && current.OnNavigateSideways(sideways)) return true;
            move = sideways;
        }
        if (move != 0 || current is null || !focusShown)
        {
            var next = Step(current, current is null || !focusShown ? 0 : move);
            if (next is not null) Focus(next);
            return true;
        }
        if (submit) current.OnSubmit();
        return true;
    }

    /// <summary>The interactable control <paramref name="move"/> places after <paramref name="from"/> in reading order, wrapping; the first one when there is none.</summary>
    private UIControl? Step(UIControl? from, int move)
    {
        navigables.Sort(byReadingOrder);
        int n = navigables.Count;
        int at = from is null ? -1 : navigables.IndexOf(from);
        if (at < 0) { at = move < 0 ? 0 : n - 1; if (move == 0) move = 1; }
        for (int i = 1; i <= n; i++)
        {
            var c = navigables[((at + move * i) % n + n) % n];
            if (c.IsInteractable && !c.destroyed) return c;
        }
        return null;
    }

    // Controls whose middles lie within a few pixels share a row and go left to right. A list's rows scrolled
    // out of its view count as at the view's edge, so they come between what is above and below the list.
    private static int ReadingOrder(UIControl a, UIControl b)
    {
        var ra = a.screenRect;
        var rb = b.screenRect;
        bool sameList = ReferenceEquals(a.navigationScroll, b.navigationScroll);
        float ya = sameList ? ra.Center.Y : PlaceInView(a), yb = sameList ? rb.Center.Y : PlaceInView(b);
        if (MathF.Abs(ya - yb) > 4f) return ya.CompareTo(yb);
        return ra.X.CompareTo(rb.X);
    }

    private static float PlaceInView(UIControl c)
    {
        float y = c.screenRect.Center.Y;
        var scroll = c.navigationScroll;
        if (scroll is null || scroll.destroyed) return y;
        var view = scroll.screenRect;
        return Math.Clamp(y, view.Y, view.YMax);
    }

    private void ScrollIntoView(UIControl control)
    {
        var scroll = control.navigationScroll;
        if (scroll is null || scroll.destroyed) return;
        var view = scroll.screenRect;
        var r = ItemRect(control, scroll);
        float perUnit = scroll.dragPixelsPerUnit > 0f ? scroll.dragPixelsPerUnit : 1f;
        float margin = FocusPadding * 2f * scaleFactor;
        if (r.Y - margin < view.Y) scroll.ScrollPosition -= (view.Y - (r.Y - margin)) / perUnit;
        else if (r.YMax + margin > view.YMax) scroll.ScrollPosition += (r.YMax + margin - view.YMax) / perUnit;
    }

    /// <summary>The list item holding the control (the content's child it sits under), so a whole card comes into view, not just its button.</summary>
    private static Rect ItemRect(UIControl control, ScrollList scroll)
    {
        var content = scroll.Content?.Transform;
        var t = control.Transform;
        while (t.Parent is not null && t.Parent != content) t = t.Parent;
        if (t.Parent is null || t == control.Transform) return control.screenRect;
        var item = t.GameObject.GetComponent<UIRect>();
        return item is not null ? item.screenRect : control.screenRect;
    }

    private void DrawFocus()
    {
        if (!FocusVisible || backend is null) return;
        var c = focused!;
        if (!c.IsActiveAndEnabled) return;
        float pad = FocusPadding * scaleFactor;
        var r = c.screenRect;
        var ring = new Rect(r.X - pad, r.Y - pad, r.Width + pad * 2f, r.Height + pad * 2f);
        var scroll = c.navigationScroll;
        if (scroll is not null && !scroll.destroyed) backend.BeginClip(scroll.screenRect);
        backend.DrawRoundedRectOutline(ring, MathF.Min(ring.Height, ring.Width) * 0.25f, FocusThickness * scaleFactor, FocusColor);
        if (scroll is not null && !scroll.destroyed) backend.EndClip();
    }
}
