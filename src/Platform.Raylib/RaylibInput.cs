using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumora.Platform.Raylib;

/// <summary>
/// Mouse and keyboard of the raylib window. raylib gathers events while presenting a frame,
/// so <see cref="Poll"/> reports what happened up to the last <see cref="RaylibRenderer.EndFrame"/>.
/// Poll once per frame, between frames: it also keeps raylib's own F12 screenshot from firing.
/// </summary>
public sealed class RaylibInput : IInputBackend
{
    // raylib's internal automation event type for a key press (INPUT_KEY_DOWN); not in its public headers.
    const uint AUTOMATION_KEY_DOWN = 2;

    readonly KeyboardKey[] keyMap;
    // A second physical key with the same meaning (the keypad's Enter).
    readonly KeyboardKey[] altMap;
    readonly bool[] pressed;
    readonly bool[] held;
    // Keys raylib queued as pressed since the previous poll; its per-key pressed flag misses a key let go within one frame.
    readonly HashSet<int> queued = new();
    bool f12Pressed;
    bool f12Held;

    /// <summary>Creates the input reader; the window must be open before the first <see cref="Poll"/>.</summary>
    public RaylibInput()
    {
        var keys = Enum.GetValues<Key>();
        int count = 0;
        foreach (var k in keys) count = Math.Max(count, (int)k + 1);
        keyMap = new KeyboardKey[count];
        altMap = new KeyboardKey[count];
        foreach (var k in keys)
        {
            keyMap[(int)k] = ToRaylib(k);
            altMap[(int)k] = k switch
            {
                Key.Enter => KeyboardKey.KpEnter,
                Key.LeftShift => KeyboardKey.RightShift,
                Key.Control => KeyboardKey.RightControl,
                Key.Minus => KeyboardKey.KpSubtract,
                Key.Equal => KeyboardKey.KpAdd,
                _ => KeyboardKey.Null,
            };
        }
        pressed = new bool[count];
        held = new bool[count];
    }

    /// <summary>The game's view in the window (letterboxed); the pointer is reported from its corner. Null: the whole window.</summary>
    public Func<Rect>? Viewport { get; set; }

    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public Vector2 PointerPressPosition { get; private set; }
    public bool PointerTapped { get; private set; }
    public float WheelDelta { get; private set; }
    public string TypedText { get; private set; } = "";
    readonly System.Text.StringBuilder typed = new();

    public void Poll()
    {
        var origin = Viewport != null ? Viewport() : default;
        PointerPosition = RL.GetMousePosition() - new Vector2(origin.X, origin.Y);
        PointerDown = RL.IsMouseButtonDown(MouseButton.Left);
        // raylib keeps only the button's state, so a click between two polls leaves it "up" before and after;
        // the window system's own edges, counted as they arrive, still show the click.
        var (presses, releases, pressedAt) = MouseButtonEdges.Take();
        // Without the window system's own press (edges not installed, or none this poll) the press is taken where the pointer is now.
        PointerPressPosition = presses > 0 ? pressedAt - new Vector2(origin.X, origin.Y) : PointerPosition;
        PointerTapped = !PointerDown && ((presses > 0 && releases > 0) ||
            (RL.IsMouseButtonPressed(MouseButton.Left) && RL.IsMouseButtonReleased(MouseButton.Left)));
        WheelDelta = RL.GetMouseWheelMove();
        typed.Clear();
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && !(c >= 0xD800 && c <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        // A string only when something was typed, so idle frames make none.
        TypedText = typed.Length == 0 ? "" : typed.ToString();
        queued.Clear();
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed()) queued.Add(k);
        PollF12();
        for (int i = 0; i < keyMap.Length; i++)
        {
            var k = keyMap[i];
            if (k == KeyboardKey.F12) { pressed[i] = f12Pressed; held[i] = f12Held; continue; }
            if (i == (int)Key.GamepadA)
            {
                bool pad = RL.IsGamepadAvailable(0);
                pressed[i] = pad && RL.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown);
                held[i] = pad && RL.IsGamepadButtonDown(0, GamepadButton.RightFaceDown);
                continue;
            }
            if (k == KeyboardKey.Null) { pressed[i] = held[i] = false; continue; }
            pressed[i] = RL.IsKeyPressed(k) || queued.Contains((int)k);
            held[i] = RL.IsKeyDown(k);
            var alt = altMap[i];
            if (alt != KeyboardKey.Null)
            {
                pressed[i] |= RL.IsKeyPressed(alt) || queued.Contains((int)alt);
                held[i] |= RL.IsKeyDown(alt);
            }
        }
    }

    /// <summary>
    /// raylib saves "screenshotNNN.png" into the working directory whenever it sees a fresh F12 press, and F12
    /// belongs to the game. So raylib is kept believing F12 is always down (it never sees a press), and the real
    /// state is read from its key queue (presses) and its key state right after polling (releases).
    /// </summary>
    unsafe void PollF12()
    {
        f12Pressed = queued.Contains((int)KeyboardKey.F12);
        bool down = RL.IsKeyDown(KeyboardKey.F12);
        if (f12Pressed) f12Held = down;       // down is false when it was pressed and let go within one frame
        else if (!down) f12Held = false;      // only a real release clears the forced state
        var hold = new AutomationEvent { Type = AUTOMATION_KEY_DOWN };
        hold.Params[0] = (int)KeyboardKey.F12;
        RL.PlayAutomationEvent(hold);
    }

    public bool KeyPressed(Key key) => (uint)key < (uint)pressed.Length && pressed[(int)key];

    public bool KeyHeld(Key key) => (uint)key < (uint)held.Length && held[(int)key];

    static KeyboardKey ToRaylib(Key key) => key switch
    {
        Key.Escape => KeyboardKey.Escape,
        Key.C => KeyboardKey.C,
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Backspace => KeyboardKey.Backspace,
        Key.F1 => KeyboardKey.F1,
        Key.F12 => KeyboardKey.F12,
        Key.A => KeyboardKey.A,
        Key.D => KeyboardKey.D,
        Key.W => KeyboardKey.W,
        Key.S => KeyboardKey.S,
        Key.P => KeyboardKey.P,
        Key.Tab => KeyboardKey.Tab,
        Key.F11 => KeyboardKey.F11,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.Control => KeyboardKey.LeftControl,
        Key.Delete => KeyboardKey.Delete,
        Key.Home => KeyboardKey.Home,
        Key.PageUp => KeyboardKey.PageUp,
        Key.PageDown => KeyboardKey.PageDown,
        Key.Minus => KeyboardKey.Minus,
        Key.Equal => KeyboardKey.Equal,
        Key.Z => KeyboardKey.Z,
        Key.Y => KeyboardKey.Y,
        Key.V => KeyboardKey.V,
        Key.M => KeyboardKey.M,
        Key.T => KeyboardKey.T,
        Key.N => KeyboardKey.N,
        Key.I => KeyboardKey.I,
        Key.F => KeyboardKey.F,
        Key.Digit1 => KeyboardKey.One,
        Key.Digit2 => KeyboardKey.Two,
        Key.Digit3 => KeyboardKey.Three,
        Key.Digit4 => KeyboardKey.Four,
        Key.Digit5 => KeyboardKey.Five,
        Key.Digit6 => KeyboardKey.Six,
        Key.X => KeyboardKey.X,
        Key.H => KeyboardKey.H,
        Key.B => KeyboardKey.B,
        Key.Slash => KeyboardKey.Slash,
        _ => KeyboardKey.Null,
    };
}
