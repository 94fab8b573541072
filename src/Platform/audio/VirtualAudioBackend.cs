namespace Lumora.Platform;

/// <summary>
/// Audio backend without a sound device, for machines that have none and for the headless host.
/// Sounds are never heard: voices only keep time, advancing by the real delta given to <see cref="Update"/>,
/// or, with a <see cref="Clock"/>, by that clock alone, read whenever a position is asked for (as a sound
/// card plays on between frames).
/// </summary>
/// <remarks>
/// Voices follow the device backend: <see cref="IAudioVoice.IsPlaying"/> is false while paused, and a
/// non-looping clip that reaches its end stops with its position left at the length.
/// Playing a null or disposed clip stops the voice.
/// </remarks>
public sealed class VirtualAudioBackend : IAudioBackend
{
    /// <summary>How many one-shot names <see cref="OneShotsPlayed"/> keeps.</summary>
    public const int ONE_SHOT_HISTORY = 64;

    private readonly List<VirtualVoice> voices = new();
    private readonly List<string> oneShots = new();
    private readonly List<float> oneShotVolumes = new();
    private bool disposed;

    public bool HasDevice => false;

    /// <summary>
    /// When set, playing voices follow this clock instead of the frame deltas: music then runs on real
    /// time apart from the frames.
    /// </summary>
    public IRealClock? Clock { get; set; }

    /// <summary>Names of the last <see cref="ONE_SHOT_HISTORY"/> one-shots, oldest first (file path, or the name given to <see cref="CreateSilent"/>).</summary>
    public IReadOnlyList<string> OneShotsPlayed => oneShots;

    /// <summary>Volume of each entry in <see cref="OneShotsPlayed"/>, same order.</summary>
    public IReadOnlyList<float> OneShotVolumes => oneShotVolumes;

    /// <summary>All one-shots played since creation or the last <see cref="ClearOneShots"/>.</summary>
    public int OneShotCount { get; private set; }

    /// <summary>Voices created and not yet disposed.</summary>
    public int VoiceCount => voices.Count;

    /// <summary>Creates clip data of the given length with no file behind it.</summary>
    public static IAudioData CreateSilent(float lengthSeconds, string? name = "silent")
    {
        if (!(lengthSeconds >= 0f) || float.IsInfinity(lengthSeconds))
            throw new ArgumentOutOfRangeException(nameof(lengthSeconds), lengthSeconds, "Length must be a finite number of seconds, zero or more.");
        return new VirtualAudioData(name ?? "silent", lengthSeconds);
    }

    /// <summary>Reads the file's length. Returns null when the file is missing or not WAV, OGG Vorbis or MP3.</summary>
    public IAudioData? Load(string? path)
    {
        ThrowIfDisposed();
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        return AudioFileInfo.TryReadDuration(path, out float seconds) ? new VirtualAudioData(path, seconds) : null;
    }

    public IAudioVoice CreateVoice()
    {
        ThrowIfDisposed();
        var voice = new VirtualVoice(this);
        voices.Add(voice);
        return voice;
    }

    /// <summary>Records the one-shot. A null clip (one that failed to load) is ignored.</summary>
    public void PlayOneShot(IAudioData? data, float volume)
    {
        ThrowIfDisposed();
        if (data == null) return;
        if (oneShots.Count == ONE_SHOT_HISTORY)
        {
            oneShots.RemoveAt(0);
            oneShotVolumes.RemoveAt(0);
        }
        oneShots.Add(data is VirtualAudioData v ? v.Name : data.ToString() ?? "");
        oneShotVolumes.Add(volume);
        OneShotCount++;
    }

    /// <summary>Forgets the recorded one-shots and resets <see cref="OneShotCount"/>.</summary>
    public void ClearOneShots()
    {
        oneShots.Clear();
        oneShotVolumes.Clear();
        OneShotCount = 0;
    }

    public void Update(float realDeltaTime)
    {
        if (Clock != null)
        {
            for (int i = 0; i < voices.Count; i++) voices[i].Settle();
            return;
        }
        if (!(realDeltaTime > 0f) || float.IsInfinity(realDeltaTime)) return;
        for (int i = 0; i < voices.Count; i++) voices[i].Advance(realDeltaTime);
    }

    /// <summary>Disposes every voice still open.</summary>
    public void Dispose()
    {
        if (disposed) return;
        for (int i = voices.Count - 1; i >= 0; i--) voices[i].Dispose();
        voices.Clear();
        disposed = true;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    /// <summary>Clip data that only knows its length.</summary>
    private sealed class VirtualAudioData : IAudioData
    {
        public VirtualAudioData(string name, float length) { Name = name; Length = length; }
        public string Name { get; }
        public float Length { get; }
        public bool IsDisposed { get; private set; }
        public void Dispose() => IsDisposed = true;
        public override string ToString() => Name;
    }

    private sealed class VirtualVoice : IAudioVoice
    {
        private VirtualAudioBackend? owner;
        private IAudioData? data;
        // Double so a long song does not drift by float rounding of many small deltas.
        private double position;
        // With a clock: the clock reading that position was taken at.
        private double settledAt;
        private float volume = 1f;
        private IRealClock? clock;

        public VirtualVoice(VirtualAudioBackend owner) { this.owner = owner; }

        // Started and not yet stopped or ended; paused voices are still active.
        private bool active;
        private bool paused;

        public bool IsPlaying { get { Settle(); return active && !paused; } }
        public bool IsPaused { get { Settle(); return paused; } }
        public bool Loop { get; set; }

        public float Volume
        {
            get => volume;
            set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        }

        public float Position
        {
            get { Settle(); return (float)position; }
            set
            {
                Settle();
                position = float.IsNaN(value) ? 0.0 : Math.Clamp(value, 0.0, data?.Length ?? 0.0);
            }
        }

        public void Play(IAudioData? data, float fromSeconds, bool loop)
        {
            if (owner == null) return;
            if (data == null || data is VirtualAudioData { IsDisposed: true })
            {
                Stop();
                return;
            }
            Settle();
            this.data = data;
            Loop = loop;
            Position = fromSeconds;
            active = true;
            paused = false;
        }

        public void Stop()
        {
            Settle();
            active = false;
            paused = false;
            position = 0;
        }

        public void Pause()
        {
            Settle();
            if (active) paused = true;
        }

        public void Resume()
        {
            Settle();
            if (active) paused = false;
        }

        /// <summary>With a clock, takes in the time that passed since the last look.</summary>
        public void Settle()
        {
            var current = owner?.Clock;
            if (current == null) { clock = null; return; }
            if (current != clock)
            {
                // A clock set while this voice was running takes over from now on.
                clock = current;
                settledAt = current.Seconds;
                return;
            }
            double now = clock.Seconds;
            double passed = now - settledAt;
            settledAt = now;
            if (passed > 0) Move(passed);
        }

        public void Advance(float dt) => Move(dt);

        private void Move(double dt)
        {
            if (!active || paused || data is null) return;
            double length = data.Length;
            position += dt;
            if (position < length) return;
            if (Loop && length > 0) position %= length;
            else
            {
                position = length;
                active = false;
            }
        }

        public void Dispose()
        {
            if (owner == null) return;
            active = false;
            paused = false;
            owner.voices.Remove(this);
            owner = null;
        }
    }
}
