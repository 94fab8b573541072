using System.Diagnostics;

namespace Lumora.Platform.Raylib;

/// <summary>
/// Runs the engine in a native window in real time: raylib paces frames to the target frame rate,
/// the frame time is measured, and sound goes to the device (or a virtual clock when there is none).
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly RaylibWindow window;
    private readonly RaylibRenderer renderer;
    private readonly RaylibInput input;
    private readonly WindowPlacement placement;
    private string? failedShot;

    public Engine Engine { get; }
    public RaylibRenderer Renderer => renderer;

    /// <summary>
    /// Opens the window; throws <see cref="InvalidOperationException"/> when there is no display. The window
    /// comes back at the size, place and full-screen state stored in the preferences (the size only when
    /// <paramref name="keepSize"/> is false). <paramref name="viewAspect"/> picks, from the window's size at
    /// start, the aspect the game keeps inside it (letterboxed); null fills the window.
    /// </summary>
    public WindowHost(int width, int height, string title, Action<EngineConfig> configure, Func<int, int, float>? viewAspect = null, bool keepSize = true)
    {
        window = RaylibWindow.Open(width, height, title);
        input = new RaylibInput();
        // The game may wrap the input device (an autopilot does), so it is set before the game configures.
        var config = new EngineConfig { Input = input, Window = window, Gamepads = new RaylibGamepads() };
        configure(config);
        renderer = new RaylibRenderer(config.AssetsDirectory);
        input.Viewport = () => renderer.Viewport;
        IAudioBackend? audio = RaylibAudio.TryCreate(out string soundLibrary);
        audio ??= new VirtualAudioBackend();
        config.Render = renderer;
        config.Audio = audio;
        config.AudioDecoder ??= new RaylibAudioDecoder();
        Engine = new Engine(config);
        if (!audio.HasDevice) Engine.Log.Info("No sound device: music runs on a silent clock");
        if (soundLibrary.Length > 0) Engine.Log.Debug("Sound library output, " + soundLibrary);
        renderer.ScreenshotFailed += (path, why) => { failedShot = path; Engine.Log.Warning($"Could not write the screenshot {path}: {why}"); };
        placement = new WindowPlacement(window, Engine.Prefs);
        placement.Restore(keepSize);
        // The layout follows the window's shape at start and is kept, letterboxed, through every resize.
        if (viewAspect != null) renderer.ViewAspect = viewAspect(window.Width, window.Height);
    }

    public RaylibWindow Window => window;

    /// <summary>
    /// When set, every frame advances the game by this many seconds instead of the time it took, so a run counted
    /// in frames (a script, a screenshot after N frames) does the same on a busy machine as on an idle one.
    /// </summary>
    public double? FrameTime { get; set; }

    /// <summary>While true, frames run but do not count towards the frame limit of <see cref="Run"/> (a script waiting for the window).</summary>
    public Func<bool>? Holding { get; set; }

    /// <summary>Runs until the window closes, the game quits, <paramref name="maxFrames"/> frames (0 = no limit) have run, or <paramref name="stop"/> says so.</summary>
    public void Run(int maxFrames = 0, string? screenshotPath = null, Func<bool>? stop = null)
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        for (int frame = 0; maxFrames <= 0 || frame < maxFrames; frame += Holding != null && Holding() ? 0 : 1)
        {
            if (window.CloseRequested || Engine.Platform.QuitRequested || (stop != null && stop())) break;
            if (screenshotPath != null && maxFrames > 0 && frame == maxFrames - 1) renderer.RequestScreenshot(screenshotPath);
            double now = clock.Elapsed.TotalSeconds;
            Engine.RunFrame(FrameTime ?? now - last);
            last = now;
            if (Engine.Input.GetKeyDown(Key.F11)) placement.ToggleFullScreen();
            else placement.Track();
            double work = clock.Elapsed.TotalSeconds - now;
            // Frames of a set length are the same on any machine, and so is how they are drawn.
            if (FrameTime == null) Engine.Rendering.NoteFrameWork(work);
            FrameWorked?.Invoke(work);
            if (window.TargetFrameRate > 0) WaitUntil(clock, now + 1.0 / window.TargetFrameRate);
        }
        placement.Save();
        // A failure the renderer reported has been logged with its reason already.
        if (screenshotPath != null && failedShot != screenshotPath && (maxFrames <= 0 || !File.Exists(screenshotPath)) && !renderer.SaveScreenshot(screenshotPath)
            && failedShot != screenshotPath)
            Engine.Log.Warning($"Could not write the screenshot {screenshotPath}");
    }

    /// <summary>Each frame's own work in seconds (the frame without the wait for the next one), as it ends.</summary>
    public event Action<double>? FrameWorked;

    // Sleeps most of the way, then yields the last stretch, which a sleep would overshoot.
    private static void WaitUntil(Stopwatch clock, double until)
    {
        while (true)
        {
            double left = until - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            else Thread.Yield();
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        renderer.Dispose();
        window.Dispose();
    }
}
