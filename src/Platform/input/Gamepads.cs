namespace Lumora.Platform;

/// <summary>Buttons of a standard gamepad, named by their place (A is the bottom face button).</summary>
public enum PadButton { A, B, X, Y, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight }

/// <summary>Axes of a standard gamepad, -1..1; stick y is positive downwards, as the pads report it.</summary>
public enum PadAxis { LeftX, LeftY }

/// <summary>
/// Gamepads as a host sees them, read once per frame by the engine. Pads are numbered from 0; one may be
/// plugged in or pulled out between any two frames.
/// </summary>
public interface IGamepadBackend
{
    /// <summary>How many pad slots to look at.</summary>
    int Slots { get; }
    bool IsAvailable(int pad);
    bool ButtonDown(int pad, PadButton button);
    float Axis(int pad, PadAxis axis);
}

/// <summary>Scripted gamepads for tests: plug one in, hold buttons, tilt the stick.</summary>
public sealed class HeadlessGamepads : IGamepadBackend
{
    private const int SLOTS = 4;
    private readonly bool[] plugged = new bool[SLOTS];
    private readonly bool[,] buttons = new bool[SLOTS, 10];
    private readonly float[,] axes = new float[SLOTS, 2];

    public int Slots => SLOTS;
    public void Plug(int pad, bool inserted)
    {
        plugged[pad] = inserted;
        if (inserted) return;
        for (int b = 0; b < buttons.GetLength(1); b++) buttons[pad, b] = false;
        for (int a = 0; a < axes.GetLength(1); a++) axes[pad, a] = 0f;
    }
    public void Hold(int pad, PadButton button, bool down) => buttons[pad, (int)button] = down;
    public void Tilt(int pad, PadAxis axis, float value) => axes[pad, (int)axis] = value;

    public bool IsAvailable(int pad) => (uint)pad < SLOTS && plugged[pad];
    public bool ButtonDown(int pad, PadButton button) => IsAvailable(pad) && buttons[pad, (int)button];
    public float Axis(int pad, PadAxis axis) => IsAvailable(pad) ? axes[pad, (int)axis] : 0f;
}
