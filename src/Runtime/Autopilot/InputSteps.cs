using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Autopilot;

/// <summary>
/// Keys and window sizes played at given frames, over the real input device, for checking the window build
/// by script (--steps). Steps are "FRAME:ACTION" separated by commas; an action is a key name (pressed for
/// one frame), a key name with "+" (pressed and held) or "-" (let go), a size "WxH" (the window is resized),
/// or "resized": the script, and the host's frame count with it, wait there until something outside the
/// game (the player, a test) has resized the window; then the window's title names the size it saw
/// ("Lumora 900x700"), so whoever resized it knows the game has seen it and waits for the next step.
/// "scenes": from then on the title names the scene last opened ("Lumora Setting"), so whoever drives the
/// window from outside can tell what its input did. "frames": from then on the title also ends with the game's
/// frame, renewed every frame ("Lumora Setting frame 412"), so whoever drives it can count the game's frames
/// instead of real time.
/// </summary>
public sealed class InputSteps : IInputBackend
{
    private readonly IInputBackend? device;
    private readonly List<Step> steps;
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> pressed = new();
    private int frame = -1;
    private int next;

    /// <summary>Called with a size the script asks for; the host resizes its window.</summary>
    public Action<int, int>? Resize { get; set; }
    /// <summary>The window's size now, for the "resized" step.</summary>
    public Func<(int Width, int Height)>? WindowSize { get; set; }
    /// <summary>Sets the window's title, to tell what a "resized" step saw.</summary>
    public Action<string>? SetTitle { get; set; }
    /// <summary>The scene last opened, for the "scenes" step.</summary>
    public Func<string>? TopScene { get; set; }
    /// <summary>The title the window has outside the script's notes.</summary>
    public string Title { get; set; } = "Lumora";

    /// <summary>True while a "resized" step waits for the window to change size; the host does not count these frames.</summary>
    public bool Waiting => waiting;

    private bool waiting;
    private bool namingScenes, countingFrames;
    private string? namedScene;
    // Every frame the game has run, held ones too: what "frames" shows.
    private int polls;
    // The size the game last knew the window at: as opened, as the script set it, or as the last wait saw it.
    // A resize made before a wait begins still counts, so whoever resizes need not know when the wait starts.
    private (int Width, int Height)? known;

    private readonly record struct Step(int Frame, Key Key, char Mode, int Width, int Height);

    private InputSteps(IInputBackend? device, List<Step> steps)
    {
        this.device = device;
        this.steps = steps;
    }

    /// <summary>Parses a script; throws <see cref="ArgumentException"/> naming the step that is wrong.</summary>
    public static InputSteps Parse(string text, IInputBackend? device)
    {
        var steps = new List<Step>();
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = raw.IndexOf(':');
            if (colon <= 0 || !int.TryParse(raw.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int at))
                throw new ArgumentException($"--steps step '{raw}' should be FRAME:ACTION");
            string action = raw[(colon + 1)..];
            if (action.Equals("resized", StringComparison.OrdinalIgnoreCase))
            {
                steps.Add(new Step(at, default, 'w', 0, 0));
                continue;
            }
            if (action.Equals("scenes", StringComparison.OrdinalIgnoreCase))
            {
                steps.Add(new Step(at, default, 'n', 0, 0));
                continue;
            }
            if (action.Equals("frames", StringComparison.OrdinalIgnoreCase))
            {
                steps.Add(new Step(at, default, 'f', 0, 0));
                continue;
            }
            var size = action.ToLowerInvariant().Split('x');
            if (size.Length == 2 && int.TryParse(size[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                && int.TryParse(size[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            {
                if (w < 100 || h < 100 || w > 8192 || h > 8192) throw new ArgumentException($"--steps step '{raw}': size out of range");
                steps.Add(new Step(at, default, 's', w, h));
                continue;
            }
            char mode = action.EndsWith('+') ? '+' : action.EndsWith('-') ? '-' : 't';
            string name = mode == 't' ? action : action[..^1];
            if (!Enum.TryParse(name, ignoreCase: true, out Key key) || int.TryParse(name, out _))
                throw new ArgumentException($"--steps step '{raw}': no key named '{name}'");
            steps.Add(new Step(at, key, mode, 0, 0));
        }
        steps.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        return new InputSteps(device, steps);
    }

    public Vector2 PointerPosition => device?.PointerPosition ?? Vector2.Zero;
    public bool PointerDown => device != null && device.PointerDown;
    public Vector2 PointerPressPosition => device?.PointerPressPosition ?? Vector2.Zero;
    public bool PointerTapped => device != null && device.PointerTapped;
    public float WheelDelta => device?.WheelDelta ?? 0f;
    public bool KeyPressed(Key key) => pressed.Contains(key) || (device != null && device.KeyPressed(key));
    public bool KeyHeld(Key key) => held.Contains(key) || pressed.Contains(key) || (device != null && device.KeyHeld(key));

    /// <summary>Takes the window's size now as the one the game knows (call before the first frame).</summary>
    public void NoteWindowSize()
    {
        if (WindowSize != null) known = WindowSize();
    }

    public void Poll()
    {
        device?.Poll();
        pressed.Clear();
        polls++;
        string? seen = null;
        if (known == null && WindowSize != null) known = WindowSize();
        if (waiting)
        {
            if (WindowSize == null) return;
            var now = WindowSize();
            if (now == known) { NameScene(); return; }
            known = now;
            waiting = false;
            seen = string.Create(CultureInfo.InvariantCulture, $"{Title} {now.Width}x{now.Height}");
        }
        frame++;
        for (; next < steps.Count && steps[next].Frame <= frame && !waiting; next++)
        {
            var s = steps[next];
            switch (s.Mode)
            {
                case 'w': waiting = true; break;
                case 'n': namingScenes = true; break;
                case 'f': countingFrames = true; break;
                case 's':
                    Resize?.Invoke(s.Width, s.Height);
                    known = (s.Width, s.Height);
                    break;
                case '+': if (held.Add(s.Key)) pressed.Add(s.Key); break;
                case '-': held.Remove(s.Key); break;
                default: pressed.Add(s.Key); break;
            }
        }
        // Told only after the steps due now are taken, so a next wait is already set when the title shows.
        if (seen != null) SetTitle?.Invoke(seen);
        else NameScene();
    }

    private void NameScene()
    {
        string? scene = namingScenes && TopScene != null ? TopScene() : null;
        if (countingFrames)
        {
            SetTitle?.Invoke(string.Create(CultureInfo.InvariantCulture, $"{Title}{(scene != null ? " " + scene : "")} frame {polls}"));
            return;
        }
        if (scene == null || scene == namedScene) return;
        namedScene = scene;
        SetTitle?.Invoke(Title + " " + scene);
    }
}
