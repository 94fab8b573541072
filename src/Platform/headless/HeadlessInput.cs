using System.Numerics;

namespace Lumora.Platform;

/// <summary>Scripted pointer and keys for tests; changes take effect at the next frame's poll.</summary>
public sealed class HeadlessInput : IInputBackend
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> pressedNext = new();
    private readonly HashSet<Key> pressedNow = new();
    private float wheelNext;
    private bool tapNext;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public Vector2 PointerPressPosition { get; private set; }
    public bool PointerTapped { get; private set; }
    public float WheelDelta { get; private set; }

    /// <summary>Moves the pointer (screen pixels, y down).</summary>
    public void MoveTo(float x, float y) => PointerPosition = new Vector2(x, y);
    /// <summary>Presses at a point; a <see cref="MoveTo"/> before the next poll is movement made after the press, in the same frame.</summary>
    public void Press(float x, float y) { MoveTo(x, y); PointerPressPosition = PointerPosition; PointerDown = true; }
    public void Release() => PointerDown = false;
    /// <summary>With the pointer up, presses and releases at a point before the next frame's poll, which sees both at once.</summary>
    public void Click(float x, float y) { MoveTo(x, y); PointerDown = false; tapNext = true; }
    /// <summary>The key counts as pressed in the next frame only.</summary>
    public void TapKey(Key key) => pressedNext.Add(key);
    public void HoldKey(Key key, bool down) { if (down) held.Add(key); else held.Remove(key); }
    public void Scroll(float amount) => wheelNext += amount;
    /// <summary>The characters arrive as typed in the next frame.</summary>
    public void Type(string text) => typedNext += text;

    private string typedNext = "";
    public string TypedText { get; private set; } = "";

    public void Poll()
    {
        pressedNow.Clear();
        foreach (var k in pressedNext) pressedNow.Add(k);
        pressedNext.Clear();
        WheelDelta = wheelNext;
        wheelNext = 0;
        PointerTapped = tapNext;
        tapNext = false;
        TypedText = typedNext;
        typedNext = "";
    }

    public bool KeyPressed(Key key) => pressedNow.Contains(key);
    public bool KeyHeld(Key key) => held.Contains(key) || pressedNow.Contains(key);
}

/// <summary>A window that is never shown; tests minimize and restore it.</summary>
public sealed class HeadlessWindow : IWindowBackend
{
    public bool IsMinimized { get; set; }
    public bool IsFocused { get; set; } = true;
    public bool CloseRequested { get; set; }
    public int TargetFrameRate { get; private set; }
    public bool VSync { get; private set; }
    public string? Title { get; private set; }
    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps;
    public void SetVSync(bool on) => VSync = on;
    public void SetTitle(string title) => Title = title;
}
