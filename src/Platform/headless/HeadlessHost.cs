namespace Lumora.Platform;

/// <summary>
/// Runs the engine without a window or sound: a null renderer, virtual audio and a virtual clock
/// advanced by <see cref="FrameTime"/> per frame, with a seeded random generator, so a test or a
/// benchmark can play a whole song in a fraction of a second, the same way every time.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public Engine Engine { get; }
    public HeadlessInput Input { get; } = new();
    public HeadlessWindow Window { get; } = new();
    public HeadlessGamepads Gamepads { get; } = new();
    public NullRenderer Renderer { get; }
    public VirtualAudioBackend Audio { get; } = new();
    /// <summary>Seconds of virtual time per frame.</summary>
    public double FrameTime { get; set; } = 1.0 / 60.0;
    /// <summary>Throw after a frame in which the engine logged an error (a failed callback or routine).</summary>
    public bool FailOnError { get; set; } = true;
    private int errorsSeen;

    public HeadlessHost(SceneCatalog? scenes = null, string? dataDirectory = null, int seed = 12345,
        int width = 540, int height = 960, string? assetsDirectory = null, int graphicsMemoryMB = 2048, Action<EngineConfig>? configure = null)
    {
        Renderer = new NullRenderer(width, height);
        var config = new EngineConfig
        {
            Render = Renderer,
            Input = Input,
            Audio = Audio,
            Window = Window,
            Gamepads = Gamepads,
            Scenes = scenes ?? new SceneCatalog(),
            DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "lumora-headless-" + Guid.NewGuid().ToString("N")),
            AssetsDirectory = assetsDirectory,
            RandomSeed = seed,
            GraphicsMemoryMB = graphicsMemoryMB,
            EchoLog = false,
            LaunchUrls = false,
            Deterministic = true,
        };
        configure?.Invoke(config);
        Engine = new Engine(config);
        // The log counts the virtual time from the start, so its stamps say what the game waited, however busy the machine.
        var started = DateTime.Now;
        Engine.Log.Clock = () => started.AddSeconds(Engine.Time.RealtimeAsDouble);
        Engine.Log.Written += (level, _) => { if (level == LogLevel.Error) errorsSeen++; };
    }

    /// <summary>Runs n frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) RunFrame(FrameTime);
    }

    /// <summary>Runs one frame of the given length, whatever <see cref="FrameTime"/> says (jittered frames, a hitch).</summary>
    public void RunFrame(double seconds)
    {
        Engine.RunFrame(seconds);
        if (FailOnError && errorsSeen > 0)
        {
            errorsSeen = 0;
            throw new InvalidOperationException("The engine logged an error: " + LastError());
        }
    }

    /// <summary>Runs frames of virtual time until the given number of seconds has passed.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-9);
        Step(frames);
    }

    /// <summary>Runs frames until the condition holds; fails when it has not within the frame budget.</summary>
    public int Until(Func<bool> condition, int frameBudget = 6000, string? what = null)
    {
        for (int i = 0; i < frameBudget; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return frameBudget;
        throw new TimeoutException($"Not reached within {frameBudget} frames: {what ?? "condition"}");
    }

    private string LastError()
    {
        var recent = Engine.Log.Recent;
        for (int i = recent.Count - 1; i >= 0; i--) if (recent[i].Level == LogLevel.Error) return recent[i].Text;
        return "?";
    }

    private Engine.EngineScope entered;
    private bool isEntered;

    /// <summary>
    /// Makes this host's engine current on the calling flow until the host is disposed, for a test or tool
    /// that drives the game from outside its frames. Making a host enters nothing by itself.
    /// </summary>
    public HeadlessHost Entered()
    {
        if (isEntered) return this;
        entered = Engine.Enter();
        isEntered = true;
        return this;
    }

    public void Dispose()
    {
        if (isEntered)
        {
            isEntered = false;
            entered.Dispose();
        }
        Engine.Dispose();
    }
}
