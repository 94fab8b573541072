using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using Korvan.Player;
using Lumora.Platform;

namespace Lumora.Runtime.Autopilot;

/// <summary>
/// An input device that plays the game: it keeps a finger on the screen and drags so that the dot
/// heads for a gap in the next row, as a player who sees the rows would. It only reads the scene and
/// moves the pointer; keys and everything else come from the real device it wraps.
/// </summary>
public sealed class Autopilot : IInputBackend
{
    private const float LOOKAHEAD = 6f;          // world units above the dot worth planning for
    private const float IMMEDIATE = 0.9f;        // rows this close above the dot must be dodged now
    private const float PASSED = 0.7f;           // rows this far below the dot can no longer touch it
    private const float DOT_RADIUS = 0.2f;
    private const float MAX_PIXELS_PER_STEP = 90f;
    private const float CLEARANCE = 0.05f;       // extra room on each side of a dot
    private const float REACH = 2.4f;            // the view is 5.8 wide: keep targets the camera can show
    private const float SCAN_STEP = 0.05f;
    private const float MAX_WORLD_PER_STEP = 0.12f;   // in the open field: a quick finger, not a teleport

    private readonly IInputBackend? device;
    private readonly List<SafeLine> rows = new();
    private readonly List<(float Min, float Max)> blocked = new(), upcoming = new();
    private readonly Dictionary<GameObject, float> gravityStarts = new();
    private readonly List<GameObject> gone = new();
    private readonly FieldPlanner field = new();
    private Engine? engine;
    // Looked up again only once gone: a search of every loaded scene each frame costs more than the whole frame's play.
    private PrimaryControl? dotCache;
    private GameplayController? controllerCache;
    private Vector2 pointer = new(270f, 700f);
    private bool down;
    private int frame;
    // Finger movement made since the last physics step: the game hands it to the dot's target only in the next
    // step, so frames without a step must not ask for the same move again (uncapped frames would overshoot).
    private Vector2 owed;
    private float lastFixedTime = float.NaN;
    private int steps;

    public Autopilot(IInputBackend? device) { this.device = device; }

    /// <summary>The game the autopilot watches.</summary>
    public void Attach(Engine engine) => this.engine = engine;

    // Poll steers only once a game is attached, so what it calls may take the game as given.
    private Engine Game => engine ?? throw new InvalidOperationException("The autopilot has no game attached");

    /// <summary>Off, the autopilot lets go and the real device's pointer plays.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Steers into the blocks instead of around them: a player who loses on purpose.</summary>
    public bool Crash { get; set; }

    /// <summary>Gravity blocks whose starting x the autopilot remembers (each one still exists).</summary>
    public int RememberedBlocks => gravityStarts.Count;

    /// <summary>Where the autopilot last steered the dot (world x).</summary>
    public float LastTarget { get; private set; }

    /// <summary>Where the autopilot last steered the dot in the open field (world), once the dot moves in two dimensions.</summary>
    public Vector2 LastFieldTarget { get; private set; }

    /// <summary>Frames the autopilot steered in two dimensions.</summary>
    public int FieldFrames { get; private set; }

    public Vector2 PointerPosition => Enabled || device == null ? pointer : device.PointerPosition;
    public bool PointerDown => Enabled || device == null ? down : device.PointerDown;
    public Vector2 PointerPressPosition => Enabled || device == null ? pointer : device.PointerPressPosition;
    public bool PointerTapped => !Enabled && device != null && device.PointerTapped;
    public float WheelDelta => device?.WheelDelta ?? 0f;
    public bool KeyPressed(Key key) => device != null && device.KeyPressed(key);
    public bool KeyHeld(Key key) => device != null && device.KeyHeld(key);
    public string TypedText => device?.TypedText ?? "";

    public void Poll()
    {
        device?.Poll();
        frame++;
        ForgetGone();
        var dot = Enabled && engine != null ? Found(ref dotCache) : null;
        if (engine == null || dot == null || dot.GetComponent<PlayerCollisionHandle>() == null) { down = false; owed = Vector2.Zero; return; }
        float fixedTime = engine.Time.FixedTime;
        if (fixedTime != lastFixedTime)
        {
            lastFixedTime = fixedTime;
            owed = Vector2.Zero;
            steps++;
        }
        down = true;
        var p = dot.Transform.Position;
        var hub = Korvan.System.Persistent.Of(Game);
        var input = hub != null ? hub.InputHandler : null;
        if (input != null && input.VerticalMovement)
        {
            SteerInField(dot, p);
            return;
        }
        float target = Crash ? BlockAhead(p) : ChooseX(p, IsMirrorShown());
        LastTarget = target;
        float sensitivity = MathF.Abs(dot.Sensivity) < 1e-4f ? 1f : dot.Sensivity;
        float step = engine.Time.FixedDeltaTime;
        float pixels = (target - dot.Buffer.X) / (sensitivity * step);
        // Keep the finger moving a little so the run starts on the first drag it may deliver.
        if (MathF.Abs(pixels) < 0.5f) pixels = Jiggle;
        Send(new Vector2(Math.Clamp(pixels, -MAX_PIXELS_PER_STEP, MAX_PIXELS_PER_STEP), 0f));
    }

    // Half a pixel either way in turn, one way per physics step.
    private float Jiggle => (steps & 1) == 0 ? 0.5f : -0.5f;

    /// <summary>Moves the finger so that the next physics step delivers <paramref name="pixels"/> in all (dot axes, y up).</summary>
    private void Send(Vector2 pixels)
    {
        var move = pixels - owed;
        owed = pixels;
        pointer.X += move.X;
        // Screen y runs down; a drag up moves the dot up.
        pointer.Y -= move.Y;
    }

    /// <summary>Once the dot roams the field: head for the clearest spot in reach, moving the finger both ways.</summary>
    private void SteerInField(PrimaryControl dot, Vector2 p)
    {
        FieldFrames++;
        var cam = Game.Rendering.MainCamera;
        var low = cam != null ? cam.ViewportToWorldPoint(Vector2.Zero) : new Vector2(-3f, -6f);
        var high = cam != null ? cam.ViewportToWorldPoint(Vector2.One) : new Vector2(3f, 6f);
        var hit = dot.GetComponent<CircleCollider2D>();
        float radius = hit != null ? hit.Radius : DOT_RADIUS;
        // A look every other frame is as quick as a player reacts, at half the cost.
        var target = (frame & 1) == 1 && FieldFrames > 1 ? LastFieldTarget
            : Crash ? field.NearestDanger(Game, p) : field.Choose(Game, p, radius, low, high);
        LastFieldTarget = target;
        LastTarget = target.X;
        float sensitivity = MathF.Abs(dot.Sensivity) < 1e-4f ? 1f : dot.Sensivity;
        float step = Game.Time.FixedDeltaTime;
        var move = target - dot.Buffer;
        float length = move.Length();
        if (length > MAX_WORLD_PER_STEP) move *= MAX_WORLD_PER_STEP / length;
        var pixels = move / (sensitivity * step);
        if (pixels.LengthSquared() < 0.25f) pixels.X = Jiggle;
        Send(pixels);
    }

    private bool IsMirrorShown()
    {
        var controller = Found(ref controllerCache);
        return controller != null && controller.Mirror != null && controller.Mirror.ActiveInHierarchy;
    }

    /// <summary>
    /// The x nearest the dot that is clear of every row about to pass it and, where possible, of the
    /// next row too (for both dots when the mirrored one is shown). A row with a splitter draws the dot to it.
    /// </summary>
    private float ChooseX(Vector2 dot, bool mirrored)
    {
        FindRows();
        blocked.Clear();
        upcoming.Clear();
        SafeLine? next = null;
        float nextY = float.MaxValue;
        bool splitterSoon = false;
        foreach (var row in rows)
        {
            float y = row.Transform.Position.Y;
            if (y < dot.Y - PASSED || y > dot.Y + LOOKAHEAD) continue;
            if (y <= dot.Y + IMMEDIATE)
            {
                Block(row, dot, blocked);
                splitterSoon |= row.HasSplitter;
            }
            else if (y < nextY) { nextY = y; next = row; }
        }
        if (next != null)
        {
            Block(next, dot, upcoming);
            splitterSoon |= next.HasSplitter && nextY < dot.Y + IMMEDIATE * 3f;
        }
        float goal = splitterSoon ? 0f : dot.X;
        float radius = DOT_RADIUS + CLEARANCE;
        bool Clear(float x) => Free(blocked, x, radius) && (!mirrored || Free(blocked, -x, radius));
        // While a row is passing, the dot may only move within the gap it is in: sliding elsewhere would cross a block.
        float low = -REACH, high = REACH;
        if (blocked.Count > 0 && Clear(dot.X))
        {
            low = high = dot.X;
            while (low - SCAN_STEP >= -REACH && Clear(low - SCAN_STEP)) low -= SCAN_STEP;
            while (high + SCAN_STEP <= REACH && Clear(high + SCAN_STEP)) high += SCAN_STEP;
        }
        float best = dot.X, bestCost = float.MaxValue;
        for (float x = low; x <= high + 1e-4f; x += SCAN_STEP)
        {
            // A spot no nearer the goal than the best so far cannot win whatever lies ahead of it; past the goal none further on can.
            float near = MathF.Abs(x - goal);
            if (near >= bestCost)
            {
                if (x >= goal) break;
                continue;
            }
            if (!Clear(x)) continue;
            bool clearAhead = Free(upcoming, x, radius) && (!mirrored || Free(upcoming, -x, radius));
            float cost = near + (clearAhead ? 0f : 10f);
            if (cost < bestCost) { bestCost = cost; best = x; }
        }
        return best;
    }

    private T? Found<T>(ref T? cache) where T : Component
    {
        if (EngineObject.Alive(cache) && cache.IsActiveAndEnabled) return cache;
        return cache = Game.FindFirst<T>();
    }

    /// <summary>The rows on the field: the spawner puts them at the top of the scene being played.</summary>
    private void FindRows()
    {
        rows.Clear();
        var roots = Game.Scenes.ActiveScene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            var row = roots[i].GetComponent<SafeLine>();
            if (row != null && row.IsActiveAndEnabled) rows.Add(row);
        }
    }

    /// <summary>Drops the gravity blocks that have been destroyed, so nothing of an ended run (or its scene) stays reachable.</summary>
    private void ForgetGone()
    {
        foreach (var block in gravityStarts.Keys) if (!EngineObject.Alive(block)) gone.Add(block);
        foreach (var block in gone) gravityStarts.Remove(block);
        gone.Clear();
    }

    /// <summary>The x of a block in the nearest row still above the dot, or the dot's own x.</summary>
    private float BlockAhead(Vector2 dot)
    {
        FindRows();
        float best = dot.X, nearest = float.MaxValue;
        foreach (var row in rows)
        {
            float y = row.Transform.Position.Y;
            if (y < dot.Y || y - dot.Y > nearest) continue;
            foreach (var child in row.Children)
            {
                if (child == null || child.GetComponent<BoxCollider2D>() is not { Enabled: true }) continue;
                nearest = y - dot.Y;
                best = Math.Clamp(child.Transform.Position.X, -REACH, REACH);
                break;
            }
        }
        return best;
    }

    private void Block(SafeLine row, Vector2 dot, List<(float Min, float Max)> into)
    {
        float secondsAway = MathF.Max(0f, (row.Transform.Position.Y - dot.Y) / MathF.Max(0.1f, row.FallSpeed));
        foreach (var child in row.Children)
        {
            if (child == null) continue;
            var box = child.GetComponent<BoxCollider2D>();
            if (box == null || !box.Enabled) continue;
            float half = MathF.Abs(box.Size.X * child.Transform.LossyScale.X) * 0.5f;
            float x = child.Transform.Position.X;
            float lo = x, hi = x;
            var gravity = child.GetComponent<GravityBlock>();
            if (gravity != null)
            {
                // It ends at a wall; until then it sweeps the way there from where it was first seen.
                if (!gravityStarts.TryGetValue(child, out float start)) gravityStarts[child] = start = x;
                float wall = gravity.ToLeft ? -global::Lumora.Runtime.Hazards.Block.TURN_X : global::Lumora.Runtime.Hazards.Block.TURN_X;
                lo = MathF.Min(start, wall);
                hi = MathF.Max(start, wall);
            }
            var moving = child.GetComponent<MovingBlock>();
            if (moving != null)
            {
                float reach = moving.SwaySpeed * (secondsAway + 0.15f);
                lo -= reach;
                hi += reach;
            }
            into.Add((lo - half, hi + half));
        }
    }

    // Called about a hundred times a frame: a span walk, not a list enumerator.
    private static bool Free(List<(float Min, float Max)> intervals, float x, float radius)
    {
        var span = CollectionsMarshal.AsSpan(intervals);
        float lo = x - radius, hi = x + radius;
        for (int i = 0; i < span.Length; i++)
            if (hi > span[i].Min && lo < span[i].Max) return false;
        return true;
    }
}
