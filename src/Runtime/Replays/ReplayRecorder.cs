using System;
using System.Collections.Generic;
using System.Numerics;
using Korvan.System;
using Lumora.Platform;

namespace Lumora.Runtime.Replays;

/// <summary>
/// Records the run of its gameplay scene: each frame's scaled time step and fixed-step count, each drag as
/// the input handler handed it to the dots, the hits, and the state's digest about once a second. When the
/// run ends (finished, lost, or its scene left) it reports the replay to the game's <see cref="ReplayHub"/>.
/// Its lists are the hub's, sized for a long song and kept from run to run, so a frame adds to them without allocating.
/// </summary>
public sealed class ReplayRecorder : Component
{
    /// <summary>What the run is played on; the scene builder fills it in, the outcome is added at the end.</summary>
    public ReplayHeader Header = new();

    private RecordingBuffers? buffers;
    private List<ReplayFrame> frames = new();
    private List<ReplayInput> inputs = new();
    private List<ReplayCheckpoint> checkpoints = new();
    private List<int> hits = new();
    private GameplayController? controller;
    private GameplayModel? model;
    private InputHandler? input;
    private Action? frameBegan;
    private Action<Vector2>? dragDelivered;
    private Action<bool>? damaged;
    private long firstStep = -1;
    private long recordedSteps;
    private bool finished;
    private bool started;
    // The run's state as of the last frame, for an end that comes when the scene is already being torn down.
    private float lastProgress;
    private int lastLives;

    /// <summary>The frames recorded so far.</summary>
    public int FrameCount => frames.Count;
    public bool IsFinished => finished;

    /// <summary>The finished recording, once the run has ended.</summary>
    public Replay? Result { get; private set; }

    protected override void Awake()
    {
        buffers = GameContext.Of(Engine).Replays.TakeBuffers();
        (frames, inputs, checkpoints, hits) = (buffers.Frames, buffers.Inputs, buffers.Checkpoints, buffers.Hits);
        frameBegan = OnFrameBegan;
        Engine.FrameBegan += frameBegan;
    }

    protected override void Start()
    {
        controller = GetComponent<GameplayController>();
        if (controller == null) controller = Engine.FindFirst<GameplayController>();
        model = Engine.FindFirst<GameplayModel>();
        var dot = controller != null && controller.Player != null ? controller.Player.GetComponent<Korvan.Player.PrimaryControl>() : null;
        if (dot != null) Header = Header with { Options = Header.Options with { Sensitivity = dot.Sensivity } };
        input = Persistent.Of(Engine).InputHandler;
        dragDelivered = OnDrag;
        input.DragDelivered += dragDelivered;
        if (controller != null)
        {
            damaged = OnDamaged;
            controller.Damaged += damaged;
        }
    }

    private void OnFrameBegan()
    {
        if (finished || firstStep >= 0) return;
        firstStep = Time.FixedStepCount;
    }

    // The step being run is the one the engine began last.
    private int CurrentStep => (int)(Time.FixedStepCount - 1 - firstStep);

    private void OnDrag(Vector2 drag)
    {
        if (finished || firstStep < 0) return;
        inputs.Add(new ReplayInput(CurrentStep, drag));
    }

    private void OnDamaged(bool isMirror)
    {
        if (finished || firstStep < 0) return;
        hits.Add(Math.Max(0, CurrentStep));
    }

    protected override void LateUpdate()
    {
        if (finished || firstStep < 0) return;
        long total = Time.FixedStepCount - firstStep;
        int steps = (int)(total - recordedSteps);
        frames.Add(new ReplayFrame(Time.DeltaTime, steps));
        if (controller != null && total / ReplayRules.CHECKPOINT_STEPS > recordedSteps / ReplayRules.CHECKPOINT_STEPS)
            checkpoints.Add(new ReplayCheckpoint(frames.Count - 1, SimulationDigest.Of(Engine, controller, model)));
        recordedSteps = total;
        if (controller != null)
        {
            lastProgress = controller.GameProgress;
            started |= controller.IsGameStarted;
        }
        if (model != null) lastLives = model.Life;
        if (controller != null && controller.IsGameOver) Finish();
    }

    protected override void OnDestroy()
    {
        if (frameBegan != null) Engine.FrameBegan -= frameBegan;
        if (input != null && dragDelivered != null) input.DragDelivered -= dragDelivered;
        if (controller != null && damaged != null) controller.Damaged -= damaged;
        // Leaving the scene mid-run is giving up; the run so far is still a replay.
        if (!finished && frames.Count > 0) Finish();
        if (buffers != null) GameContext.Of(Engine).Replays.ReturnBuffers(buffers);
        buffers = null;
    }

    private void Finish()
    {
        finished = true;
        // A scene left before the first drag held no run.
        if (!started) return;
        float seconds = 0f;
        foreach (var f in frames) seconds += f.Delta;
        var outcome = ReplayOutcomes.Of(lastProgress, lastLives, Header.IsPractice, hits.ToArray(), seconds);
        Result = new Replay(Header with { Outcome = outcome }, frames.ToArray(), inputs.ToArray(), checkpoints.ToArray());
        GameContext.Of(Engine).Replays.Report(Result);
    }
}

/// <summary>What a run came to, read from its scene the same way when it is recorded and when it is replayed.</summary>
public static class ReplayOutcomes
{
    /// <param name="gameProgress">The controller's progress, in per cent.</param>
    public static ReplayOutcome Of(float gameProgress, int lives, bool practice, int[] hits, float seconds)
    {
        return new ReplayOutcome
        {
            Progress = Math.Clamp(gameProgress / 100f, 0f, 1f),
            Stars = practice ? 0 : StarRules.For(gameProgress),
            Lives = Math.Max(0, lives),
            Hits = hits,
            Completed = gameProgress > 99f,
            DurationSeconds = seconds,
        };
    }
}
