using Korvan.System;
using Lumora.Platform;

namespace Lumora.Runtime.Audio;

/// <summary>Plays the catalogue's current song on one audio source, in step with the revive data.</summary>
public class MusicController : Component
{
    private AudioSource audioSource = null!;

    protected override void Awake()
    {
        var source = GetComponent<AudioSource>();
        if (source == null) throw new InvalidOperationException("The music player needs an audio source on its object");
        audioSource = source;
    }

    /// <summary>Starts the current song at the game manager's song position, scheduled on the audio clock now.</summary>
    public void PlaySong(bool loop)
    {
        audioSource.Stop();
        audioSource.Clip = Persistent.Of(Engine).AudioManager.Song;
        if (audioSource.Clip == null) return;
        audioSource.Loop = loop;
        audioSource.Position = Persistent.Of(Engine).GameManager.SongPosition;
        audioSource.PlayScheduled(Engine.Audio.DspTime);
    }

    public void Stop() => audioSource.Stop();
    public void Pause() => audioSource.Pause();
    public void UnPause() => audioSource.UnPause();

    public float CurrentPosition() => audioSource.Position;

    public float SongLength() => audioSource.Clip != null ? audioSource.Clip.Length : 0f;

    public bool IsPlaying => audioSource.IsPlaying;

    /// <summary>Started but waiting for its moment on the audio clock; its position is where it will start.</summary>
    public bool IsStarting => audioSource.IsScheduled;

    /// <summary>The Sound setting mutes the music only; effects play on their own source. Unmuted, it plays at the music volume.</summary>
    public void OnOff()
    {
        var gm = Persistent.Of(Engine).GameManager;
        audioSource.Volume = gm.SoundOn ? gm.MusicGain : 0f;
    }
}
