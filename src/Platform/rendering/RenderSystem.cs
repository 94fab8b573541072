using System.Numerics;
using System.Runtime.InteropServices;

namespace Lumora.Platform;

/// <summary>
/// Draws the world of all loaded scenes through the main camera, then the screen layers in scene
/// load order, and routes the pointer to the layers from the top down.
/// </summary>
public sealed class RenderSystem
{
    private readonly Engine engine;
    private readonly IRenderBackend? backend;
    // Removals leave holes (null entries) that the next pass closes, so taking one out never searches or shifts.
    private readonly List<Camera?> cameras = new();
    private readonly Dictionary<Camera, int> cameraSlots = new();
    private bool cameraHoles;
    // Kept in draw order, (SortingOrder, sequence). New and reordered renderers wait among the arrivals
    // and are merged in before the next draw, so nothing is ever sorted but the few that changed.
    private List<Renderer?> drawList = new(), mergeBuffer = new();
    private readonly List<Renderer?> arrivals = new();
    private bool drawListStale;
    private int rendererCount;
    private readonly List<ScreenLayer?> layers = new();
    private readonly RenderContext ctx = new();
    private readonly Comparison<Renderer?> byOrder = (a, b) => DrawsBefore(a!, b!) ? -1 : DrawsBefore(b!, a!) ? 1 : 0;
    private readonly Comparison<ScreenLayer?> byLayer;
    private bool layersDirty, layerHoles;
    private long sequence;
    private float joltLeft;

    internal RenderSystem(Engine engine, IRenderBackend? backend)
    {
        this.engine = engine;
        this.backend = backend;
        byLayer = (x, y) =>
        {
            ScreenLayer a = x!, b = y!;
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
    public int RendererCount => rendererCount;

    /// <summary>
    /// Draws what the fixed steps move between their last two poses, by the frame's share of a step, so motion is
    /// smooth at any frame rate. Drawing only: the world and its steps are the same either way.
    /// </summary>
    public bool Interpolate { get; set; } = true;

    private float renderScale = 1f;

    /// <summary>
    /// The share of the view's pixels (width and height, 0.5 to 1) the world is drawn at, upscaled with filtering;
    /// text and the screen layers stay at full resolution. Used while <see cref="AutoScale"/> is off.
    /// </summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsNaN(value) ? 1f : Math.Clamp(value, FieldScaler.MIN_SCALE, FieldScaler.MAX_SCALE);
    }

    /// <summary>Lets <see cref="Scaler"/> choose the scale from the frame times the host reports (<see cref="NoteFrameWork"/>).</summary>
    public bool AutoScale
    {
        get => autoScale;
        set
        {
            if (value && !autoScale) Scaler.Reset();
            autoScale = value;
        }
    }
    private bool autoScale;

    public FieldScaler Scaler { get; } = new();

    /// <summary>The scale the next frame's world is drawn at.</summary>
    public float FieldScale => autoScale ? Scaler.Scale : renderScale;

    /// <summary>
    /// The host's measure of a frame's own work, without the wait for the next one; what <see cref="AutoScale"/>
    /// goes by, against the target frame rate (60 a second when there is none).
    /// </summary>
    public void NoteFrameWork(double seconds)
    {
        if (!autoScale) return;
        int fps = engine.Platform.TargetFrameRate;
        Scaler.Note(seconds, 1.0 / (fps > 0 ? fps : 60));
    }

    // The pose a frame draws, set as its draw begins (see Transform.DrawnPosition).
    internal int DrawFrame { get; private set; }
    internal bool Drawing { get; private set; }
    internal float StepBack { get; private set; }
    internal long DrawnStep { get; private set; }

    public Camera? MainCamera
    {
        get
        {
            if (cameraHoles) CloseCameraHoles();
            Camera? first = null;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i]!;
                if (c.GameObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    internal void AddCamera(Camera c)
    {
        if (!cameraSlots.TryAdd(c, cameras.Count)) return;
        cameras.Add(c);
    }

    internal void RemoveCamera(Camera c)
    {
        if (!cameraSlots.Remove(c, out int slot)) return;
        cameras[slot] = null;
        cameraHoles = true;
    }

    private void CloseCameraHoles()
    {
        int w = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c == null) continue;
            cameraSlots[c] = w;
            cameras[w++] = c;
        }
        cameras.RemoveRange(w, cameras.Count - w);
        cameraHoles = false;
    }

    internal void AddRenderer(Renderer r)
    {
        if (r.drawSlot >= 0) return;
        r.sequence = ++sequence;
        rendererCount++;
        Arrive(r);
    }

    internal void RemoveRenderer(Renderer r)
    {
        if (r.drawSlot < 0) return;
        Vacate(r);
        rendererCount--;
    }

    /// <summary>A renderer's SortingOrder changed: it keeps its sequence and is merged in again at its new place.</summary>
    internal void Reorder(Renderer r)
    {
        if (r.drawSlot < 0 || r.arriving) return;
        Vacate(r);
        Arrive(r);
    }

    private void Arrive(Renderer r)
    {
        r.arriving = true;
        r.drawSlot = arrivals.Count;
        arrivals.Add(r);
        drawListStale = true;
    }

    private void Vacate(Renderer r)
    {
        (r.arriving ? arrivals : drawList)[r.drawSlot] = null;
        r.drawSlot = -1;
        r.arriving = false;
        drawListStale = true;
    }

    private static bool DrawsBefore(Renderer a, Renderer b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.sequence < b.sequence;

    /// <summary>Closes the holes and merges the sorted arrivals in: one pass over the list, whatever changed.</summary>
    private void RebuildDrawList()
    {
        // Written through spans: a store into a span skips the per-element type check a list's indexer pays.
        var arriving = CollectionsMarshal.AsSpan(arrivals);
        int w = 0;
        for (int i = 0; i < arriving.Length; i++) if (arriving[i] != null) arriving[w++] = arriving[i];
        arrivals.RemoveRange(w, arrivals.Count - w);
        if (arrivals.Count > 1) arrivals.Sort(byOrder);
        arriving = CollectionsMarshal.AsSpan(arrivals);

        var merged = mergeBuffer;
        var current = CollectionsMarshal.AsSpan(drawList);
        CollectionsMarshal.SetCount(merged, current.Length + arriving.Length);
        var into = CollectionsMarshal.AsSpan(merged);
        int a = 0, n = 0;
        for (int i = 0; i < current.Length; i++)
        {
            var r = current[i];
            if (r == null) continue;
            while (a < arriving.Length && DrawsBefore(arriving[a]!, r)) Place(arriving[a++]!, into, ref n);
            Place(r, into, ref n);
        }
        while (a < arriving.Length) Place(arriving[a++]!, into, ref n);
        CollectionsMarshal.SetCount(merged, n);
        arrivals.Clear();
        drawList.Clear();
        mergeBuffer = drawList;
        drawList = merged;
        drawListStale = false;
    }

    private static void Place(Renderer r, Span<Renderer?> into, ref int n)
    {
        r.arriving = false;
        r.drawSlot = n;
        into[n++] = r;
    }

    private void DrawOne(Renderer r)
    {
        try { r.Draw(ctx); }
        catch (Exception ex) { engine.Log.Error($"Drawing {r} failed: {ex.Message}"); }
    }

    internal void AddLayer(ScreenLayer l)
    {
        if (l.layerSlot >= 0) return;
        l.sequence = ++sequence;
        l.layerSlot = layers.Count;
        layers.Add(l);
        layersDirty = true;
    }

    internal void RemoveLayer(ScreenLayer l)
    {
        if (l.layerSlot < 0) return;
        layers[l.layerSlot] = null;
        l.layerSlot = -1;
        layerHoles = true;
    }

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
            if (l == null || !l.IsActiveAndEnabled) continue;
            if (l.HandlePointer(e)) e.Consumed = true;
        }
        // Menu keys go to the top-most layer that takes them, and only to it.
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            if (i >= layers.Count) continue;
            var l = layers[i];
            if (l == null || !l.IsActiveAndEnabled) continue;
            if (l.HandleNavigation(input)) break;
        }
    }

    private void SortLayers()
    {
        if (!layersDirty && !layerHoles) return;
        if (layerHoles)
        {
            int w = 0;
            for (int i = 0; i < layers.Count; i++) if (layers[i] != null) layers[w++] = layers[i];
            layers.RemoveRange(w, layers.Count - w);
            layerHoles = false;
        }
        if (layersDirty) { layers.Sort(byLayer); layersDirty = false; }
        for (int i = 0; i < layers.Count; i++) layers[i]!.layerSlot = i;
    }

    internal void Render()
    {
        // Even a host that draws nothing closes the holes, so removals never pile up.
        if (drawListStale) RebuildDrawList();
        DrawFrame++;
        StepBack = Interpolate ? 1f - engine.Time.StepFraction : 0f;
        DrawnStep = engine.Time.StepCount;
        if (backend == null) return;
        Drawing = true;
        try { Draw(backend); }
        finally { Drawing = false; }
    }

    private void Draw(IRenderBackend backend)
    {
        var cam = MainCamera;
        Vector2 jolt = Vector2.Zero;
        if (joltLeft > 0)
        {
            joltLeft -= engine.Time.UnscaledDeltaTime;
            jolt = engine.Random.InsideUnitCircle * 0.08f;
        }
        var clear = cam != null ? cam.BackgroundColor : Color.Black;
        backend.BeginFrame(clear);
        ctx.Setup(backend, cam, jolt);
        ctx.EffectsReduction = Math.Clamp(engine.Platform.Quality.GlobalTextureMipmapLimit, 0, 2);
        // Renderers enabled while drawing wait for the next frame; one disabled while drawing is skipped.
        var list = drawList;
        float scale = FieldScale;
        // Drawn smaller, the field is upscaled as a whole, so what must stay sharp is drawn over it afterwards.
        bool field = scale < FieldScaler.MAX_SCALE && backend.BeginField(scale, clear);
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r == null || (field && r.DrawsSharp)) continue;
            DrawOne(r);
        }
        if (field)
        {
            backend.EndField();
            for (int i = 0; i < list.Count; i++)
            {
                var r = list[i];
                if (r != null && r.DrawsSharp) DrawOne(r);
            }
        }
        SortLayers();
        for (int i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            if (l == null) continue;
            try { l.DrawScreen(backend); }
            catch (Exception ex) { engine.Log.Error($"Drawing {l} failed: {ex.Message}"); }
        }
        backend.EndFrame();
    }
}
