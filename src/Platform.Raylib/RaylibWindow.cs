using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumora.Platform.Raylib;

/// <summary>
/// The native game window. Only one can be open per process (raylib keeps a single global window).
/// Open it before creating a <see cref="RaylibRenderer"/>, <see cref="RaylibInput"/> or <see cref="RaylibAudio"/>;
/// dispose the renderer before the window, since the font texture lives in the window's GL context.
/// </summary>
public sealed class RaylibWindow : IWindowBackend, IDisposable
{
    const int MIN_WIDTH = 240;
    const int MIN_HEIGHT = 320;

    static RaylibWindow? current;
    bool closed;

    RaylibWindow() { }

    /// <summary>The open window, or null.</summary>
    public static RaylibWindow? Current => current;

    /// <summary>
    /// Opens a resizable window of the given client size. Escape does not close it (it is the game's back key).
    /// Throws <see cref="InvalidOperationException"/>, with a one-line reason, when the display cannot be
    /// reached or the window and its GL context did not come up; raylib is never asked without a display.
    /// </summary>
    /// <param name="quietLog">Keep raylib's console output to warnings and errors.</param>
    public static RaylibWindow Open(int width, int height, string title, bool quietLog = true)
    {
        if (current != null) throw new InvalidOperationException("A window is already open.");
        // raylib 5.5 crashes the process (not just fails) when GLFW cannot reach a display, so ask X11 first.
        if (DisplayProblem() is { } problem) throw new InvalidOperationException(problem);
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (OperatingSystem.IsLinux()) X11Failures.Install(display, displayLost, displayLostStatus);
        RL.SetTraceLogLevel(quietLog ? TraceLogLevel.Warning : TraceLogLevel.Info);
        if (WindowLibrary.StartProblem(display) is { } gone) throw new InvalidOperationException(gone);

        // GLFW treats the sample count as a preference, so a driver without MSAA still gives a window. Four samples
        // a pixel cost four times the pixel's work, which a software rasteriser cannot pay on a display past full HD
        // (a full screen of 3840x2160 took 60 ms a frame with nothing drawn); pixels that small need it least.
        bool multisample = !(OperatingSystem.IsLinux() && display != null && X11Display.ScreenSize(display) is { } screen
            && (long)screen.Width * screen.Height > MULTISAMPLE_MAX_PIXELS);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | (multisample ? ConfigFlags.Msaa4xHint : 0));
        RL.InitWindow(width, height, title ?? "");
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("the window or its OpenGL context did not come up (raylib's messages above say why)");

        RL.SetExitKey(KeyboardKey.Null);
        MouseButtonEdges.Install();
        RL.SetWindowMinSize(Math.Min(MIN_WIDTH, width), Math.Min(MIN_HEIGHT, height));
        current = new RaylibWindow { Multisampled = multisample };
        return current;
    }

    // Per process, not per game: Xlib's error handlers are process-wide, like the one window raylib opens.
    static Action<string>? displayLost;
    static int displayLostStatus = 1;

    /// <summary>
    /// What happens when the display goes away or refuses a request once a window is being opened: Xlib cannot
    /// go on, so <paramref name="report"/> gets the reason in one line (on whichever thread noticed) and the
    /// process ends with <paramref name="exitStatus"/>. Set it before <see cref="Open"/>.
    /// </summary>
    public static void WhenDisplayLost(Action<string> report, int exitStatus)
    {
        displayLost = report;
        displayLostStatus = exitStatus;
    }

    /// <summary>
    /// False when a window certainly cannot be opened (on Linux: no reachable X11 display), so a host can pick
    /// the headless backends without trying.
    /// </summary>
    public static bool IsDisplayAvailable() => DisplayProblem() == null;

    /// <summary>Why no window can be opened here, in one line, or null when the display can give raylib an OpenGL window.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display to open a window on (DISPLAY is not set)";
        return X11Display.Problem(display);
    }

    /// <summary>
    /// Whether an X11 client can connect to <paramref name="display"/> right now (null when libX11 is
    /// missing). Opens the display with Xlib and closes it again; touches no raylib state.
    /// </summary>
    public static bool? CanOpenDisplay(string display) => X11Display.CanConnect(display);

    /// <summary>Client width in screen pixels.</summary>
    public int Width => RL.GetScreenWidth();

    /// <summary>Client height in screen pixels.</summary>
    public int Height => RL.GetScreenHeight();

    public bool IsMinimized => !closed && RL.IsWindowMinimized();

    public bool IsFocused => closed || RL.IsWindowFocused();

    /// <summary>True while the window covers its monitor without borders (what F11 toggles).</summary>
    public bool IsFullScreen => !closed && RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Goes to a borderless window over the whole monitor and back; raylib restores the size and place it had.</summary>
    public void ToggleFullScreen()
    {
        if (!closed) RL.ToggleBorderlessWindowed();
    }

    /// <summary>The window's top-left corner on the desktop, in screen pixels.</summary>
    public (int X, int Y) Position
    {
        get { var p = RL.GetWindowPosition(); return ((int)p.X, (int)p.Y); }
    }

    public void SetPosition(int x, int y) => RL.SetWindowPosition(x, y);

    /// <summary>Each connected monitor's area on the desktop, in screen pixels (empty when none is reported).</summary>
    public List<(int X, int Y, int Width, int Height)> MonitorAreas()
    {
        var areas = new List<(int, int, int, int)>();
        if (closed) return areas;
        int count = RL.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            var at = RL.GetMonitorPosition(i);
            int w = RL.GetMonitorWidth(i), h = RL.GetMonitorHeight(i);
            if (w > 0 && h > 0) areas.Add(((int)at.X, (int)at.Y, w, h));
        }
        return areas;
    }

    /// <summary>Displays up to this many pixels get a multisampled window (1920x1200).</summary>
    public const long MULTISAMPLE_MAX_PIXELS = 1920L * 1200;

    /// <summary>Whether the window asked for four samples a pixel: not on a display larger than <see cref="MULTISAMPLE_MAX_PIXELS"/>.</summary>
    public bool Multisampled { get; private init; }

    /// <summary>True once the user asked to close the window (title bar button, Alt+F4).</summary>
    public bool CloseRequested => closed || RL.WindowShouldClose();

    /// <summary>True in the frame after the window's size changed.</summary>
    public bool WasResized => !closed && RL.IsWindowResized();

    /// <summary>
    /// Frames a second the host paces to (0: as fast as they come). The host waits itself, not raylib, so it can tell a
    /// frame's own work from the wait after it.
    /// </summary>
    public int TargetFrameRate { get; private set; }

    public void SetTargetFrameRate(int fps)
    {
        TargetFrameRate = Math.Max(0, fps);
        RL.SetTargetFPS(0);
    }

    public void SetVSync(bool on)
    {
        if (on) RL.SetWindowState(ConfigFlags.VSyncHint);
        else RL.ClearWindowState(ConfigFlags.VSyncHint);
    }

    public void SetTitle(string title) => RL.SetWindowTitle(title ?? "");

    /// <summary>Resizes the client area, e.g. to switch between the 9:16 and 3:4 layouts.</summary>
    public void SetSize(int width, int height) => RL.SetWindowSize(width, height);

    /// <summary>Closes the window. Safe to call twice.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        RL.CloseWindow();
        if (current == this) current = null;
    }

    public void Dispose() => Close();
}
