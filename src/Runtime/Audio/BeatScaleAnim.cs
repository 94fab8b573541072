using System;
using System.Collections;
using Lumora.Platform;

namespace Lumora.Runtime.Audio;

/// <summary>Pulses a decorative object with the beat by firing its animator's "Beat" trigger.</summary>
public class BeatScaleAnim : Component
{
    /// <summary>Seconds between two pulses when pulsing repeatedly.</summary>
    public float Delta = 0.5f;

    public void Beat(bool loop) => StartRoutine(BeatAnim(loop));

    /// <summary>Pulses after <paramref name="delay"/> seconds of game time, then every <see cref="Delta"/> when looping.</summary>
    public void Beat(bool loop, float delay) => StartRoutine(BeatAnim(loop, delay));

    public IEnumerator BeatAnim(bool loop)
    {
        var animator = GetComponent<Animator>();
        while (true)
        {
            if (animator != null) animator.SetTrigger("Beat");
            if (!loop) yield break;
            yield return Wait.Seconds(Delta);
        }
    }

    /// <summary>
    /// Each pulse is due at a fixed time from the start, not a Delta after the frame the last one
    /// landed on, so frame rounding never adds up into drift off the beat.
    /// </summary>
    private IEnumerator BeatAnim(bool loop, float delay)
    {
        var animator = GetComponent<Animator>();
        double first = Time.TimeAsDouble + delay;
        for (long k = 0; ; k++)
        {
            float wait = (float)(first + k * (double)Delta - Time.TimeAsDouble);
            if (wait > 0f) yield return Wait.Seconds(wait);
            if (animator != null) animator.SetTrigger("Beat");
            if (!loop) yield break;
        }
    }

    /// <summary>
    /// Seconds from <paramref name="position"/> (on the chart's clock) to the chart's next whole beat,
    /// where beat n is at (n + offset) * 60 / tempo; a position on a beat waits for none.
    /// </summary>
    public static float DelayToNextBeat(float position, float tempo, float offset)
    {
        double beat = 60.0 / tempo;
        // A hair of tolerance, so float rounding of a position on a beat does not skip that beat.
        double n = Math.Ceiling(position / beat - offset - 1e-4);
        return (float)Math.Max(0.0, (n + offset) * beat - position);
    }

    /// <summary>Gives an object a "Beat" clip and a pulse pacing it every <paramref name="delta"/> seconds.</summary>
    public static BeatScaleAnim Add(GameObject go, AnimationClip clip, float delta)
    {
        var animator = go.GetComponent<Animator>();
        if (animator == null) animator = go.AddComponent<Animator>();
        animator.AddClip(clip);
        var pulse = go.AddComponent<BeatScaleAnim>();
        pulse.Delta = delta;
        return pulse;
    }
}
