namespace Lumora.Platform;

/// <summary>
/// A vertical scroll view. Its rect is the viewport: drawing below it is clipped to it, and the pointer
/// inside it can drag the content (a press that moves less than <see cref="DragThreshold"/> still clicks
/// the item under it) or scroll it with the wheel. <see cref="Content"/> (a child rect anchored at the top,
/// often with a <see cref="VerticalLayout"/>) is moved up by <see cref="ScrollPosition"/> (the list owns
/// the content's <see cref="UIRect.AnchoredPosition"/>.Y); its height
/// comes from the layout, or else from the lowest child rect. Scrolling is clamped to the content and
/// glides on after a flick, in real time (it works while the game is paused).
/// </summary>
public sealed class ScrollList : Component
{
    public ScrollList() { uiRole = UIRole.Scroll; }

    public UIRect? Content;
    /// <summary>Reference pixels per wheel notch.</summary>
    public float WheelStep = 80f;
    /// <summary>Pointer travel in reference pixels before a press becomes a drag.</summary>
    public float DragThreshold = 12f;
    public bool Inertia = true;
    /// <summary>Fraction of the glide speed kept after one second.</summary>
    public float DecelerationRate = 0.05f;

    private float scrollPosition;
    private float velocity;
    private bool dragging;
    // Layout pixels per reference pixel (canvas scale), and screen pixels per reference pixel with local scales.
    internal float pixelsPerUnit = 1f;
    internal float dragPixelsPerUnit = 1f;
    internal Rect screenRect;

    /// <summary>Distance scrolled from the top in reference pixels, 0..<see cref="MaxScroll"/>.</summary>
    public float ScrollPosition
    {
        get => scrollPosition;
        set { scrollPosition = Clamp(value); velocity = 0f; }
    }

    /// <summary>Content height in reference pixels from the latest canvas pass.</summary>
    public float ContentHeight { get; private set; }
    /// <summary>Viewport height in reference pixels from the latest canvas pass.</summary>
    public float ViewportHeight { get; private set; }
    public float MaxScroll => MathF.Max(0f, ContentHeight - ViewportHeight);
    public bool IsDragging => dragging;
    /// <summary>Glide speed in reference pixels per second (positive scrolls down the list).</summary>
    public float Velocity => velocity;

    public void ScrollToTop() => ScrollPosition = 0f;
    public void ScrollToBottom() => ScrollPosition = MaxScroll;

    private float Clamp(float v) => Math.Clamp(v, 0f, MaxScroll);

    protected internal override void Update()
    {
        if (dragging || velocity == 0f) return;
        float dt = Time.UnscaledDeltaTime;
        float next = Clamp(scrollPosition + velocity * dt);
        if (next == scrollPosition) { velocity = 0f; return; }
        scrollPosition = next;
        velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
        if (MathF.Abs(velocity) < 5f) velocity = 0f;
    }

    internal UIRect? ResolveContent()
    {
        if (Content is not null && !Content.destroyed) return Content;
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var r = kids[i].GameObject.GetComponent<UIRect>();
            if (r is not null) return r;
        }
        return null;
    }

    /// <summary>Before the content is laid out: place it at the scroll position.</summary>
    internal void PlaceContent(float viewportHeight)
    {
        ViewportHeight = viewportHeight;
        scrollPosition = Clamp(scrollPosition);
        var content = ResolveContent();
        if (content is not null) content.AnchoredPosition.Y = -scrollPosition;
    }

    /// <summary>After the content is laid out: measure it.</summary>
    internal void MeasureContent()
    {
        var content = ResolveContent();
        if (content is null) { ContentHeight = 0f; return; }
        var layout = content.GetComponent<VerticalLayout>();
        if (layout is not null && layout.Enabled) { ContentHeight = layout.ContentHeight; return; }
        float top = content.layoutRect.Y, bottom = content.layoutRect.YMax;
        var kids = content.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var go = kids[i].GameObject;
            if (!go.ActiveSelf) continue;
            var r = go.GetComponent<UIRect>();
            if (r is not null && r.layoutRect.YMax > bottom) bottom = r.layoutRect.YMax;
        }
        ContentHeight = pixelsPerUnit > 0f ? (bottom - top) / pixelsPerUnit : 0f;
    }

    internal void BeginDrag()
    {
        dragging = true;
        velocity = 0f;
    }

    /// <summary>The pointer moved by <paramref name="deltaPixels"/> (screen, y down) while dragging.</summary>
    internal void DragBy(float deltaPixels, float deltaTime)
    {
        float delta = dragPixelsPerUnit > 0f ? deltaPixels / dragPixelsPerUnit : 0f;
        scrollPosition = Clamp(scrollPosition - delta);
        if (deltaTime > 0f)
        {
            float instant = -delta / deltaTime;
            velocity = velocity * 0.4f + instant * 0.6f;
        }
    }

    internal void EndDrag()
    {
        dragging = false;
        if (!Inertia) velocity = 0f;
    }

    internal void CancelDrag()
    {
        dragging = false;
        velocity = 0f;
    }

    /// <summary>Wheel notches, positive away from the user (towards the top of the list).</summary>
    internal void Wheel(float notches)
    {
        velocity = 0f;
        scrollPosition = Clamp(scrollPosition - notches * WheelStep);
    }
}
