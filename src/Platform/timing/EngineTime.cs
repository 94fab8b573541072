namespace Lumora.Platform;

/// <summary>
/// The engine's clocks, read once per frame. Scaled time stops at <see cref="TimeScale"/> 0;
/// inside a fixed step <see cref="DeltaTime"/> reads <see cref="FixedDeltaTime"/> and <see cref="Time"/> the fixed clock.
/// </summary>
public sealed class EngineTime
{
    private float timeScale = 1f;
    internal double time;
    internal double fixedTime;
    internal double unscaledTime;
    internal float frameDelta;
    internal float unscaledDelta;
    internal bool inFixedStep;
    // Counts the fixed steps begun; the one running, or else the last one run.
    internal long stepIndex;
    internal float stepFraction;

    /// <summary>Physics step length in seconds.</summary>
    public float FixedDeltaTime { get; } = 0.02f;

    /// <summary>Longest frame that scaled time accounts for, so a hitch runs a bounded number of steps.</summary>
    public float MaximumDeltaTime { get; set; } = 0.2f;

    /// <summary>Scaled seconds of this frame, or the fixed step length inside a physics step.</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : frameDelta;
    public float UnscaledDeltaTime => unscaledDelta;
    /// <summary>Scaled seconds since start (the fixed clock inside a physics step).</summary>
    public float Time => (float)(inFixedStep ? fixedTime : time);
    public double TimeAsDouble => inFixedStep ? fixedTime : time;
    /// <summary>The frame's scaled clock, also inside a physics step: what scaled waits and delayed removals count from.</summary>
    public double FrameTimeAsDouble => time;
    public float FixedTime => (float)fixedTime;
    public double FixedTimeAsDouble => fixedTime;
    /// <summary>Real seconds since start; goes on at time scale 0.</summary>
    public float RealtimeSinceStartup => (float)unscaledTime;
    public double RealtimeAsDouble => unscaledTime;
    public int FrameCount { get; internal set; }
    /// <summary>Fixed steps begun since start: inside a step, the 0-based index of that step is this less one.</summary>
    public long FixedStepCount { get; internal set; }
    public bool InFixedStep => inFixedStep;
    /// <summary>How far scaled time has gone into the next fixed step, 0..1, as of this frame's steps.</summary>
    public float StepFraction => stepFraction;
    /// <summary>Fixed steps run since start.</summary>
    public long StepCount => stepIndex;

    /// <summary>
    /// Sets the scaled and fixed clocks, so a replayed run reads the same absolute times as the run it
    /// replays (float clocks round differently further from zero). Not inside a physics step.
    /// </summary>
    public void RestoreClocks(double scaledTime, double fixedClock)
    {
        if (inFixedStep) throw new InvalidOperationException("The clocks cannot be set inside a physics step");
        time = scaledTime;
        fixedTime = fixedClock;
    }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0f : value;
    }
}
