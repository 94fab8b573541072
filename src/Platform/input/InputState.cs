using System.Numerics;

namespace Lumora.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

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
/// frame it begins. A press and release between two polls counts as both in that one frame: the pointer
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

    internal InputState(IInputBackend? backend) { this.backend = backend; }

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
        lastPointer = p;
    }
}
