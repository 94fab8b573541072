using System.Numerics;

namespace Lumora.Platform;

/// <summary>
/// Draws the world of all loaded scenes through the main camera, then the screen layers in scene
/// load order, and routes the pointer to the layers from the top down.
/// </summary>
public sealed class RenderSystem
{
    private readonly Engine engine;
    private readonly IRenderBackend? backend;
    private readonly List<Camera> cameras = new();
    private readonly List<Renderer> renderers = new();
    private readonly List<ScreenLayer> layers = new();
    private readonly RenderContext ctx = new();
    private readonly Comparison<Renderer> byOrder;
    private readonly Comparison<ScreenLayer> byLayer;
    private bool orderDirty, layersDirty;
    private long sequence;
    private float joltLeft;

    internal RenderSystem(Engine engine, IRenderBackend? backend)
    {
        this.engine = engine;
        this.backend = backend;
        byOrder = (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.sequence.CompareTo(b.sequence);
        byLayer = (a, b) =>
        {
            if (a.Overlay != b.Overlay) return a.Overlay ? 1 : -1;
            // Overlays stack by their own order and age, whichever scene they belong to.
            if (a.Overlay) return a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.sequence.CompareTo(b.sequence);
            long sa = a.GameObject.Scene.LoadSequence, sb = b.GameObject.Scene.LoadSequence;
            if (sa != sb) return sa.CompareTo(sb);
            return a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.sequence.CompareTo(b.sequence);
        };
    }

    /// <summary>Null when the host draws nothing.</summary>
    public IRenderBackend? Backend => backend;
    public int ScreenWidth => backend?.Width ?? 540;
    public int ScreenHeight => backend?.Height ?? 960;
    public int RendererCount => renderers.Count;

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.GameObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    internal void AddCamera(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void RemoveCamera(Camera c) => cameras.Remove(c);

    internal void AddRenderer(Renderer r)
    {
        r.sequence = ++sequence;
        renderers.Add(r);
        orderDirty = true;
    }

    internal void RemoveRenderer(Renderer r) => renderers.Remove(r);
    internal void MarkOrderDirty() => orderDirty = true;

    internal void AddLayer(ScreenLayer l)
    {
        l.sequence = ++sequence;
        layers.Add(l);
        layersDirty = true;
    }

    internal void RemoveLayer(ScreenLayer l) => layers.Remove(l);

    /// <summary>Shakes the view briefly (the desktop's stand-in for vibration).</summary>
    public void Jolt(float seconds = 0.15f) => joltLeft = Math.Max(joltLeft, seconds);

    /// <summary>Hands the frame's pointer state to the screen layers, top-most first, until one takes it.</summary>
    internal void DispatchPointer()
    {
        var input = engine.Input;
        var e = new PointerEvent
        {
            Position = input.PointerPosition,
            Pressed = input.PointerPressed,
            Held = input.PointerHeld,
            Released = input.PointerReleased,
            Wheel = input.WheelDelta,
        };
        SortLayers();
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            if (i >= layers.Count) continue;
            var l = layers[i];
            if (!l.IsActiveAndEnabled) continue;
            if (l.HandlePointer(e)) e.Consumed = true;
        }
    }

    private void SortLayers()
    {
        if (!layersDirty) return;
        layers.Sort(byLayer);
        layersDirty = false;
    }

    internal void Render()
    {
        if (backend == null) return;
        var cam = MainCamera;
        Vector2 jolt = Vector2.Zero;
        if (joltLeft > 0)
        {
            joltLeft -= engine.Time.UnscaledDeltaTime;
            jolt = engine.Random.InsideUnitCircle * 0.08f;
        }
        backend.BeginFrame(cam != null ? cam.BackgroundColor : Color.Black);
        ctx.Setup(backend, cam, jolt);
        ctx.EffectsReduction = Math.Clamp(engine.Platform.Quality.GlobalTextureMipmapLimit, 0, 2);
        if (orderDirty) { renderers.Sort(byOrder); orderDirty = false; }
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            try { r.Draw(ctx); }
            catch (Exception ex) { engine.Log.Error($"Drawing {r} failed: {ex.Message}"); }
        }
        SortLayers();
        for (int i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            try { l.DrawScreen(backend); }
            catch (Exception ex) { engine.Log.Error($"Drawing {l} failed: {ex.Message}"); }
        }
        backend.EndFrame();
    }
}
