using System.Numerics;

namespace Lumora.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>What a key or pad button means to a menu.</summary>
public enum UINavigation { Up, Down, Left, Right, Next, Previous, Submit, Cancel }

/// <summary>One finger. Position in screen pixels (y up, origin bottom-left); delta since the previous frame.</summary>
public struct Touch
{
    public int FingerId;
    public TouchPhase Phase;
    public Vector2 Position;
    public Vector2 DeltaPosition;
}

/// <summary>
/// Input as the game reads it, sampled once per frame. Touch 0 is emulated from the mouse: it exists
/// while the left button is down (and in the frame it is released, as Ended). Its delta is zero in the
/// frame it begins, and the next frame's delta counts from where the button went down. A press and release between two polls counts as both in that one frame: the pointer
/// reads pressed and released, touch 0 begins, and it ends in the next frame (unless a new press begins it
/// again). UI hit-testing uses the pointer in screen pixels with y down.
/// </summary>
public sealed class InputState
{
    private readonly IInputBackend? backend;
    private Touch touch;
    private bool touchExists;
    private bool wasDown;
    private bool tapEnding;
    private Vector2 lastPointer;
    private readonly IGamepadBackend? pads;
    private const int PAD_BUTTONS = 10;
    private readonly bool[] padDown = new bool[PAD_BUTTONS];
    private readonly bool[] padPressed = new bool[PAD_BUTTONS];
    private Vector2 padStick;
    private int padIndex = -1;

    /// <summary>Stick travel from the centre that still reads as centred.</summary>
    public const float STICK_DEAD_ZONE = 0.2f;

    internal InputState(IInputBackend? backend, IGamepadBackend? pads = null)
    {
        this.backend = backend;
        this.pads = pads;
    }

    /// <summary>True while a gamepad is plugged in (the first one found this frame is the one read).</summary>
    public bool GamepadConnected => padIndex >= 0;
    /// <summary>The left stick, -1..1 each way with y up, zero inside the dead zone and rescaled beyond it.</summary>
    public Vector2 GamepadStick => padStick;
    public bool GetPadButton(PadButton button) => padDown[(int)button];
    /// <summary>True in the frame the button went down.</summary>
    public bool GetPadButtonDown(PadButton button) => padPressed[(int)button];

    /// <summary>A menu move or press this frame, from the keyboard (arrows, Tab, Enter, Space, Escape) or a gamepad (d-pad, A, B).</summary>
    public bool GetNavigation(UINavigation action) => action switch
    {
        UINavigation.Up => GetKeyDown(Key.Up) || GetPadButtonDown(PadButton.DpadUp),
        UINavigation.Down => GetKeyDown(Key.Down) || GetPadButtonDown(PadButton.DpadDown),
        UINavigation.Left => GetKeyDown(Key.Left) || GetPadButtonDown(PadButton.DpadLeft),
        UINavigation.Right => GetKeyDown(Key.Right) || GetPadButtonDown(PadButton.DpadRight),
        UINavigation.Next => GetKeyDown(Key.Tab) && !GetKey(Key.LeftShift),
        UINavigation.Previous => GetKeyDown(Key.Tab) && GetKey(Key.LeftShift),
        UINavigation.Submit => GetKeyDown(Key.Enter) || GetKeyDown(Key.Space) || GetPadButtonDown(PadButton.A),
        UINavigation.Cancel => GetKeyDown(Key.Escape) || GetPadButtonDown(PadButton.B),
        _ => false,
    };

    private void PollPads()
    {
        padIndex = -1;
        if (pads != null)
            for (int i = 0; i < pads.Slots; i++)
                if (pads.IsAvailable(i)) { padIndex = i; break; }
        for (int b = 0; b < PAD_BUTTONS; b++)
        {
            bool down = padIndex >= 0 && pads!.ButtonDown(padIndex, (PadButton)b);
            padPressed[b] = down && !padDown[b];
            padDown[b] = down;
        }
        padStick = padIndex < 0 ? Vector2.Zero
            : new Vector2(DeadZone(pads!.Axis(padIndex, PadAxis.LeftX)), -DeadZone(pads.Axis(padIndex, PadAxis.LeftY)));
    }

    private static float DeadZone(float v)
    {
        if (!float.IsFinite(v)) return 0f;
        v = Math.Clamp(v, -1f, 1f);
        float a = MathF.Abs(v);
        return a <= STICK_DEAD_ZONE ? 0f : MathF.Sign(v) * (a - STICK_DEAD_ZONE) / (1f - STICK_DEAD_ZONE);
    }

    /// <summary>Screen height used to flip y for touches; set by the render system each frame.</summary>
    internal int ScreenHeight { get; set; } = 1;

    public int TouchCount => touchExists ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || !touchExists) throw new ArgumentOutOfRangeException(nameof(index), "No such touch");
        return touch;
    }

    /// <summary>Pointer in screen pixels, y down (for UI).</summary>
    public Vector2 PointerPosition => backend?.PointerPosition ?? Vector2.Zero;
    public bool PointerHeld => backend != null && backend.PointerDown;
    /// <summary>The left button went down this frame (it may be up again already: see <see cref="PointerReleased"/>).</summary>
    public bool PointerPressed { get; private set; }
    /// <summary>The left button went up this frame; with <see cref="PointerPressed"/>, a click within the frame.</summary>
    public bool PointerReleased { get; private set; }
    public float WheelDelta => backend?.WheelDelta ?? 0f;

    /// <summary>Characters typed this frame, in order ("" for none).</summary>
    public string TypedText { get; private set; } = "";

    public bool GetKeyDown(Key key) => backend != null && backend.KeyPressed(key);
    public bool GetKey(Key key) => backend != null && backend.KeyHeld(key);

    internal void Poll()
    {
        PollPads();
        if (backend == null) return;
        backend.Poll();
        TypedText = backend.TypedText ?? "";
        bool down = backend.PointerDown;
        var p = backend.PointerPosition;
        var pUp = new Vector2(p.X, ScreenHeight - p.Y);
        bool tapped = !down && !wasDown && backend.PointerTapped;
        PointerPressed = (down && !wasDown) || tapped;
        PointerReleased = (!down && wasDown) || tapped;
        if (PointerPressed)
        {
            touch = new Touch { FingerId = 0, Phase = TouchPhase.Began, Position = pUp, DeltaPosition = Vector2.Zero };
            touchExists = true;
        }
        else if (down)
        {
            var delta = new Vector2(p.X - lastPointer.X, lastPointer.Y - p.Y);
            touch.Phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            touch.DeltaPosition = delta;
            touch.Position = pUp;
        }
        else if (wasDown || tapEnding)
        {
            touch.Phase = TouchPhase.Ended;
            touch.DeltaPosition = new Vector2(p.X - lastPointer.X, lastPointer.Y - p.Y);
            touch.Position = pUp;
            touchExists = true;
        }
        else touchExists = false;
        wasDown = down;
        tapEnding = tapped;
        // A touch begins where the button went down: movement after the press, even within this poll, is the
        // drag's and shows in the next frame's delta, while the pointer's jump to the press point never does.
        lastPointer = PointerPressed && down ? backend.PointerPressPosition : p;
    }
}
