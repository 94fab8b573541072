/*
 * Pairs an enumerator with its owner and holds the wait state that the scheduler sets after a step
 * and checks in its passes.
 */
using System.Collections;

namespace Lumora.Platform;

/// <summary>Handle of a running timed routine. <see cref="Stop"/> ends it before its next step.</summary>
public sealed class Routine
{
    internal readonly IEnumerator body;
    internal readonly Component owner;
    internal WaitKind waiting;
    internal double resumeAt;
    /// <summary>
    /// Pass count when the wait began; resuming needs a higher one, so a null yielded in frame pass
    /// 7 resumes in pass 8.
    /// </summary>
    internal long passId;
    /// <summary>
    /// Stopping this routine stops the awaited one too, but only if its parent is this routine.
    /// </summary>
    internal Routine? awaited;
    internal readonly Routine? parent;
    internal readonly RoutineScheduler scheduler;

    internal Routine(RoutineScheduler scheduler, Component owner, IEnumerator body, Routine? parent)
    {
        this.scheduler = scheduler;
        this.owner = owner;
        this.body = body;
        this.parent = parent;
    }

    public bool IsRunning => waiting != WaitKind.Done;
    public Component Owner => owner;

    public void Stop() => scheduler?.StopRoutine(this);
}
