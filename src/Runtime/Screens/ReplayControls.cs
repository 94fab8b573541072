using System;
using System.Globalization;
using Korvan.System;
using Lumora.Platform;

namespace Lumora.Runtime.Screens;

/// <summary>
/// The watching screen's controls over a replayed run: pause, the four speeds, a seek bar, restart and exit.
/// A seek or a restart builds the scene again and runs the recording from its start without drawing up to
/// the point wanted. The music plays with the run at normal speed and is held at the others (it cannot be
/// played faster or slower here).
/// </summary>
public class ReplayControls : Component
{
    public const string END_TEXT = "End of replay";
    /// <summary>How far the music may drift from the replayed run's clock before it is put back.</summary>
    public const float MUSIC_SLACK_SECONDS = 0.08f;

    public UISlider? Seek;
    public UIText? TimeText;
    public UIText? PauseLabel;
    public UIText? Status;
    /// <summary>The speed buttons' faces, in the order of <see cref="WatchSession.SPEEDS"/>.</summary>
    public UIImage[] SpeedFaces = Array.Empty<UIImage>();
    public UIText[] SpeedLabels = Array.Empty<UIText>();

    private WatchSession? session;
    private ReplayPlayback? playback;
    private bool seekHeld;
    private float seekWanted = -1f;
    private bool showing;
    private int shownSecond = -1;

    public WatchSession? Session => session;
    public ReplayPlayback? Playback => playback;

    /// <summary>Called by the scene builder with the scene's playback: from now on the engine's frames come from the recording.</summary>
    public void Take(WatchSession watched, ReplayPlayback played)
    {
        session = watched;
        playback = played;
        watched.Playback = played;
        played.Speed = watched.Speed;
        played.Paused = watched.Paused;
        if (watched.SeekFrame >= 0) played.RunTo(seekTarget = watched.SeekFrame);
        watched.SeekFrame = -1;
    }

    // The frame a seek runs to; until the playback is there, its frames are run undrawn and unheard.
    private int seekTarget = -1;
    private bool Seeking => playback != null && playback.FrameIndex < seekTarget;

    protected override void Start()
    {
        if (Seek != null) Seek.OnValueChanged.AddListener(v => { if (!showing) seekWanted = v; });
        ShowSpeed();
        ShowPause();
    }

    protected override void Update()
    {
        // Frames run on the way to the drawn one are not the screen's; it looks once, in the drawn frame.
        if (session == null || playback == null || Seeking) return;
        // A seek waits for the finger to leave the bar, so dragging along it does not re-run the song each frame.
        seekHeld = Input.PointerHeld;
        if (seekWanted >= 0f && !seekHeld)
        {
            float to = seekWanted;
            seekWanted = -1f;
            SeekTo(to);
            return;
        }
        ShowProgress();
    }

    protected override void LateUpdate() => KeepMusic();

    private void ShowProgress()
    {
        if (session == null || playback == null) return;
        double now = session.SecondsAt(playback.FrameIndex), total = session.DurationSeconds;
        if (Seek != null && seekWanted < 0f)
        {
            showing = true;
            Seek.SetValue(total > 0 ? (float)(now / total) : 0f);
            showing = false;
        }
        int second = (int)now;
        if (TimeText != null && second != shownSecond)
        {
            shownSecond = second;
            TimeText.Text = Clock(now) + " / " + Clock(total);
        }
        if (Status != null)
        {
            string text = playback.IsFinished ? END_TEXT : "";
            if (Status.Text != text) Status.Text = text;
        }
    }

    public static string Clock(double seconds)
    {
        int s = (int)Math.Max(0, seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Keeps the music on the replayed run's song time at normal speed; holds it otherwise.</summary>
    private void KeepMusic()
    {
        // Frames run undrawn on the way to a seek's point are not heard either.
        if (session == null || playback == null || Seeking) return;
        var run = playback.Controller;
        var music = Persistent.Of(Engine).AudioController.Music;
        var source = music.GetComponent<AudioSource>();
        if (run == null || source == null || !run.IsGameStarted || run.IsGameOver) return;
        bool play = !session.Paused && session.Speed == 1.0 && !playback.IsFinished;
        if (!play)
        {
            if (music.IsPlaying) music.Pause();
            return;
        }
        if (!music.IsPlaying)
        {
            source.Position = run.SongTime;
            if (source.IsPaused) music.UnPause();
            else source.PlayFrom(run.SongTime);
            return;
        }
        if (MathF.Abs(source.Position - run.SongTime) > MUSIC_SLACK_SECONDS) source.Position = run.SongTime;
    }

    public void TogglePause()
    {
        if (session == null) return;
        session.Paused = !session.Paused;
        if (playback != null) playback.Paused = session.Paused;
        ShowPause();
    }

    public void SetSpeed(int index)
    {
        if (session == null || index < 0 || index >= WatchSession.SPEEDS.Length) return;
        session.Speed = WatchSession.SPEEDS[index];
        if (playback != null) playback.Speed = session.Speed;
        ShowSpeed();
    }

    /// <summary>Plays from <paramref name="fraction"/> of the recording's length (0 to 1).</summary>
    public void SeekTo(float fraction)
    {
        if (session == null) return;
        SeekToFrame(session.FrameAt(Math.Clamp(fraction, 0f, 1f) * session.DurationSeconds));
    }

    public void Restart() => SeekToFrame(0);

    /// <summary>Builds the scene again from the recording's start and has it run, undrawn, to <paramref name="frame"/>.</summary>
    public void SeekToFrame(int frame)
    {
        if (session == null) return;
        session.SeekFrame = frame;
        Engine.Log.Debug($"Replay seek to frame {frame}");
        Persistent.Of(Engine).AudioController.Music.Stop();
        ReplayPlayback.Open(Engine, session.Replay);
    }

    public void Exit() => ReplayWatch.Leave(Engine);

    private void ShowPause()
    {
        if (PauseLabel != null && session != null) PauseLabel.Text = session.Paused ? "▶" : "❚❚";
    }

    private void ShowSpeed()
    {
        if (session == null) return;
        for (int i = 0; i < SpeedFaces.Length && i < WatchSession.SPEEDS.Length; i++)
        {
            bool on = WatchSession.SPEEDS[i] == session.Speed;
            SpeedFaces[i].Color = on ? ScreenKit.ACCENT : new Color(1f, 1f, 1f, 0.12f);
            if (i < SpeedLabels.Length) SpeedLabels[i].Color = on ? ScreenKit.INK : ScreenKit.TEXT;
        }
    }

    public static string SpeedText(double speed) => speed.ToString("0.##", CultureInfo.InvariantCulture) + "x";
}
