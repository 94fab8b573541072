/*
 * Counts time in a routine held in one field, through which a new start or a stop cancels the
 * pending callback.
 */
using System;
using System.Collections;
using Lumora.Platform;

namespace Lumora.Runtime.Frame;

/// <summary>A countdown in physics steps that calls back once (a new start replaces the running one).</summary>
public partial class GameManager
{
    private Routine? timer;

    public void StartTimer(float duration, Action? onCompleted)
    {
        StopTimer();
        timer = StartRoutine(StartCounting(duration, onCompleted));
    }

    public void StopTimer()
    {
        if (timer != null) StopRoutine(timer);
        timer = null;
    }

    private IEnumerator StartCounting(float duration, Action? onCompleted)
    {
        float elapsed = 0f;
        while (true)
        {
            yield return Wait.FixedStep;
            elapsed += Time.DeltaTime;
            // Strictly greater, so a duration of 0 still waits for a physics step that adds time.
            if (elapsed > duration)
            {
                // The field still holds this routine, so a callback may start the next timer.
                onCompleted?.Invoke();
                yield break;
            }
        }
    }
}
