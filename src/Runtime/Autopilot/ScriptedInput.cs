using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Numerics;
using Korvan.System;
using Lumora.Platform;

namespace Lumora.Runtime.Autopilot;

/// <summary>
/// An input device that plays a script, one command per line, for driving the real window from a test or
/// taking screenshots. Waits are on the game's state (a scene loaded, the run started), each with a frame
/// budget, never on the clock. It hands the pointer and keys to the device it wraps once the script ends.
/// <code>
/// wait scene Settings      # until the scene is loaded (wait gone NAME: until it is not)
/// wait input               # until the run takes input;  wait started: until the run has started
/// click Play 0             # a tap on the first shown button called Play (names may have spaces)
/// drag 40                  # holds the pointer and moves it sideways by 40 pixels
/// key Escape               # a key press;  key Control+S: with Control held
/// point 453 582            # a tap at a screen point (pixels, y down); press X Y and move X Y hold and drag the pointer
/// type Hello               # text typed, as from the keyboard
/// wheel -2                 # the mouse wheel, in notches (positive away from the user)
/// frames 30                # lets 30 frames pass
/// shot menu.png            # a screenshot of the next frame (window only)
/// note Settings            # logs "script: Settings" with what the run shows (scenes, lives, progress, frame and clock)
/// wait progress 40         # until the run has played 40 % of its song;  wait lives 3: until 3 or fewer are left
/// wait scene GameOver for 9000   # any wait with a frame budget of its own
/// pilot crash              # the autopilot (--autopilot) steers into the blocks; pilot on / pilot off
/// quit
/// </code>
/// A wait that runs out of frames logs an error naming the line and ends the game.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    public const int WAIT_FRAMES = 3600;
    private const float DRAG_STEP = 8f;
    private const int SETTLE_FRAMES = 30;

    private readonly IInputBackend? device;
    private readonly List<string[]> lines = new();
    private readonly List<int> lineNumbers = new();
    private readonly List<UIButton> buttons = new();
    private readonly Action<string>? screenshot;
    private Engine? engine;
    private int next, waited, holdFrames, shownFor;
    private float dragLeft;
    private bool tap, down;
    private Key? key;
    private readonly List<Key> modifiers = new();
    private string typed = "";
    private float wheel;
    private Vector2 pointer = new(-1f, -1f);

    /// <param name="screenshot">Writes the next frame to a file; null where nothing is drawn.</param>
    public ScriptedInput(IInputBackend? device, string script, Action<string>? screenshot)
    {
        this.device = device;
        this.screenshot = screenshot;
        var text = script.Split('\n');
        for (int i = 0; i < text.Length; i++)
        {
            var line = text[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line.Substring(0, hash);
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            Check(words, i + 1);
            lines.Add(words);
            lineNumbers.Add(i + 1);
        }
    }

    public static ScriptedInput FromFile(IInputBackend? device, string path, Action<string>? screenshot) =>
        new(device, File.ReadAllText(path), screenshot);

    public void Attach(Engine engine) => this.engine = engine;

    // Lines run only once Poll has seen a game attached.
    private Engine Game => engine ?? throw new InvalidOperationException("The script has no game attached");

    /// <summary>The autopilot over this device, if the game runs one; the script switches it.</summary>
    public Autopilot? Pilot { get; set; }

    /// <summary>True once every line has run; false while it runs or after it failed.</summary>
    public bool Finished { get; private set; }
    public bool Failed { get; private set; }
    private bool Running => !Finished && !Failed;

    public Vector2 PointerPosition => Running || device == null ? pointer : device.PointerPosition;
    public bool PointerDown => Running || device == null ? down : device.PointerDown;
    public Vector2 PointerPressPosition => Running || device == null ? pointer : device.PointerPressPosition;
    public bool PointerTapped => Running ? tap : device != null && device.PointerTapped;
    public float WheelDelta => Running ? wheel : device?.WheelDelta ?? 0f;
    public bool KeyPressed(Key k) => Running ? key == k : device != null && device.KeyPressed(k);
    public bool KeyHeld(Key k) => Running ? key == k || (key != null && modifiers.Contains(k)) : device != null && device.KeyHeld(k);
    public string TypedText => Running ? typed : device?.TypedText ?? "";

    public void Poll()
    {
        device?.Poll();
        tap = false;
        key = null;
        modifiers.Clear();
        typed = "";
        wheel = 0f;
        if (!Running || engine == null) return;
        if (pointer.X < 0f) pointer = new Vector2(engine.Platform.ScreenWidth / 2f, engine.Platform.ScreenHeight * 0.7f);
        if (holdFrames > 0) { holdFrames--; return; }
        if (dragLeft != 0f)
        {
            float d = Math.Clamp(dragLeft, -DRAG_STEP, DRAG_STEP);
            pointer.X += d;
            dragLeft -= d;
            if (MathF.Abs(dragLeft) < 0.01f) dragLeft = 0f;
            return;
        }
        // Commands that act at once run on; one that acts on the input or waits ends this frame's turn.
        while (Running)
        {
            if (next >= lines.Count) { Finished = true; return; }
            if (!RunLine(lines[next])) return;
            next++;
            waited = 0;
        }
    }

    /// <summary>Runs a line; true when it is done and the next may follow in the same frame.</summary>
    private bool RunLine(string[] w)
    {
        switch (w[0])
        {
            case "wait":
                if (Holds(w)) return true;
                if (++waited > Budget(w))
                    Fail($"waited {waited - 1} frames for '{string.Join(' ', w)}'");
                return false;
            case "frames":
                holdFrames = int.Parse(w[1], CultureInfo.InvariantCulture) - 1;
                next++;
                waited = 0;
                return false;
            case "click":
                // A finger still down from a drag is lifted first, so the tap is a press of its own.
                if (down) { down = false; return false; }
                // The button's name may have spaces; a whole number at the end picks among buttons of that name.
                bool numbered = w.Length > 2 && int.TryParse(w[^1], NumberStyles.None, CultureInfo.InvariantCulture, out _);
                string name = string.Join(' ', w, 1, w.Length - (numbered ? 2 : 1));
                var button = FindButton(name, numbered ? int.Parse(w[^1], CultureInfo.InvariantCulture) : 0);
                // A button that has just appeared may still be fading in: it is pressed once it has been up a moment.
                shownFor = button == null ? 0 : shownFor + 1;
                if (button == null || shownFor < SETTLE_FRAMES)
                {
                    if (++waited > WAIT_FRAMES) Fail($"no shown button '{name}'");
                    return false;
                }
                shownFor = 0;
                // FindButton picks only buttons with a rect.
                pointer = button.GetComponent<UIRect>()!.ScreenRect.Center;
                down = false;
                tap = true;
                next++;
                waited = 0;
                return false;
            case "drag":
                down = true;
                dragLeft = float.Parse(w[1], CultureInfo.InvariantCulture);
                next++;
                waited = 0;
                return false;
            case "release":
                down = false;
                return true;
            case "key":
                var names = w[1].Split('+');
                for (int i = 0; i < names.Length - 1; i++) modifiers.Add(Enum.Parse<Key>(names[i]));
                key = Enum.Parse<Key>(names[^1]);
                next++;
                waited = 0;
                return false;
            case "point":
                if (down) { down = false; return false; }
                pointer = Point(w);
                tap = true;
                next++;
                waited = 0;
                return false;
            case "press":
            case "move":
                pointer = Point(w);
                down = true;
                next++;
                waited = 0;
                return false;
            case "type":
                typed = string.Join(' ', w, 1, w.Length - 1);
                next++;
                waited = 0;
                return false;
            case "wheel":
                wheel = float.Parse(w[1], CultureInfo.InvariantCulture);
                next++;
                waited = 0;
                return false;
            case "shot":
                if (screenshot != null) screenshot(w[1]);
                else Game.Log.Warning($"script: nothing is drawn here, no screenshot {w[1]}");
                return true;
            case "pilot":
                if (Pilot == null) { Fail("no autopilot to switch (run with --autopilot)"); return false; }
                Pilot.Enabled = w[1] != "off";
                Pilot.Crash = w[1] == "crash";
                return true;
            case "note":
                Game.Log.Info($"script: {string.Join(' ', w, 1, w.Length - 1)}: {Describe()}");
                return true;
            case "quit":
                Finished = true;
                Game.Platform.Quit();
                return false;
            default:
                return true;
        }
    }

    private static Vector2 Point(string[] w) =>
        new(float.Parse(w[1], CultureInfo.InvariantCulture), float.Parse(w[2], CultureInfo.InvariantCulture));

    /// <summary>"wait ... for N" waits up to N frames (a whole song, say), any other wait up to <see cref="WAIT_FRAMES"/>.</summary>
    private static int Budget(string[] w) =>
        w.Length >= 4 && w[^2] == "for" ? int.Parse(w[^1], CultureInfo.InvariantCulture) : WAIT_FRAMES;

    private bool Holds(string[] w)
    {
        var scenes = Game.Scenes;
        var controller = Game.FindFirst<GameplayController>();
        return w[1] switch
        {
            "scene" => scenes.IsLoaded(w[2]),
            "gone" => !scenes.IsLoaded(w[2]),
            "input" => Persistent.OrNullOf(Game) != null && Persistent.Of(Game).InputHandler.Enabled && controller != null,
            "started" => controller != null && controller.IsGameStarted,
            "running" => controller != null && controller.IsGameStarted && !controller.IsGameOver && Game.Time.TimeScale > 0f,
            "progress" => controller != null && controller.GameProgress >= float.Parse(w[2], CultureInfo.InvariantCulture),
            "lives" => Game.FindFirst<GameplayModel>() is var model && model != null && model.Life <= float.Parse(w[2], CultureInfo.InvariantCulture),
            _ => true,
        };
    }

    private UIButton? FindButton(string name, int index)
    {
        buttons.Clear();
        Game.FindAll(buttons);
        int seen = 0;
        foreach (var b in buttons)
        {
            if (b.Name != name || !b.IsInteractable || !b.GameObject.ActiveInHierarchy) continue;
            var rect = b.GetComponent<UIRect>();
            if (rect == null) continue;
            var c = rect.ScreenRect.Center;
            if (c.X < 0 || c.Y < 0 || c.X > Game.Platform.ScreenWidth || c.Y > Game.Platform.ScreenHeight) continue;
            if (seen++ == index) return b;
        }
        return null;
    }

    /// <summary>What the player would read off the screen (the scenes up, the run's lives and progress), then the frame and clock.</summary>
    private string Describe()
    {
        var text = new System.Text.StringBuilder("scenes");
        for (int i = 0; i < Game.Scenes.SceneCount; i++) text.Append(' ').Append(Game.Scenes.GetSceneAt(i).Name);
        var controller = Game.FindFirst<GameplayController>();
        var model = Game.FindFirst<GameplayModel>();
        if (controller != null)
            text.Append(string.Create(CultureInfo.InvariantCulture,
                $"; started {controller.IsGameStarted}, over {controller.IsGameOver}, progress {controller.GameProgress:0.0}, lives {(model != null ? model.Life : -1)}, time scale {Game.Time.TimeScale}"));
        // Which frame it is and how much unscaled time the game has counted, so a reader can tell frames from seconds.
        text.Append(string.Create(CultureInfo.InvariantCulture, $"; frame {Game.Time.FrameCount} at {Game.Time.RealtimeAsDouble:0.0000} s"));
        return text.ToString();
    }

    private void Fail(string why)
    {
        Failed = true;
        Game.Log.Error($"script line {lineNumbers[next]}: {why}");
        Game.Platform.Quit();
    }

    /// <summary>Key names joined by '+' (modifiers first); by name only, since a number would name whichever key has that value.</summary>
    private static bool IsKeys(string text)
    {
        foreach (var name in text.Split('+'))
            if (name.Length == 0 || !char.IsLetter(name[0]) || !Enum.TryParse<Key>(name, out var k) || !Enum.IsDefined(k)) return false;
        return true;
    }

    private static void Check(string[] w, int line)
    {
        if (w[0] == "wait" && w.Length >= 4 && w[^2] == "for")
        {
            if (!int.TryParse(w[^1], NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                throw new ArgumentException($"script line {line}: 'for' needs a whole number of frames, not '{w[^1]}'");
            w = w[..^2];
        }
        bool ok = w[0] switch
        {
            "wait" => w.Length >= 2 && (w[1] is "input" or "started" or "running" || (w[1] is "scene" or "gone" && w.Length >= 3)
                || (w[1] is "progress" or "lives" && w.Length == 3 && float.TryParse(w[2], NumberStyles.Float, CultureInfo.InvariantCulture, out _))),
            "pilot" => w.Length == 2 && w[1] is "on" or "off" or "crash",
            "frames" or "drag" or "wheel" => w.Length == 2 && float.TryParse(w[1], NumberStyles.Float, CultureInfo.InvariantCulture, out _),
            "point" or "press" or "move" => w.Length == 3 && float.TryParse(w[1], NumberStyles.Float, CultureInfo.InvariantCulture, out _)
                && float.TryParse(w[2], NumberStyles.Float, CultureInfo.InvariantCulture, out _),
            "type" => w.Length >= 2,
            "click" => w.Length >= 2,
            "key" => w.Length == 2 && IsKeys(w[1]),
            "shot" => w.Length == 2,
            "note" => true,
            "release" or "quit" => w.Length == 1,
            _ => false,
        };
        if (!ok) throw new ArgumentException($"script line {line}: cannot read '{string.Join(' ', w)}'");
    }
}
