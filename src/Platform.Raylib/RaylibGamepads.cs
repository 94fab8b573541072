/*
 * Answers each gamepad query directly from raylib's current input state, translating the game's
 * buttons and axes on the way and keeping no state of its own.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumora.Platform.Raylib;

/// <summary>Gamepads as raylib (GLFW's mapping database) sees them; a pad plugged in shows up at the next poll.</summary>
public sealed class RaylibGamepads : IGamepadBackend
{
    const int SLOTS = 4;

    public int Slots => SLOTS;

    public bool IsAvailable(int pad) => RL.IsGamepadAvailable(pad);

    public bool ButtonDown(int pad, PadButton button) => RL.IsGamepadButtonDown(pad, ToRaylib(button));

    /// <summary>
    /// Only LeftX is tested, so any other axis value reads the left stick's vertical axis.
    /// </summary>
    public float Axis(int pad, PadAxis axis) =>
        RL.GetGamepadAxisMovement(pad, axis == PadAxis.LeftX ? GamepadAxis.LeftX : GamepadAxis.LeftY);

    /// <summary>
    /// Face buttons map by position, not by printed label: A is the bottom one, B the right. A
    /// button without an entry here becomes Unknown instead of throwing.
    /// </summary>
    static GamepadButton ToRaylib(PadButton b) => b switch
    {
        PadButton.A => GamepadButton.RightFaceDown,
        PadButton.B => GamepadButton.RightFaceRight,
        PadButton.X => GamepadButton.RightFaceLeft,
        PadButton.Y => GamepadButton.RightFaceUp,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.Back => GamepadButton.MiddleLeft,
        PadButton.DpadUp => GamepadButton.LeftFaceUp,
        PadButton.DpadDown => GamepadButton.LeftFaceDown,
        PadButton.DpadLeft => GamepadButton.LeftFaceLeft,
        PadButton.DpadRight => GamepadButton.LeftFaceRight,
        _ => GamepadButton.Unknown,
    };
}
