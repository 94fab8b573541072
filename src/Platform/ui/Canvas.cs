using System.Runtime.CompilerServices;
using System.Numerics;

namespace Lumora.Platform;

/// <summary>How a canvas turns reference pixels into screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>The largest scale at which the reference size fits the screen: min(width ratio, height ratio).</summary>
    Fit,
    MatchWidth,
    MatchHeight,
    /// <summary>A fixed <see cref="Canvas.PixelScale"/>, whatever the screen size.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of a screen-space UI: its object's subtree is laid out over the whole screen and drawn after
/// the world, depth first, parents before children, skipping inactive objects and disabled graphics.
/// Layout values are reference pixels, scaled by <see cref="ScaleFactor"/> (see <see cref="ScaleMode"/>), so
/// the UI follows the window's size. The pointer goes to the control above the top-most (last drawn)
/// raycast-target graphic under it; when any such graphic is hit the event is consumed, so canvases
/// below (earlier-loaded scenes) do not see it. The wheel goes to the scroll list under the pointer.
/// A pointer off the screen is over nothing (what lies beyond the edge cannot be seen, so cannot be aimed at).
/// Pointer handling runs once a frame after the Starts and before Update, so clicks fire there. A press
/// and release within one frame arrive together and click as if they were frames apart.
/// A canvas nested inside another draws itself, as its own layer.
/// </summary>
public sealed partial class Canvas : ScreenLayer
{
    public Canvas() { uiRole = UIRole.Canvas; }

    /// <summary>The screen size, in pixels, the layout was authored for.</summary>
    public Vector2 ReferenceSize = new(540f, 960f);
    public CanvasScaleMode ScaleMode = CanvasScaleMode.Fit;
    /// <summary>Screen pixels per reference pixel in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float PixelScale = 1f;
    /// <summary>Text of this canvas is drawn this much larger than authored (a larger-text choice for the menus).</summary>
    public float TextScale = 1f;

    private enum Pass : byte { Layout, Pointer, Draw }

    private float scaleFactor = 1f;
    private float screenWidth = 540f, screenHeight = 960f;
    private int laidOutFrame = -1;
    private bool running;

    private Pass pass;
    // Only set during a draw pass.
    private IRenderBackend? backend;
    private float deltaTime;
    private Vector2 pointer;
    private bool pointerOnScreen;
    private bool hitAny;
    private UIControl? hitControl;
    private ScrollList? hitScroll;

    private UIControl? hovered, pressed;
    private ScrollList? pressedScroll;
    private bool dragging;
    private Vector2 pressPosition, lastPointer;

    /// <summary>Screen pixels per reference pixel, from the latest pass.</summary>
    public float ScaleFactor => scaleFactor;
    /// <summary>The canvas's size in reference pixels (the screen divided by the scale factor).</summary>
    public Vector2 Size => new(screenWidth / scaleFactor, screenHeight / scaleFactor);
    public UIControl? HoveredControl => hovered;
    public UIControl? PressedControl => pressed;
    /// <summary>Pointer passes left out because the pointer was off the screen (a measure for tests and benchmarks).</summary>
    public int SkippedPointerPasses { get; private set; }

    /// <summary>Converts a screen point (pixels, y down) to reference pixels from the canvas's top-left.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / scaleFactor;

    public float ComputeScaleFactor(float width, float height)
    {
        float rw = ReferenceSize.X > 0f ? ReferenceSize.X : width;
        float rh = ReferenceSize.Y > 0f ? ReferenceSize.Y : height;
        float s = ScaleMode switch
        {
            CanvasScaleMode.MatchWidth => width / rw,
            CanvasScaleMode.MatchHeight => height / rh,
            CanvasScaleMode.ConstantPixelSize => PixelScale,
            _ => MathF.Min(width / rw, height / rh),
        };
        return s > 0f && float.IsFinite(s) ? s : 1f;
    }

    /// <summary>Lays out the subtree now for the current screen size (the canvas also does so every frame).</summary>
    public void UpdateLayout()
    {
        if (running || GameObject == null) return;
        var r = Engine.Rendering;
        Run(Pass.Layout, r.ScreenWidth, r.ScreenHeight);
    }

    internal void EnsureLayout()
    {
        if (laidOutFrame != Engine.Time.FrameCount) UpdateLayout();
    }

    protected internal override void DrawScreen(IRenderBackend b)
    {
        if (running) return;
        backend = b;
        deltaTime = Engine.Time.UnscaledDeltaTime;
        try { Run(Pass.Draw, b.Width, b.Height); }
        finally { backend = null; }
    }

    protected internal override bool HandlePointer(PointerEvent e)
    {
        if (running) return false;
        pointer = e.Position;
        var r = Engine.Rendering;
        pointerOnScreen = OnScreen(pointer, r.ScreenWidth, r.ScreenHeight);
        // Off the screen nothing of the canvas can be under the pointer; without keyboard focus to gather
        // the walk would only lay out, which the draw pass (or a rect when read) does anyway.
        if (!pointerOnScreen && !KeyboardNavigation)
        {
            hitAny = false;
            hitControl = null;
            hitScroll = null;
            navigables.Clear();
            SkippedPointerPasses++;
        }
        else Run(Pass.Pointer, r.ScreenWidth, r.ScreenHeight);

        bool consumed = e.Consumed;
        var target = consumed ? null : hitControl;
        var scrollTarget = consumed ? null : hitScroll;
        var usable = target is not null && target.IsInteractable ? target : null;
        if (pressed is not null && !pressed.IsInteractable) pressed = null;
        if (pressedScroll is not null && !pressedScroll.IsActiveAndEnabled) { pressedScroll = null; dragging = false; }

        if (e.Pressed)
        {
            focusShown = false;
            ResetPress();
            if (!consumed && hitAny)
            {
                pressPosition = lastPointer = e.Position;
                pressedScroll = scrollTarget;
                if (usable is not null)
                {
                    pressed = usable;
                    if (usable.CapturesDrag) pressedScroll = null;
                    usable.OnPointerDown(e.Position);
                }
            }
        }
        else if (e.Held)
        {
            if (consumed) ResetPress();
            else
            {
                if (!dragging && pressedScroll is not null && MathF.Abs(e.Position.Y - pressPosition.Y) > pressedScroll.DragThreshold * scaleFactor)
                {
                    // Past the threshold the press becomes a scroll and the item under it no longer clicks.
                    dragging = true;
                    pressed = null;
                    pressedScroll.BeginDrag();
                }
                if (dragging && pressedScroll is not null) pressedScroll.DragBy(e.Position.Y - lastPointer.Y, Engine.Time.UnscaledDeltaTime);
                else if (pressed is not null && e.Position != lastPointer) pressed.OnPointerDrag(e.Position);
            }
            lastPointer = e.Position;
        }
        if (e.Released)
        {
            if (dragging && pressedScroll is not null) pressedScroll.EndDrag();
            else if (!consumed && pressed is not null && ReferenceEquals(target, pressed) && usable is not null) pressed.OnPointerClick();
            pressed = null;
            pressedScroll = null;
            dragging = false;
        }
        if (e.Wheel != 0f && scrollTarget is not null) scrollTarget.Wheel(e.Wheel);
        hovered = dragging ? null : usable;
        return hitAny;
    }

    /// <summary>Edges count as on the screen, so a pointer on the last row or column still reaches what is there.</summary>
    private static bool OnScreen(Vector2 p, float width, float height) => p.X >= 0f && p.X <= width && p.Y >= 0f && p.Y <= height;

    private void ResetPress()
    {
        if (dragging && pressedScroll is not null) pressedScroll.CancelDrag();
        pressed = null;
        pressedScroll = null;
        dragging = false;
    }

    private void Run(Pass which, float width, float height)
    {
        running = true;
        try
        {
            pass = which;
            screenWidth = width;
            screenHeight = height;
            scaleFactor = ComputeScaleFactor(width, height);
            hitAny = false;
            hitControl = null;
            hitScroll = null;
            if (which == Pass.Pointer) navigables.Clear();
            laidOutFrame = Engine.Time.FrameCount;
            var root = UINode.Root(width, height);
            Visit(GameObject, in root, true);
            if (which == Pass.Draw) DrawFocus();
        }
        finally { running = false; }
    }

    private void Visit(GameObject go, in UINode parent, bool isRoot)
    {
        if (!isRoot && (!go.ActiveSelf || go.destroyed)) return;
        var comps = go.Components;
        UIRect? rect = null;
        VerticalLayout? layout = null;
        ScrollList? scroll = null;
        CanvasGroup? group = null;
        UIControl? control = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            switch (c.uiRole)
            {
                case UIRole.Rect: rect ??= Unsafe.As<UIRect>(c); break;
                case UIRole.Canvas when !isRoot && c.Enabled: return;
                case UIRole.Layout when c.Enabled: layout ??= Unsafe.As<VerticalLayout>(c); break;
                case UIRole.Scroll when c.Enabled: scroll ??= Unsafe.As<ScrollList>(c); break;
                case UIRole.Group when c.Enabled: group ??= Unsafe.As<CanvasGroup>(c); break;
                case UIRole.Control: control ??= Unsafe.As<UIControl>(c); break;
            }
        }

        var node = parent;
        var drawTo = pass == Pass.Draw ? backend : null;
        layout?.Arrange();
        if (rect is not null)
        {
            if (isRoot)
            {
                rect.layoutRect = node.Layout;
                rect.screenRect = node.Screen;
                rect.scaleFactor = scaleFactor;
            }
            else rect.Compute(in parent, scaleFactor, ref node);
            rect.canvas = this;
            rect.layoutFrame = laidOutFrame;
        }
        if (group is not null)
        {
            node.Alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            node.Interactable &= group.Interactable;
            node.BlocksRaycasts &= group.BlocksRaycasts;
        }
        if (control is not null)
        {
            control.groupInteractable = node.Interactable;
            control.screenRect = node.Screen;
            control.PrepareLayout();
            node.Control = control;
            if (pass == Pass.Draw)
            {
                control.State = StateOf(control);
                control.UpdateTint(deltaTime);
            }
        }
        if (control is not null && pass == Pass.Pointer)
        {
            control.navigationScroll = node.Scroll;
            navigables.Add(control);
        }
        if (scroll is not null)
        {
            scroll.screenRect = node.Screen;
            scroll.pixelsPerUnit = scaleFactor;
            scroll.dragPixelsPerUnit = scaleFactor * MathF.Abs(node.K.Y);
            scroll.PlaceContent(node.Layout.Height / scaleFactor);
            if (pass == Pass.Pointer && pointerOnScreen && node.BlocksRaycasts && node.InClip(pointer) && node.Screen.Contains(pointer)) Hit(in node, scroll);
            node.Scroll = scroll;
        }

        // Graphics wholly outside a scroll list's viewport are not drawn (nor can they be hit).
        bool culled = node.HasClip && !UINode.Overlaps(node.Screen, node.Clip);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.uiRole != UIRole.Graphic || c.destroyed || !c.Enabled) continue;
            var g = Unsafe.As<UIGraphic>(c);
            if (drawTo is not null)
            {
                if (culled) continue;
                var ctx = new UIDrawContext(node.Screen, node.K * scaleFactor, scaleFactor, node.Alpha, g.tint, go.Transform.LocalRotation, TextScale);
                try { g.DrawGraphic(drawTo, in ctx); }
                catch (Exception ex) { Engine.Log.Error($"Drawing {g} failed: {ex.Message}"); }
            }
            else if (pass == Pass.Pointer && pointerOnScreen && g.RaycastTarget && node.BlocksRaycasts && node.InClip(pointer) && g.HitTest(node.Screen, pointer))
                Hit(in node, node.Scroll);
        }

        IRenderBackend? clipped = null;
        if (scroll is not null)
        {
            node.Clip = node.HasClip ? UINode.Intersect(node.Clip, node.Screen) : node.Screen;
            node.HasClip = true;
            if (drawTo is not null) { drawTo.BeginClip(node.Clip); clipped = drawTo; }
        }
        var kids = go.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i].GameObject, in node, false);
        clipped?.EndClip();
        scroll?.MeasureContent();
    }

    private void Hit(in UINode node, ScrollList? scroll)
    {
        hitAny = true;
        hitControl = node.Control;
        hitScroll = scroll;
    }

    private ControlState StateOf(UIControl control)
    {
        if (!control.IsInteractable) return ControlState.Disabled;
        if (ReferenceEquals(pressed, control)) return ReferenceEquals(hovered, control) || control.CapturesDrag ? ControlState.Pressed : ControlState.Normal;
        if (ReferenceEquals(hovered, control) && pressed is null) return ControlState.Hover;
        return ControlState.Normal;
    }
}
