using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Numerics;
using Lumora.Platform;

/// <summary>
/// Input played into the game frame by frame from a small script, so a window run can be driven the same way
/// however busy the machine is. One step a line, "FRAME ACTION ARGS", frames counted in polls from 1:
/// <c>click X Y</c>, <c>press X Y</c>, <c>move X Y</c>, <c>release</c>, <c>key NAME</c> (a <see cref="Key"/>,
/// with modifiers as in <c>Control+S</c>), <c>type TEXT</c>, <c>scroll AMOUNT</c>; a line starting with '#' is a comment.
/// Whatever the script does not say comes from the real device it wraps.
/// </summary>
public sealed class InputScript : IInputBackend
{
    private readonly record struct Step(int Frame, string Action, Vector2 At, Key[] Keys, string Text, float Amount);

    private readonly List<Step> steps;
    private IInputBackend device;
    private int frame, next;
    private Vector2 pointer;
    private bool scripted, down, tapped;
    private float wheel;
    private string typed = "";
    private readonly HashSet<Key> pressed = new(), held = new();

    private InputScript(List<Step> steps) { this.steps = steps; }

    public static InputScript Parse(string text)
    {
        var steps = new List<Step>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
            string where = $"input script line {n + 1}";
            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int f) || f < 1)
                throw new ArgumentException($"{where}: expected 'FRAME ACTION ...'");
            if (steps.Count > 0 && f < steps[^1].Frame) throw new ArgumentException($"{where}: frames must not go back");
            string rest = parts.Length > 2 ? parts[2] : "";
            steps.Add(parts[1] switch
            {
                "click" or "press" or "move" => new Step(f, parts[1], Point(rest, where), null, null, 0f),
                "release" => new Step(f, "release", default, null, null, 0f),
                "key" => new Step(f, "key", default, Keys(rest, where), null, 0f),
                "type" => new Step(f, "type", default, null, rest, 0f),
                "scroll" => new Step(f, "scroll", default, null, null, Number(rest, where)),
                _ => throw new ArgumentException($"{where}: unknown action '{parts[1]}'"),
            });
        }
        return new InputScript(steps);
    }

    /// <summary>Plays the script over <paramref name="real"/>; returns itself.</summary>
    public InputScript Over(IInputBackend real)
    {
        device = real;
        return this;
    }

    public bool Finished => next >= steps.Count;

    public Vector2 PointerPosition => scripted ? pointer : device?.PointerPosition ?? Vector2.Zero;
    public bool PointerDown => scripted ? down : device != null && device.PointerDown;
    public bool PointerTapped => tapped || (!scripted && device != null && device.PointerTapped);
    public float WheelDelta => wheel + (device?.WheelDelta ?? 0f);
    public string TypedText => typed.Length > 0 ? typed : device?.TypedText ?? "";
    public bool KeyPressed(Key key) => pressed.Contains(key) || (device != null && device.KeyPressed(key));
    public bool KeyHeld(Key key) => held.Contains(key) || pressed.Contains(key) || (device != null && device.KeyHeld(key));

    public void Poll()
    {
        device?.Poll();
        frame++;
        pressed.Clear();
        held.Clear();
        tapped = false;
        wheel = 0f;
        typed = "";
        for (; next < steps.Count && steps[next].Frame <= frame; next++)
        {
            var s = steps[next];
            switch (s.Action)
            {
                case "click": scripted = true; pointer = s.At; down = false; tapped = true; break;
                case "press": scripted = true; pointer = s.At; down = true; break;
                case "move": scripted = true; pointer = s.At; break;
                case "release": down = false; break;
                case "key":
                    for (int i = 0; i < s.Keys.Length - 1; i++) held.Add(s.Keys[i]);
                    pressed.Add(s.Keys[^1]);
                    break;
                case "type": typed += s.Text; break;
                case "scroll": wheel += s.Amount; break;
            }
        }
    }

    private static Vector2 Point(string text, string where)
    {
        var xy = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (xy.Length != 2) throw new ArgumentException($"{where}: expected X Y");
        return new Vector2(Number(xy[0], where), Number(xy[1], where));
    }

    private static float Number(string text, string where) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : throw new ArgumentException($"{where}: '{text}' is not a number");

    private static Key[] Keys(string text, string where)
    {
        var names = text.Trim().Split('+');
        var keys = new Key[names.Length];
        for (int i = 0; i < names.Length; i++)
            // By name only: a number would name whichever key has that value.
            if (names[i].Length == 0 || !char.IsLetter(names[i][0]) || !Enum.TryParse(names[i], ignoreCase: true, out keys[i]) || !Enum.IsDefined(keys[i])) throw new ArgumentException($"{where}: no key '{names[i]}'");
        return keys;
    }
}
