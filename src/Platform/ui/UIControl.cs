using System.Numerics;

namespace Lumora.Platform;

/// <summary>Visual state of a control, from the canvas's pointer handling.</summary>
public enum ControlState { Normal, Hover, Pressed, Disabled }

/// <summary>
/// Base of the pointer-driven controls (button, toggle, slider). The canvas routes the pointer to the
/// control above the top-most raycast-target graphic under it: press, drag while held, click when released
/// over the same control. The control tints <see cref="TargetGraphic"/> (or the graphic on its own object)
/// by state; tints multiply the graphic's colour and fade over <see cref="TintFadeDuration"/> real seconds.
/// </summary>
public abstract class UIControl : Component
{
    protected UIControl() { uiRole = UIRole.Control; }

    public bool Interactable = true;
    public UIGraphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color HoverColor = new(0.9f, 0.9f, 0.9f, 1f);
    public Color PressedColor = new(0.72f, 0.72f, 0.72f, 1f);
    public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);
    public float TintFadeDuration = 0.08f;

    internal bool groupInteractable = true;
    internal ScrollList? navigationScroll;
    internal Rect screenRect;
    private Color currentTint = Color.White;
    private bool tintStarted;

    /// <summary>The state shown in the latest frame.</summary>
    public ControlState State { get; internal set; }

    /// <summary>True when the control takes input now: interactable, enabled, active and not in a non-interactable group.</summary>
    public bool IsInteractable => Interactable && groupInteractable && IsActiveAndEnabled;

    /// <summary>Controls that follow a held pointer (a slider) keep it even when a scroll list around them could drag.</summary>
    protected internal virtual bool CapturesDrag => false;

    /// <summary>The pointer went down over this control (screen pixels, y down).</summary>
    protected internal virtual void OnPointerDown(Vector2 position) { }

    /// <summary>The pointer moved while held after going down over this control.</summary>
    protected internal virtual void OnPointerDrag(Vector2 position) { }

    /// <summary>The pointer was released over this control after going down over it.</summary>
    protected internal virtual void OnPointerClick() { }

    /// <summary>Enter, Space or the pad's A pressed while this control has the keyboard focus; a click by default.</summary>
    protected internal virtual void OnSubmit() => OnPointerClick();

    /// <summary>Left or right while focused; true when the control used it (a slider steps), false to move the focus.</summary>
    protected internal virtual bool OnNavigateSideways(int direction) => false;

    /// <summary>The screen rect (pixels, y down) from the latest canvas pass.</summary>
    public Rect ScreenRect => screenRect;

    /// <summary>Runs in each canvas pass before this object's rect and children are laid out.</summary>
    internal virtual void PrepareLayout() { }

    internal void UpdateTint(float deltaTime)
    {
        var target = State switch
        {
            ControlState.Hover => HoverColor,
            ControlState.Pressed => PressedColor,
            ControlState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        if (!tintStarted || TintFadeDuration <= 0f)
        {
            currentTint = target;
            tintStarted = true;
        }
        else currentTint = Color.Lerp(currentTint, target, deltaTime / TintFadeDuration);
        var g = TargetGraphic;
        if (g is null || g.destroyed) g = GetComponent<UIGraphic>();
        if (g is not null) g.tint = currentTint;
    }
}
