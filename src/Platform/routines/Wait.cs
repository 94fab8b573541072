namespace Lumora.Platform;

/// <summary>
/// What a routine may yield: <c>null</c> (next frame, after Update), <see cref="Wait.EndOfFrame"/>,
/// <see cref="Wait.FixedStep"/> (after the next physics step's FixedUpdate), <see cref="Wait.Seconds"/> (scaled),
/// <see cref="Wait.Realtime"/> (real, goes on at time scale 0), another <see cref="Routine"/> or an
/// IEnumerator (run nested and waited for). Wait objects hold no state and can be cached and reused.
/// </summary>
public abstract class WaitInstruction
{
    // A field, not a virtual: the scheduler reads it on every resume of every routine.
    internal readonly WaitKind Kind;

    private protected WaitInstruction(WaitKind kind) { Kind = kind; }
}

internal enum WaitKind : byte { Frame, EndOfFrame, FixedStep, Seconds, Realtime, Routine, Done }

public sealed class WaitEndOfFrame : WaitInstruction { public WaitEndOfFrame() : base(WaitKind.EndOfFrame) { } }
public sealed class WaitFixedStep : WaitInstruction { public WaitFixedStep() : base(WaitKind.FixedStep) { } }

/// <summary>Waits a number of seconds of scaled time.</summary>
public sealed class WaitSeconds : WaitInstruction
{
    public readonly float Duration;
    public WaitSeconds(float seconds) : base(WaitKind.Seconds) { Duration = seconds; }
}

/// <summary>Waits a number of seconds of real time, also while the time scale is 0.</summary>
public sealed class WaitRealtime : WaitInstruction
{
    public readonly float Duration;
    public WaitRealtime(float seconds) : base(WaitKind.Realtime) { Duration = seconds; }
}

/// <summary>Factories for the wait instructions.</summary>
public static class Wait
{
    public static readonly WaitEndOfFrame EndOfFrame = new();
    public static readonly WaitFixedStep FixedStep = new();
    public static WaitSeconds Seconds(float s) => new(s);
    public static WaitRealtime Realtime(float s) => new(s);
}
