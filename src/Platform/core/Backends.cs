using System.Numerics;

namespace Lumora.Platform;

/// <summary>
/// Drawing surface of a host. All coordinates are screen pixels with y pointing down;
/// the engine converts from world space before calling. Angles are degrees, clockwise on screen.
/// </summary>
public interface IRenderBackend
{
    int Width { get; }
    int Height { get; }
    void BeginFrame(Color clear);
    void DrawRect(Vector2 center, Vector2 size, float rotation, Color color);
    void DrawRoundedRect(Rect rect, float radius, Color color);
    void DrawRoundedRectOutline(Rect rect, float radius, float thickness, Color color);
    void DrawCircle(Vector2 center, float radius, Color color);
    /// <summary>Ring sector from startAngle to endAngle (degrees, 0 = up, clockwise).</summary>
    void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color);
    void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    /// <summary>
    /// A square quad of half size <paramref name="radius"/> cut from one of the backend's smooth round textures.
    /// Quads sent one after another with the same <paramref name="group"/> may be drawn grouped by texture (see
    /// <see cref="RoundQueue"/>); a new group or any other draw keeps its place.
    /// </summary>
    void DrawRound(RoundTexture texture, Vector2 center, float radius, Color color, int group);
    /// <summary>
    /// A solid rectangle, as <see cref="DrawRect"/>, that may be drawn grouped with the round quads of the same
    /// <paramref name="group"/>: one quad of the backend's plain texture (<see cref="RoundTexture.Plain"/>).
    /// </summary>
    void DrawQuad(Vector2 center, Vector2 size, float rotation, Color color, int group) => DrawRect(center, size, rotation, color);
    void DrawLine(Vector2 a, Vector2 b, float width, Color color);
    /// <summary>Vertical gradient: top colour at rect.Y, bottom colour at rect.YMax.</summary>
    void DrawGradientRect(Rect rect, Color top, Color bottom);
    /// <summary>Text with its top-left corner at position; size is the line height in pixels.</summary>
    void DrawText(string text, Vector2 position, float size, Color color);
    Vector2 MeasureText(string text, float size);
    void BeginClip(Rect rect);
    void EndClip();
    void EndFrame();
    /// <summary>Writes the last finished frame as PNG. Returns false when the backend has no pixels.</summary>
    bool SaveScreenshot(string path);
    /// <summary>
    /// Starts drawing the world into an offscreen field of <paramref name="scale"/> times the view's width and height,
    /// filled with <paramref name="clear"/>, in the same coordinates as the screen; <see cref="EndField"/> upscales it
    /// onto the screen with filtering. False when the backend draws the world straight to the screen instead.
    /// </summary>
    bool BeginField(float scale, Color clear) => false;
    void EndField() { }
    /// <summary>The aspect (width / height) the game is letterboxed to inside the window; 0 uses the whole window.</summary>
    float ViewAspect { get => 0f; set { } }
}

/// <summary>Pointer and keyboard state, sampled once per frame by <see cref="Poll"/>.</summary>
public interface IInputBackend
{
    void Poll();
    /// <summary>Pointer position in screen pixels, y down.</summary>
    Vector2 PointerPosition { get; }
    bool PointerDown { get; }
    /// <summary>
    /// Where the left button last went down (screen pixels, y down). The pointer may have moved on since, within
    /// the same poll: a mouse often reports the press and its first movement together. By default, the pointer's position.
    /// </summary>
    Vector2 PointerPressPosition => PointerPosition;
    /// <summary>
    /// The left button went down and back up since the previous poll, so <see cref="PointerDown"/> never showed it:
    /// a quick click or a touchpad tap.
    /// </summary>
    bool PointerTapped { get; }
    /// <summary>Wheel movement this frame, positive away from the user.</summary>
    float WheelDelta { get; }
    /// <summary>True in the frame the key went down.</summary>
    bool KeyPressed(Key key);
    bool KeyHeld(Key key);
    /// <summary>Characters typed since the previous poll, in order ("" for none).</summary>
    string TypedText => "";
}

/// <summary>
/// The keys the game reads; <see cref="GamepadA"/> is the first gamepad's bottom face button, and <see cref="Control"/>
/// and <see cref="LeftShift"/> stand for either side's key.
/// </summary>
public enum Key
{
    Escape, C, Space, Enter, Left, Right, Up, Down, Backspace, F1, F12, GamepadA, A, D, W, S, P, Tab, F11, LeftShift,
    Control, Delete, Home, PageUp, PageDown, Minus, Equal,
    Z, Y, V, M, T, N, I, F,
    Digit1, Digit2, Digit3, Digit4, Digit5, Digit6,
    X, H, B, Slash,
}

/// <summary>A decoded or streamable sound owned by an audio backend.</summary>
public interface IAudioData : IDisposable
{
    /// <summary>Length in seconds.</summary>
    float Length { get; }
}

/// <summary>One playing channel for music-like sounds.</summary>
public interface IAudioVoice : IDisposable
{
    void Play(IAudioData data, float fromSeconds, bool loop);
    void Stop();
    void Pause();
    void Resume();
    bool IsPlaying { get; }
    bool IsPaused { get; }
    /// <summary>Playback position in seconds.</summary>
    float Position { get; set; }
    float Volume { get; set; }
    bool Loop { get; set; }
}

/// <summary>Sound output. A backend without a device keeps virtual voices that advance with <see cref="Update"/>.</summary>
public interface IAudioBackend : IDisposable
{
    bool HasDevice { get; }
    /// <summary>Loads a sound file (wav, ogg, mp3). Returns null when the file cannot be read.</summary>
    IAudioData? Load(string path);
    IAudioVoice CreateVoice();
    void PlayOneShot(IAudioData data, float volume);
    /// <summary>Called once per frame with the real time elapsed.</summary>
    void Update(float realDeltaTime);
}

/// <summary>The window (or its absence) of a host.</summary>
public interface IWindowBackend
{
    bool IsMinimized { get; }
    /// <summary>False while another window has the keyboard.</summary>
    bool IsFocused => true;
    bool CloseRequested { get; }
    void SetTargetFrameRate(int fps);
    void SetVSync(bool on);
    void SetTitle(string title);
}
