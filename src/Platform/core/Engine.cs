namespace Lumora.Platform;

/// <summary>
/// The frame loop and the object world. One frame, in order:
/// 1. poll input; 2. the fixed steps that scaled time owes, as <see cref="StepSync"/> paces them (0.02 s each; per step: pending Starts,
/// FixedUpdate, routines waiting for a physics step, the trigger pass); 3. pending Starts;
/// 4. Update, delayed destroys that came due, routines waiting a frame or for seconds; 5. LateUpdate;
/// 6. audio and render; 7. routines waiting for the end of the frame; 8. deferred destroys, then
/// pending scene loads and unloads.
/// </summary>
public sealed partial class Engine : IDisposable
{
    // A frame sets the fast thread-static slot; outside frames the engine entered on this logical
    // flow (a host, a test, a thread it started) is found through the async-local one. Making an engine
    // enters nothing: a second engine made beside a running one must not take over its creator's flow.
    [ThreadStatic] private static Engine? inFrame;
    private static readonly AsyncLocal<Engine?> ambient = new();

    /// <summary>
    /// The engine whose code is running: the one running a frame on this thread, else the one entered on
    /// this flow (<see cref="Enter"/>). Throws when there is none,
    /// never falls back to another engine.
    /// </summary>
    public static Engine Current => inFrame ?? ambient.Value
        ?? throw new InvalidOperationException("No engine is running here; a thread the engine starts must enter it with Engine.Enter()");

    /// <summary>Like <see cref="Current"/>, but null when no engine is running here (for log helpers).</summary>
    public static Engine? CurrentOrNull => inFrame ?? ambient.Value;

    /// <summary>Makes this engine current on the calling flow until the scope is disposed.</summary>
    public EngineScope Enter()
    {
        var scope = new EngineScope(ambient.Value);
        ambient.Value = this;
        return scope;
    }

    /// <summary>Restores the engine that was current before <see cref="Enter"/>.</summary>
    public readonly struct EngineScope : IDisposable
    {
        private readonly Engine? previous;
        internal EngineScope(Engine? previous) { this.previous = previous; }
        public void Dispose() => ambient.Value = previous;
    }

    /// <summary>
    /// State the game keeps per engine (its hubs, settings, services). Disposed with the engine when it is
    /// disposable. The engine never looks inside.
    /// </summary>
    public object? Context { get; set; }

    private const byte IN_FIXED = 1, IN_UPDATE = 2, IN_LATE = 4;
    private readonly List<Component> fixedList = new(), updateList = new(), lateList = new();
    private readonly List<Component> startQueue = new();
    private readonly List<Component> awakeQueue = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject Target, double At)> delayedDestroys = new();
    private readonly List<GameObject> activationScratch = new();
    private readonly List<Scene> sceneScratch = new();
    private readonly Predicate<Component> notInFixed, notInUpdate, notInLate;
    private bool listsDirty;
    private int batchDepth;
    private bool drainingAwakeQueue;
    private int suppressCreation;
    private double fixedAccumulator;
    private bool appPaused;
    private Scene? buildingScene;
    private int buildingTemplate;

    public EngineConfig Config { get; }
    public EngineTime Time { get; } = new();
    /// <summary>The cosmetic stream: particles, backdrops, shakes. Nothing that can touch the dot draws from it.</summary>
    public EngineRandom Random { get; }
    /// <summary>
    /// The gameplay stream: lanes, hazard placements. The game reseeds it for each run, so a run depends on its
    /// seed alone, whatever the cosmetic stream was asked for.
    /// </summary>
    public EngineRandom PlayRandom { get; }
    /// <summary>
    /// While set, each host frame runs the frames the script hands out (their scaled time step and step count
    /// imposed, only the last one drawn and heard) instead of one frame paced by the host's clock; when none
    /// is due, the UI still takes input and the picture is drawn again, but the world stands still.
    /// </summary>
    public IFrameScript? FrameScript { get; set; }
    public Log Log { get; }
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public Physics2D Physics { get; }
    public RenderSystem Rendering { get; }
    public AudioSystem Audio { get; }
    public PreferenceStore Prefs { get; }
    public Resources Resources { get; }
    public PlatformServices Platform { get; }
    /// <summary>Paces the fixed steps to follow an outside clock (the music) while a source is set.</summary>
    public FixedStepSync StepSync { get; } = new();
    /// <summary>Work posted from other threads, run on the frame loop right after input polling.</summary>
    public MainThreadQueue MainThread { get; } = new();
    /// <summary>Holds templates: inert object graphs outside every scene.</summary>
    public Scene TemplateSpace { get; }

    internal bool InFrame { get; private set; }
    /// <summary>True while a scene's objects are being destroyed: objects made in OnDestroy are not created.</summary>
    public bool IsUnloadingScene => suppressCreation > 0;
    public bool ApplicationPaused => appPaused;

    public Engine(EngineConfig config)
    {
        Config = config;
        TemplateSpace = new Scene(this, "Templates", -1) { IsLive = false, IsLoaded = false };
        // Hosts fill the folder in after making the config, so it cannot be a required member.
        string dataDirectory = config.DataDirectory ?? throw new ArgumentNullException(nameof(config), "EngineConfig.DataDirectory must name the data folder");
        notInFixed = c => ClearIfGone(c, IN_FIXED);
        notInUpdate = c => ClearIfGone(c, IN_UPDATE);
        notInLate = c => ClearIfGone(c, IN_LATE);
        Directory.CreateDirectory(dataDirectory);
        string logPath = Path.Combine(dataDirectory, "lumora.log");
        // Each run starts a file of its own; the last few runs stay beside it.
        if (config.RotateLog) Log.RotateFiles(logPath, config.KeptLogRuns);
        Log = new Log(logPath, config.EchoLog, config.MaxLogFileBytes) { Verbose = config.VerboseLog };
        if (config.StartLine != null) Log.Info(config.StartLine);
        Random = new EngineRandom(config.RandomSeed);
        PlayRandom = new EngineRandom(config.RandomSeed);
        Input = new InputState(config.Input, config.Gamepads);
        Routines = new RoutineScheduler(this);
        Physics = new Physics2D(this);
        Rendering = new RenderSystem(this, config.Render);
        Audio = new AudioSystem(this, config.Audio, config.AudioDecoder);
        Prefs = new PreferenceStore(config.PreferencesPath ?? Path.Combine(dataDirectory, "prefs.json"), Log.Warning);
        Resources = new Resources(this, config.AssetsDirectory);
        Platform = new PlatformServices(this, dataDirectory);
        Scenes = new SceneManager(this, config.Scenes);
        if (config.Scenes != null) foreach (var refused in config.Scenes.Refusals) Log.Error(refused);
    }

    /// <summary>Where a new root object goes: the template being built, the scene being built, or the active scene.</summary>
    internal Scene CreationScene => buildingTemplate > 0 ? TemplateSpace : buildingScene ?? Scenes.ActiveScene;

    /// <summary>Runs one frame of the given real length in seconds (or, while a <see cref="FrameScript"/> is set, the frames it hands out).</summary>
    public void RunFrame(double realDeltaSeconds)
    {
        var outer = inFrame;
        inFrame = this;
        try
        {
            if (FrameScript != null) RunScript(FrameScript, realDeltaSeconds);
            else RunFrameHere(realDeltaSeconds, -1, true);
        }
        finally { inFrame = outer; }
    }

    /// <summary>
    /// Runs one frame whose scaled time step is <paramref name="scaledDelta"/> and which runs exactly
    /// <paramref name="steps"/> fixed steps, whatever the time scale and the step pacing would say; without
    /// <paramref name="present"/> nothing is drawn or heard. For replaying frames as they were recorded.
    /// </summary>
    public void RunScriptedFrame(float scaledDelta, int steps, bool present = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(steps);
        var outer = inFrame;
        inFrame = this;
        try { RunFrameHere(Math.Max(0f, scaledDelta), steps, present); }
        finally { inFrame = outer; }
    }

    private void RunScript(IFrameScript script, double realDeltaSeconds)
    {
        int due = script.FramesDue(realDeltaSeconds);
        for (int i = 0; i < due; i++)
        {
            if (!script.TryNext(out float delta, out int steps))
            {
                if (ReferenceEquals(FrameScript, script)) FrameScript = null;
                break;
            }
            RunFrameHere(Math.Max(0f, delta), Math.Max(0, steps), i == due - 1);
        }
        if (due <= 0) RunHeldFrame(realDeltaSeconds);
    }

    /// <summary>
    /// A host frame in which no recorded frame is due (paused, or between recorded frames): input and the UI's
    /// pointer and keys are handled, scene loads happen and the picture is drawn again, but nothing updates,
    /// steps or counts a frame, so the recorded frames still meet the state they were recorded in.
    /// </summary>
    private void RunHeldFrame(double realDeltaSeconds)
    {
        InFrame = true;
        var t = Time;
        t.unscaledDelta = (float)Math.Max(0, realDeltaSeconds);
        t.unscaledTime += Math.Max(0, realDeltaSeconds);
        t.frameDelta = 0f;
        Input.ScreenHeight = Rendering.ScreenHeight;
        Input.Poll();
        MainThread.Drain(Log);
        Rendering.DispatchPointer();
        Rendering.Render();
        ProcessDestroys();
        Scenes.ProcessPending();
        ProcessDestroys();
        CompactLists();
        InFrame = false;
    }

    // forcedSteps: fixed steps to run, the time step then taken as scaled time as given; -1 paces them as usual.
    private void RunFrameHere(double realDeltaSeconds, int forcedSteps, bool present)
    {
        InFrame = true;
        var t = Time;
        float real = (float)Math.Max(0, realDeltaSeconds);
        t.unscaledDelta = real;
        t.unscaledTime += Math.Max(0, realDeltaSeconds);
        // While the steps follow an outside clock, scaled time keeps to real time up to the sync's own cap, so
        // timed waits stay with the followed clock after a hitch instead of losing what the usual cap cuts off.
        // The frame's scaled step is kept to a float's precision, so a recording of it (a float) replays the very clock.
        double scaled = forcedSteps >= 0 ? real : (float)(Math.Min(Math.Max(0, realDeltaSeconds), ScaledCap(t)) * t.TimeScale);
        t.frameDelta = (float)scaled;
        t.FrameCount++;

        Input.ScreenHeight = Rendering.ScreenHeight;
        Input.Poll();
        FrameBegan?.Invoke();
        MainThread.Drain(Log);
        CheckApplicationPause();

        double step = t.FixedDeltaTime;
        if (forcedSteps >= 0)
        {
            for (int i = 0; i < forcedSteps; i++) RunFixedStep(step);
            StepSync.SourceChanged = false;
        }
        else
        {
            fixedAccumulator += scaled;
            if (t.TimeScale > 0f) PaceSteps(step);
            while (fixedAccumulator >= step - 1e-7)
            {
                fixedAccumulator -= step;
                RunFixedStep(step);
                if (StepSync.SourceChanged && t.TimeScale > 0f) PaceSteps(step);
            }
        }
        t.time += scaled;
        t.stepFraction = (float)Math.Clamp(fixedAccumulator / step, 0.0, 1.0);

        RunStarts();
        Rendering.DispatchPointer();
        Dispatch<UpdateCall>(updateList, CallbackMask.Update);
        RunDelayedDestroys();
        Routines.RunFramePass();
        Dispatch<LateUpdateCall>(lateList, CallbackMask.LateUpdate);

        if (present)
        {
            Audio.Update(real);
            Rendering.Render();
        }
        Routines.RunEndOfFramePass();

        ProcessDestroys();
        Scenes.ProcessPending();
        ProcessDestroys();
        CompactLists();
        Routines.Compact();
        ParkDestroyedClones();
        InFrame = false;
    }

    private double ScaledCap(EngineTime t) =>
        StepSync.IsFollowing ? Math.Max(t.MaximumDeltaTime, StepSync.MaxStepsPerFrame * (double)t.FixedDeltaTime) : t.MaximumDeltaTime;

    private void RunFixedStep(double step)
    {
        var t = Time;
        RunStarts();
        t.inFixedStep = true;
        t.fixedTime += step;
        t.FixedStepCount++;
        // Drawing's own count never goes back, even when a replay restores the clocks.
        t.stepIndex++;
        Dispatch<FixedUpdateCall>(fixedList, CallbackMask.FixedUpdate);
        Routines.RunFixedPass();
        Physics.Step();
        t.inFixedStep = false;
    }

    /// <summary>Lets <see cref="StepSync"/> correct the fixed time owed.</summary>
    private void PaceSteps(double step) => fixedAccumulator = StepSync.Pace(fixedAccumulator, step);

    /// <summary>Raised each frame after input polling, before posted work runs: services outside the object world tick here.</summary>
    public event Action? FrameBegan;

    public void Dispose()
    {
        using (Enter())
        {
            try { (Context as IDisposable)?.Dispose(); }
            finally
            {
                Audio.Dispose();
                Log.Dispose();
            }
        }
        if (ambient.Value == this) ambient.Value = null;
    }
}
