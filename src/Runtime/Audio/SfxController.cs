/*
 * Resolves an id to a clip through the AudioManager and plays it on the engine's mixer; delayed
 * effects wait, then take the same path.
 */
using System.Collections;
using Korvan.System;
using Lumora.Platform;

namespace Lumora.Runtime.Audio;

/// <summary>Plays the "fx-" sound effects as overlapping one-shots.</summary>
public class SfxController : Component
{
    private AudioSource? audioSource;

    protected override void Awake() => audioSource = GetComponent<AudioSource>();

    public void Play(string id)
    {
        var clip = Persistent.Of(Engine).AudioManager.GetSfx(id);
        if (clip == null) return;
        // The source only lends its volume: 0.5 with an effects gain of 0.8 plays at 0.4.
        float volume = audioSource != null ? audioSource.Volume : 1f;
        var gm = Persistent.Of(Engine).GameManager;
        if (gm != null) volume *= gm.EffectsGain;
        Engine.Audio.PlayOneShot(clip, volume);
    }

    public void PlayDelay(string id, float time) => StartRoutine(Delay(id, time));

    public IEnumerator Delay(string id, float time)
    {
        yield return Wait.Seconds(time);
        // Clip and volume are read after the wait, so changes made meanwhile count.
        Play(id);
    }
}
