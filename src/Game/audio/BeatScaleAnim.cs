using System.Collections;
using Lumora.Platform;

/// <summary>Pulses a decorative object with the beat by firing its animator's "Beat" trigger.</summary>
public class BeatScaleAnim : Component
{
    /// <summary>Seconds between two pulses when pulsing repeatedly.</summary>
    public float Delta = 0.5f;

    public void Beat(bool loop) => StartRoutine(BeatAnim(loop));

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
}
