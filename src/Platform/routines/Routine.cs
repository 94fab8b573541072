using System.Collections;

namespace Lumora.Platform;

/// <summary>Handle of a running timed routine. <see cref="Stop"/> ends it before its next step.</summary>
public sealed class Routine
{
    internal IEnumerator body;
    internal Component owner;
    internal WaitKind waiting;
    internal double resumeAt;
    internal long passId;
    internal Routine awaited;
    internal Routine parent;
    internal RoutineScheduler scheduler;

    public bool IsRunning => waiting != WaitKind.Done;
    public Component Owner => owner;

    public void Stop() => scheduler?.StopRoutine(this);
}
