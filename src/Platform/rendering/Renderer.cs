namespace Lumora.Platform;

/// <summary>Something drawn in world space through the main camera, in ascending <see cref="SortingOrder"/>.</summary>
public abstract class Renderer : Component
{
    [Setting] private int sortingOrder;
    internal long sequence;
    // Place in the render system's draw list, or among its arrivals; -1 when not drawn.
    internal int drawSlot = -1;
    internal bool arriving;

    public int SortingOrder
    {
        get => sortingOrder;
        set { if (sortingOrder != value) { sortingOrder = value; if (GameObject is not null) Engine.Rendering.Reorder(this); } }
    }

    /// <summary>Text and the like: drawn at the screen's own resolution, over the field, when the field is drawn smaller.</summary>
    protected internal virtual bool DrawsSharp => false;

    /// <summary>Draws in the frame's render pass; coordinates go through the context's camera.</summary>
    protected internal abstract void Draw(RenderContext ctx);

    internal override void EngineEnable() => Engine.Rendering.AddRenderer(this);
    internal override void EngineDisable() => Engine.Rendering.RemoveRenderer(this);
}

/// <summary>A screen-space layer drawn after the world, in the order its scene was loaded (popups on top).</summary>
public abstract class ScreenLayer : Component
{
    internal long sequence;
    internal int layerSlot = -1;
    /// <summary>Orders layers of the same scene.</summary>
    public int SortOrder;
    /// <summary>Drawn above the layers of every scene (notices that must stay readable over popups).</summary>
    public bool Overlay;

    protected internal abstract void DrawScreen(IRenderBackend backend);

    /// <summary>Whether a pointer press at this screen point (pixels, y down) lands on this layer.</summary>
    protected internal virtual bool HandlePointer(PointerEvent e) => false;
    /// <summary>The frame's menu keys and pad buttons, offered top-most layer first; true when this layer takes them.</summary>
    protected internal virtual bool HandleNavigation(InputState input) => false;

    internal override void EngineEnable() => Engine.Rendering.AddLayer(this);
    internal override void EngineDisable() => Engine.Rendering.RemoveLayer(this);
}

/// <summary>What the pointer did this frame, as handed to screen layers from the top one down.</summary>
public struct PointerEvent
{
    /// <summary>Screen pixels, y down.</summary>
    public System.Numerics.Vector2 Position;
    public bool Pressed, Held, Released;
    public float Wheel;
    /// <summary>Set by the layer that took the event, so layers below see it as consumed.</summary>
    public bool Consumed;
}
