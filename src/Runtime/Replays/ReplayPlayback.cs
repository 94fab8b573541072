using System;
using System.Numerics;
using Korvan.System;
using Lumora.Platform;

namespace Lumora.Runtime.Replays;

/// <summary>
/// Plays a replay in the live engine: its gameplay scene is built as the recorded run's was (seed, clocks,
/// revive or practice start, options), the input handler takes each step's drag from the recording, and
/// frames run with their recorded time steps and step counts. Headless, <see cref="RunFrame"/> runs the next
/// frame directly (drawn or not); otherwise it is the engine's <see cref="Engine.FrameScript"/> from the
/// moment its scene is built, and <see cref="Speed"/>/<see cref="Paused"/> pace it against the host's clock.
/// Seeking is re-simulating: open the replay again and <see cref="RunTo"/> the frame wanted.
/// </summary>
public sealed class ReplayPlayback : Component, IFrameScript
{
    private Replay? replay;
    private GameplayController? controller;
    private GameplayModel? model;
    private InputHandler? input;
    private Func<Vector2>? scripted;
    private long firstStep = -1;
    private int nextInput;
    private int nextCheckpoint;
    private double owed;
    private readonly System.Collections.Generic.List<int> hits = new();
    private Action<bool>? damaged;

    /// <summary>The steps in which the replayed dot was hit so far.</summary>
    public System.Collections.Generic.IReadOnlyList<int> Hits => hits;

    /// <summary>The replay being played; the scene builder hands it over.</summary>
    public Replay Replay => replay ?? throw new InvalidOperationException("The playback has no replay");

    /// <summary>Frames run so far (the index of the next one).</summary>
    public int FrameIndex { get; private set; }

    /// <summary>Fixed steps run so far, counted as the recording counts them.</summary>
    public long StepIndex => firstStep < 0 ? 0 : Time.FixedStepCount - firstStep;

    public bool IsFinished => replay != null && FrameIndex >= replay.Frames.Count;

    /// <summary>Playback speed against the host's clock (1 is as recorded).</summary>
    public double Speed { get; set; } = 1.0;
    public bool Paused { get; set; }

    /// <summary>The first checkpoint whose digest the playback did not reach, or null while all have matched.</summary>
    public ReplayCheckpoint? FirstMismatch { get; private set; }
    /// <summary>The digest the playback computed at <see cref="FirstMismatch"/>.</summary>
    public StateDigest MismatchDigest { get; private set; }

    internal void Begin(Replay playing) => replay = playing;

    /// <summary>
    /// Prepares the game to play <paramref name="replay"/> and opens its scene: the run's revive or practice
    /// start and tutorial flag go to the game manager and the context (reset them when the watch is over:
    /// <c>ResetReviveData</c>, <c>Practice = null</c>), and the next build of the scene takes the replay. The
    /// recorded audio offset is the run's own; the player's setting is not touched. The caller sets the song's
    /// clip first (progress is measured against its length).
    /// </summary>
    public static void Open(Engine engine, Replay replay)
    {
        var h = replay.Header;
        var o = h.Options;
        var hub = Persistent.Of(engine);
        var gm = hub.GameManager;
        gm.TimeStamp = o.ResumeTimeStamp;
        gm.BeatControllerIndex = o.ResumeBeatIndex;
        gm.BeatController2Index = o.ResumeBeat2Index;
        gm.SongPosition = o.ResumeSongPosition;
        gm.Lives = o.StartLives;
        gm.ModeSwitched = o.ModeSwitched;
        gm.IsRevived = o.IsRevived;
        gm.TutorialMode = o.Tutorial;
        gm.TargetSceneName = h.SceneName;
        var game = GameContext.Of(engine);
        game.Practice = h.IsPractice ? new PracticeSession(h.SceneName, h.PracticeStartBeat) : null;
        game.Replays.PendingPlayback = replay;
        engine.Scenes.LoadScene(h.SceneName);
    }

    protected override void Awake()
    {
        if (replay == null) return;
        input = Persistent.Of(Engine).InputHandler;
        scripted = DragForStep;
        input.ScriptedDrag = scripted;
        // From the very next frame: a frame paced by the host in between would be one the recording never had.
        Engine.FrameScript = this;
    }

    protected override void Start()
    {
        controller = GetComponent<GameplayController>();
        if (controller == null) controller = Engine.FindFirst<GameplayController>();
        model = Engine.FindFirst<GameplayModel>();
        if (controller != null)
        {
            var dot = controller.Player != null ? controller.Player.GetComponent<Korvan.Player.PrimaryControl>() : null;
            if (dot != null && replay != null) dot.Sensivity = replay.Header.Options.Sensitivity;
            if (replay != null) controller.MusicSync.OffsetMsOverride = replay.Header.Options.AudioOffsetMs;
            controller.Watching = true;
            damaged = _ => hits.Add((int)Math.Max(0, Time.FixedStepCount - 1 - firstStep));
            controller.Damaged += damaged;
        }
    }

    protected override void OnDestroy()
    {
        if (input != null && ReferenceEquals(input.ScriptedDrag, scripted)) input.ScriptedDrag = null;
        if (controller != null && damaged != null) controller.Damaged -= damaged;
        if (ReferenceEquals(Engine.FrameScript, this)) Engine.FrameScript = null;
    }

    private Vector2 DragForStep()
    {
        if (replay == null || firstStep < 0) return Vector2.Zero;
        long step = Time.FixedStepCount - 1 - firstStep;
        var list = replay.Inputs;
        while (nextInput < list.Count && list[nextInput].Step < step) nextInput++;
        return nextInput < list.Count && list[nextInput].Step == step ? list[nextInput].Drag : Vector2.Zero;
    }

    /// <summary>Runs the next recorded frame (from outside the engine's frames); false when there is none left.</summary>
    public bool RunFrame(bool present = false)
    {
        if (!TryNext(out float delta, out int steps)) return false;
        Engine.RunScriptedFrame(delta, steps, present);
        return true;
    }

    public bool TryNext(out float scaledDelta, out int steps)
    {
        scaledDelta = 0f;
        steps = 0;
        if (replay == null || FrameIndex >= replay.Frames.Count) return false;
        if (firstStep < 0) firstStep = Time.FixedStepCount;
        var f = replay.Frames[FrameIndex++];
        (scaledDelta, steps) = (f.Delta, f.Steps);
        return true;
    }

    /// <summary>
    /// Runs up to frame <paramref name="frame"/> (clamped to the recording) in the next host frame, whatever the
    /// speed or pause, drawing only the last: a seek forward. A seek back opens the replay again first.
    /// </summary>
    public void RunTo(int frame) => seekTo = replay == null ? 0 : Math.Clamp(frame, 0, replay.Frames.Count);

    private int seekTo = -1;

    public int FramesDue(double realDeltaSeconds)
    {
        if (replay == null || FrameIndex >= replay.Frames.Count) return 0;
        if (seekTo >= 0)
        {
            int ahead = Math.Max(0, seekTo - FrameIndex);
            seekTo = -1;
            owed = 0;
            return ahead;
        }
        if (Paused) return 0;
        owed += Math.Max(0, realDeltaSeconds) * Math.Max(0, Speed);
        int n = 0;
        // Frames of no time (the run paused) go with the next one that has some.
        for (int i = FrameIndex; i < replay.Frames.Count && n < 1000; i++)
        {
            float d = replay.Frames[i].Delta;
            if (d > owed + 1e-9) break;
            owed -= d;
            n++;
        }
        return n;
    }

    protected override void LateUpdate()
    {
        if (replay == null || controller == null || FirstMismatch != null) return;
        var list = replay.Checkpoints;
        while (nextCheckpoint < list.Count && list[nextCheckpoint].Frame < FrameIndex - 1) nextCheckpoint++;
        if (nextCheckpoint >= list.Count || list[nextCheckpoint].Frame != FrameIndex - 1) return;
        var digest = SimulationDigest.Of(Engine, controller, model);
        if (digest != list[nextCheckpoint].Digest)
        {
            FirstMismatch = list[nextCheckpoint];
            MismatchDigest = digest;
        }
        nextCheckpoint++;
    }

    /// <summary>The state's digest now.</summary>
    public StateDigest Digest() => controller != null ? SimulationDigest.Of(Engine, controller, model) : StateDigest.Empty;

    /// <summary>What the run has come to so far, read as the recorder reads it.</summary>
    public ReplayOutcome Outcome()
    {
        float seconds = 0f;
        if (replay != null) for (int i = 0; i < FrameIndex; i++) seconds += replay.Frames[i].Delta;
        return ReplayOutcomes.Of(controller != null ? controller.GameProgress : 0f, model != null ? model.Life : 0, replay?.Header.IsPractice ?? false, hits.ToArray(), seconds);
    }

    public GameplayController? Controller => controller;
}
