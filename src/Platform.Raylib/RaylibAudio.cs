using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumora.Platform.Raylib;

/// <summary>
/// Sound output through raylib's audio device. Create it with <see cref="TryCreate"/>, which returns null
/// when the machine has no usable device (the host then picks a virtual backend). Everything must be called
/// from the thread that runs the frame loop; <see cref="Update"/> must run every frame to keep music streaming.
/// </summary>
public sealed class RaylibAudio : IAudioBackend
{
    static RaylibAudio? current;

    readonly List<RaylibVoice> voices = new();
    readonly List<RaylibAudioData> loaded = new();
    bool disposed;

    RaylibAudio() { }

    /// <summary>Opens the audio device. Returns null (and leaves no device open) when none is ready.</summary>
    public static RaylibAudio? TryCreate() => TryCreate(out _);

    /// <summary>
    /// Opens the audio device; <paramref name="libraryOutput"/> gets what the sound libraries printed
    /// meanwhile, folded into one line (empty when they said nothing), instead of it reaching the console.
    /// </summary>
    public static RaylibAudio? TryCreate(out string libraryOutput)
    {
        if (current != null) throw new InvalidOperationException("The audio device is already open.");
        bool ready = false;
        string said = NativeOutput.Capture(() =>
        {
            RL.InitAudioDevice();
            ready = RL.IsAudioDeviceReady();
            if (!ready) RL.CloseAudioDevice();
        });
        libraryOutput = NativeOutput.Fold(said);
        if (!ready) return null;
        current = new RaylibAudio();
        return current;
    }

    public bool HasDevice => !disposed && RL.IsAudioDeviceReady();

    /// <summary>Master output volume, 0..1, applied on top of every voice and one-shot.</summary>
    public float MasterVolume
    {
        get => RL.GetMasterVolume();
        set => RL.SetMasterVolume(Math.Clamp(value, 0f, 1f));
    }

    public IAudioData? Load(string path)
    {
        if (disposed || string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        var music = RL.LoadMusicStream(path);
        if (!RL.IsMusicValid(music) || music.FrameCount == 0)
        {
            RaylibAudioData.Unload(music);
            return null;
        }
        var data = new RaylibAudioData(this, Path.GetFullPath(path), RL.GetMusicTimeLength(music), music);
        loaded.Add(data);
        return data;
    }

    public IAudioVoice CreateVoice()
    {
        if (disposed) throw new ObjectDisposedException(nameof(RaylibAudio));
        var voice = new RaylibVoice(this);
        voices.Add(voice);
        return voice;
    }

    public void PlayOneShot(IAudioData data, float volume)
    {
        if (disposed || data is not RaylibAudioData d || d.IsDisposed || d.Owner != this) return;
        if (!d.NextOneShot(out var sound)) return;
        RL.SetSoundVolume(sound, MathF.Max(0f, volume));
        RL.PlaySound(sound);
    }

    public void Update(float realDeltaTime)
    {
        if (disposed) return;
        for (int i = 0; i < voices.Count; i++) voices[i].Pump();
    }

    internal void Forget(RaylibVoice voice) => voices.Remove(voice);

    internal void Forget(RaylibAudioData data)
    {
        loaded.Remove(data);
        for (int i = 0; i < voices.Count; i++) voices[i].DropIfUsing(data);
    }

    /// <summary>Stops and unloads every voice and sound, then closes the device.</summary>
    public void Dispose()
    {
        if (disposed) return;
        for (int i = voices.Count - 1; i >= 0; i--) voices[i].Dispose();
        for (int i = loaded.Count - 1; i >= 0; i--) loaded[i].Dispose();
        disposed = true;
        RL.CloseAudioDevice();
        if (current == this) current = null;
    }
}

/// <summary>
/// A sound file known to <see cref="RaylibAudio"/>. Voices stream it through their own Music stream;
/// one-shots use a fully decoded Sound loaded on first use, with a few aliases so repeats can overlap.
/// </summary>
internal sealed class RaylibAudioData : IAudioData
{
    const int ONE_SHOT_CHANNELS = 4;

    readonly Sound[] channels = new Sound[ONE_SHOT_CHANNELS];
    int channelCount;
    int nextChannel;
    bool soundTried;
    // One idle stream kept for the next voice, so the first play does not reopen the file.
    Music spare;
    bool hasSpare;

    internal RaylibAudioData(RaylibAudio owner, string path, float length, Music probe)
    {
        Owner = owner;
        Path = path;
        Length = length;
        spare = probe;
        hasSpare = true;
    }

    internal RaylibAudio Owner { get; }
    public string Path { get; }
    public float Length { get; }
    internal bool IsDisposed { get; private set; }

    internal bool TakeStream(out Music music)
    {
        if (IsDisposed) { music = default; return false; }
        if (hasSpare)
        {
            music = spare;
            hasSpare = false;
            spare = default;
            return true;
        }
        music = RL.LoadMusicStream(Path);
        if (RL.IsMusicValid(music) && music.FrameCount > 0) return true;
        Unload(music);
        music = default;
        return false;
    }

    internal void ReturnStream(Music music)
    {
        if (IsDisposed || hasSpare) { Unload(music); return; }
        RL.StopMusicStream(music);
        spare = music;
        hasSpare = true;
    }

    internal bool NextOneShot(out Sound sound)
    {
        sound = default;
        if (IsDisposed) return false;
        if (!soundTried)
        {
            soundTried = true;
            var s = RL.LoadSound(Path);
            if (RL.IsSoundValid(s) && s.FrameCount > 0) channels[channelCount++] = s;
            else if (s.Stream.Buffer != IntPtr.Zero) RL.UnloadSound(s);
        }
        if (channelCount == 0) return false;

        // Prefer a channel that is free, then a fresh alias, and only then cut off the oldest.
        for (int i = 0; i < channelCount; i++)
        {
            int idx = (nextChannel + i) % channelCount;
            if (!RL.IsSoundPlaying(channels[idx])) return Pick(idx, out sound);
        }
        if (channelCount < ONE_SHOT_CHANNELS)
        {
            var alias = RL.LoadSoundAlias(channels[0]);
            if (alias.Stream.Buffer != IntPtr.Zero)
            {
                channels[channelCount] = alias;
                return Pick(channelCount++, out sound);
            }
        }
        return Pick(nextChannel % channelCount, out sound);
    }

    bool Pick(int idx, out Sound sound)
    {
        sound = channels[idx];
        nextChannel = (idx + 1) % ONE_SHOT_CHANNELS;
        return true;
    }

    internal static unsafe void Unload(Music music)
    {
        if (music.CtxData != null || music.Stream.Buffer != IntPtr.Zero) RL.UnloadMusicStream(music);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Owner.Forget(this);
        if (hasSpare) { Unload(spare); hasSpare = false; }
        // Aliases share the base sound's samples, so they go first.
        for (int i = channelCount - 1; i >= 1; i--) RL.UnloadSoundAlias(channels[i]);
        if (channelCount > 0) RL.UnloadSound(channels[0]);
        channelCount = 0;
    }
}

/// <summary>A music channel with its own raylib Music stream, so two voices on the same file never share a cursor.</summary>
internal sealed class RaylibVoice : IAudioVoice
{
    readonly RaylibAudio owner;
    RaylibAudioData? data;
    Music music;
    bool hasMusic;
    bool paused;
    bool loop;
    float volume = 1f;
    bool disposed;

    internal RaylibVoice(RaylibAudio owner) => this.owner = owner;

    public void Play(IAudioData audio, float fromSeconds, bool loop)
    {
        if (disposed) return;
        if (audio is not RaylibAudioData d || d.IsDisposed || d.Owner != owner) { Stop(); return; }
        if (d != data || !hasMusic)
        {
            Release();
            if (!d.TakeStream(out music)) return;
            data = d;
            hasMusic = true;
        }
        // Stop rewinds the decoder, so a replay of the same file starts clean.
        RL.StopMusicStream(music);
        this.loop = loop;
        music.Looping = loop;
        RL.SetMusicVolume(music, volume);
        RL.PlayMusicStream(music);
        float from = ClampPosition(fromSeconds);
        if (from > 0) RL.SeekMusicStream(music, from);
        paused = false;
    }

    public void Stop()
    {
        if (hasMusic) RL.StopMusicStream(music);
        paused = false;
    }

    public void Pause()
    {
        if (!hasMusic || !RL.IsMusicStreamPlaying(music)) return;
        RL.PauseMusicStream(music);
        paused = true;
    }

    public void Resume()
    {
        if (!paused) return;
        paused = false;
        if (hasMusic) RL.ResumeMusicStream(music);
    }

    public bool IsPlaying => hasMusic && RL.IsMusicStreamPlaying(music);

    public bool IsPaused => paused;

    public float Position
    {
        get => hasMusic ? RL.GetMusicTimePlayed(music) : 0f;
        set { if (hasMusic) RL.SeekMusicStream(music, ClampPosition(value)); }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (hasMusic) RL.SetMusicVolume(music, volume);
        }
    }

    public bool Loop
    {
        get => loop;
        set { loop = value; music.Looping = value; }
    }

    internal void Pump()
    {
        // Only a playing stream needs refilling; refilling a stopped one would move its decoder.
        if (hasMusic && RL.IsMusicStreamPlaying(music)) RL.UpdateMusicStream(music);
    }

    internal void DropIfUsing(RaylibAudioData d)
    {
        if (data != d || !hasMusic) return;
        RL.StopMusicStream(music);
        RaylibAudioData.Unload(music);
        hasMusic = false;
        music = default;
        data = null;
        paused = false;
    }

    float ClampPosition(float seconds)
    {
        if (data == null || float.IsNaN(seconds) || seconds <= 0) return 0f;
        float length = data.Length;
        if (length <= 0) return 0f;
        if (loop) return seconds % length;
        return MathF.Min(seconds, length);
    }

    void Release()
    {
        if (hasMusic && data != null) data.ReturnStream(music);
        hasMusic = false;
        music = default;
        data = null;
        paused = false;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Release();
        owner.Forget(this);
    }
}
