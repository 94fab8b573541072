namespace Lumora.Platform;

/// <summary>
/// Loads clips and plays one-shots. Music plays through <see cref="AudioSource"/> components.
/// <see cref="DspTime"/> is the audio clock used for scheduled starts: real seconds since start.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Engine engine;
    private readonly IAudioBackend backend;
    private readonly List<AudioSource> scheduled = new();
    private readonly Dictionary<string, AudioClip> cache = new();

    private readonly IAudioDecoder decoder;

    internal AudioSystem(Engine engine, IAudioBackend? backend, IAudioDecoder? decoder = null)
    {
        this.engine = engine;
        this.backend = backend ?? new VirtualAudioBackend();
        this.decoder = decoder ?? new WavDecoder();
    }

    /// <summary>Decodes a sound file's outline (a slow, whole-file read: do it once per file); null when it cannot be read.</summary>
    public AudioWaveform? LoadWaveform(string? path, int binsPerSecond)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try { return decoder.DecodeWaveform(path, binsPerSecond); }
        // A drawing aid only: a file that cannot be decoded just has no outline.
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException) { return null; }
    }

    public bool HasDevice => backend.HasDevice;
    internal IAudioBackend Backend => backend;

    /// <summary>The audio clock in seconds; advances in real time, also while the game is paused.</summary>
    public double DspTime => engine.Time.RealtimeAsDouble;

    /// <summary>Loads a sound file once and keeps it; null (and a warning) when it cannot be read.</summary>
    public AudioClip? LoadClip(string path, string? name = null)
    {
        if (cache.TryGetValue(path, out var clip)) return clip;
        IAudioData? data = null;
        try { data = backend.Load(path); }
        catch (Exception e) { engine.Log.Warning($"Audio file '{path}' could not be loaded: {e.Message}"); }
        if (data == null)
        {
            engine.Log.Warning($"Audio file '{path}' could not be loaded");
            return null;
        }
        clip = new AudioClip(name ?? System.IO.Path.GetFileNameWithoutExtension(path), path, data);
        cache[path] = clip;
        return clip;
    }

    /// <summary>Loads a file afresh (not cached), e.g. a song that was just downloaded over an older copy.</summary>
    public AudioClip? LoadClipUncached(string path, string? name = null)
    {
        cache.Remove(path);
        return LoadClip(path, name);
    }

    /// <summary>A clip made in memory with the given length (silence on every backend).</summary>
    public AudioClip CreateSilentClip(string name, float seconds) => new(name, null, VirtualAudioBackend.CreateSilent(seconds));

    public void PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        if (clip?.Data == null) return;
        backend.PlayOneShot(clip.Data, volume);
    }

    internal IAudioVoice CreateVoice() => backend.CreateVoice();

    internal void Schedule(AudioSource s) { if (!scheduled.Contains(s)) scheduled.Add(s); }
    internal void Unschedule(AudioSource s) => scheduled.Remove(s);
    internal bool IsScheduled(AudioSource s) => scheduled.Contains(s);

    internal void Update(float realDelta)
    {
        for (int i = scheduled.Count - 1; i >= 0; i--)
        {
            if (i >= scheduled.Count) continue;
            var s = scheduled[i];
            if (s.ScheduledAt <= DspTime)
            {
                scheduled.RemoveAt(i);
                s.StartScheduled();
            }
        }
        backend.Update(realDelta);
    }

    public void Dispose() => backend.Dispose();
}
