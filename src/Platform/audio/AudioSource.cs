namespace Lumora.Platform;

/// <summary>
/// A music source: plays its clip (optionally looping), can start at a scheduled audio-clock time,
/// pause, resume and seek. Positions are seconds of the clip. Stops when its object goes.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnAwake;
    private float volume = 1f;
    private IAudioVoice? voice;
    internal double ScheduledAt;
    private float scheduledFrom;

    public float Volume
    {
        get => volume;
        set { volume = Math.Clamp(value, 0f, 1f); if (voice != null) voice.Volume = volume; }
    }

    public bool IsPlaying => voice != null && voice.IsPlaying && !voice.IsPaused;
    public bool IsPaused => voice != null && voice.IsPaused;
    /// <summary>Waiting for its scheduled start on the audio clock (<see cref="PlayScheduled"/>).</summary>
    public bool IsScheduled => Engine.Audio.IsScheduled(this);

    /// <summary>
    /// Playback position in seconds. Set while stopped, it is where the next <see cref="Play"/> or
    /// scheduled start begins.
    /// </summary>
    public float Position
    {
        get => positionPending || voice == null ? scheduledFrom : voice.Position;
        set
        {
            if (voice != null && (voice.IsPlaying || voice.IsPaused)) { voice.Position = value; return; }
            scheduledFrom = value;
            positionPending = true;
        }
    }

    private bool positionPending;

    protected internal override void Start()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    public void Play() => PlayFrom(scheduledFrom);

    public void PlayFrom(float seconds)
    {
        Engine.Audio.Unschedule(this);
        scheduledFrom = 0f;
        positionPending = false;
        if (Clip?.Data == null) return;
        voice ??= Engine.Audio.CreateVoice();
        voice.Volume = volume;
        voice.Play(Clip.Data, Math.Clamp(seconds, 0f, Clip.Length), Loop);
    }

    /// <summary>Starts playing when the audio clock reaches <paramref name="dspTime"/>.</summary>
    public void PlayScheduled(double dspTime)
    {
        ScheduledAt = dspTime;
        Engine.Audio.Schedule(this);
    }

    internal void StartScheduled() { if (IsAlive) PlayFrom(scheduledFrom); }

    public void Stop()
    {
        Engine.Audio.Unschedule(this);
        voice?.Stop();
    }

    public void Pause() => voice?.Pause();
    public void UnPause() => voice?.Resume();

    internal override void EngineDestroyed()
    {
        Engine.Audio.Unschedule(this);
        voice?.Dispose();
        voice = null;
    }
}
