namespace Lumora.Platform;

/// <summary>What the fixed steps follow: an outside clock, seen from a clock that advances one step length per physics step.</summary>
public interface IStepClockSource
{
    /// <summary>
    /// Seconds the stepped clock must advance to stand where the outside clock says it should be now
    /// (negative when it is ahead). False while there is nothing to follow.
    /// </summary>
    bool TryGetLag(out double lagSeconds);
}

/// <summary>
/// Paces the engine's fixed steps so a clock fed by them (a chart's clock, fed one step per physics step)
/// follows an outside clock (the music). Each frame it looks where the steps that scaled time owes would
/// leave the stepped clock against the outside one. Landing within one step at or past it is on time: the
/// rest of that difference is eased out, a share per frame. Landing outside that band (a hitch, a seek, the
/// start) is corrected at once with whole extra steps, or by holding steps back. At most
/// <see cref="MaxStepsPerFrame"/> steps run in a frame, so a long stall is caught up over several frames
/// instead of spiralling, and steps are never taken back, so the stepped clock never runs backwards.
/// While it follows, scaled time is capped at <see cref="MaxStepsPerFrame"/> steps a frame instead of
/// the usual cap, so timed waits keep to real time, and so to the followed clock, across a hitch.
/// Nothing changes while time stands still (time scale 0) or while the source has nothing to follow.
/// </summary>
public sealed class FixedStepSync
{
    /// <summary>
    /// The clock to follow; null runs the steps scaled time owes. Set during a physics step (a run starting),
    /// it paces the rest of that frame's steps too.
    /// </summary>
    public IStepClockSource? Source
    {
        get => source;
        set
        {
            if (!ReferenceEquals(source, value)) SourceChanged = true;
            source = value;
        }
    }

    private IStepClockSource? source;

    /// <summary>Set when the source changes; the engine clears it when it paces.</summary>
    internal bool SourceChanged;

    /// <summary>Whether there is a clock to follow now (a source that reports a lag).</summary>
    public bool IsFollowing => Source != null && Source.TryGetLag(out double lag) && !double.IsNaN(lag) && !double.IsInfinity(lag);

    /// <summary>Share of an on-time difference taken out per frame.</summary>
    public double EaseShare { get; set; } = 0.25;

    /// <summary>Cap on the steps of one frame, catch-up included.</summary>
    public int MaxStepsPerFrame { get; set; } = 75;

    /// <summary>Steps run beyond what scaled time owed, since the start.</summary>
    public long StepsAdded { get; private set; }

    /// <summary>Steps scaled time owed that were held off, since the start.</summary>
    public long StepsHeld { get; private set; }


    /// <summary>Returns the fixed time this frame should run, given what scaled time owes (<paramref name="owed"/>, leftover included).</summary>
    internal double Pace(double owed, double step)
    {
        SourceChanged = false;
        if (Source == null || !Source.TryGetLag(out double lag) || double.IsNaN(lag) || double.IsInfinity(lag)) return owed;
        double paced = owed;
        double ahead = Landing(owed, lag, step);
        if (ahead < -1e-9)
            paced += Math.Ceiling((-ahead - 1e-9) / step) * step;
        else if (ahead > step + 1e-9)
            paced -= Math.Ceiling((ahead - step - 1e-9) / step) * step;
        else
        {
            // On time: ease the leftover towards landing a whole step past, if that keeps it on time.
            double eased = owed + (lag + step - owed) * EaseShare;
            double landing = Landing(eased, lag, step);
            if (landing >= -1e-9 && landing <= step + 1e-9) paced = eased;
        }
        paced = Math.Clamp(paced, 0, MaxStepsPerFrame * step + step * 0.5);
        long before = StepCount(owed, step), after = StepCount(paced, step);
        if (after > before) StepsAdded += after - before;
        else StepsHeld += before - after;
        return paced;
    }

    /// <summary>How far past the outside clock the stepped clock stands after the whole steps in <paramref name="seconds"/>.</summary>
    private static double Landing(double seconds, double lag, double step) => StepCount(seconds, step) * step - lag;

    internal static long StepCount(double seconds, double step) => (long)Math.Floor((seconds + 1e-7) / step);
}
