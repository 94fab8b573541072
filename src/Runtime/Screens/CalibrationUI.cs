using System.Collections.Generic;
using Korvan.System;
using Lumora.Platform;

namespace Lumora.Runtime.Screens;

/// <summary>
/// The offset calibration popup: a metronome of our own plays <see cref="OffsetCalibration.BEATS"/> beats
/// (or only flashes them, for players without sound), the player taps on each (a click, Space, Enter or the
/// pad's A button), and the screen proposes the offset the taps show, to accept or retry; taps that scatter
/// too widely are not trusted and a retry is asked for instead.
/// </summary>
public class CalibrationUI : Component
{
    public const string CLICK = "fx-metronome";
    public const string FLASH_TRIGGER = "Flash";
    /// <summary>Seconds from the start button to the first beat.</summary>
    public const double LEAD_SECONDS = 1.2;

    public const string INTRO_TEXT = "Tap on each of the 16 beats: click, press Space or the pad's A button.";
    public const string LISTEN_TEXT = "Tap on the beat";
    public const string TOO_FEW_TEXT = "Too few taps landed on the beat. Try again.";

    public UIText? Status;
    public UIText? Counter;
    public Animator? Flash;
    public UIToggle? VisualOnly;
    public GameObject? StartButton;
    public GameObject? AcceptButton;
    public GameObject? RetryButton;

    public enum Phase { Idle, Running, Result }

    public Phase State { get; private set; } = Phase.Idle;
    public CalibrationResult Result { get; private set; }
    /// <summary>Real seconds (the engine's real-time clock) of the first beat of the running round.</summary>
    public double FirstBeat { get; private set; }
    /// <summary>Beats sounded (or flashed) so far in this round.</summary>
    public int BeatsPlayed { get; private set; }

    private readonly double[] beatTimes = new double[OffsetCalibration.BEATS];
    private readonly List<float> taps = new(64);
    private readonly string[] counts = BuildCounts();

    private static string[] BuildCounts()
    {
        var texts = new string[OffsetCalibration.BEATS + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = $"{i} / {OffsetCalibration.BEATS}";
        return texts;
    }

    protected override void Start() => ShowIdle();

    private void ShowIdle()
    {
        State = Phase.Idle;
        if (Status != null) Status.Text = INTRO_TEXT;
        if (Counter != null) Counter.Text = "";
        SetButtons(start: true, accept: false, retry: false);
    }

    /// <summary>Starts a round: the first beat comes <see cref="LEAD_SECONDS"/> after now.</summary>
    public void Begin()
    {
        taps.Clear();
        BeatsPlayed = 0;
        FirstBeat = Time.RealtimeAsDouble + LEAD_SECONDS;
        for (int i = 0; i < beatTimes.Length; i++) beatTimes[i] = FirstBeat + i * OffsetCalibration.BEAT_SECONDS;
        State = Phase.Running;
        if (Status != null) Status.Text = LISTEN_TEXT;
        if (Counter != null) Counter.Text = counts[0];
        SetButtons(start: false, accept: false, retry: false);
    }

    public void Retry() => Begin();

    public void Accept()
    {
        if (State != Phase.Result || Result.Verdict != CalibrationVerdict.Proposed) return;
        Persistent.Of(Engine).GameManager.SetAudioOffset(Result.ProposedMs);
        Close();
    }

    public void Close() => Scenes.UnloadScene(SceneNames.CALIBRATION);

    /// <summary>Counts a tap at the given real time against the beats of the running round.</summary>
    public void Tap(double realSeconds)
    {
        if (State != Phase.Running) return;
        taps.Add(NearestBeatOffsetMs(realSeconds));
    }

    /// <summary>The taps of the running or last round, in milliseconds from their nearest beat (NaN: near none).</summary>
    public IReadOnlyList<float> Taps => taps;

    private float NearestBeatOffsetMs(double t)
    {
        double best = double.MaxValue;
        for (int i = 0; i < beatTimes.Length; i++)
        {
            double d = t - beatTimes[i];
            if (System.Math.Abs(d) < System.Math.Abs(best)) best = d;
        }
        return System.Math.Abs(best) <= OffsetCalibration.BEAT_SECONDS / 2 ? (float)(best * 1000.0) : float.NaN;
    }

    protected override void Update()
    {
        // While a round runs, Space and Enter are taps, not presses of the focused button.
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.KeyboardNavigation = State != Phase.Running;
        if (State != Phase.Running) return;
        double now = Time.RealtimeAsDouble;
        var input = Input;
        if (input.PointerPressed || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.GamepadA))
            Tap(now);
        while (BeatsPlayed < beatTimes.Length && now >= beatTimes[BeatsPlayed] - 1e-6)
        {
            // The beat counts from when it is actually sounded: a frame may come a little after its moment.
            beatTimes[BeatsPlayed] = now;
            Beat();
        }
        if (BeatsPlayed == beatTimes.Length && now > beatTimes[^1] + OffsetCalibration.BEAT_SECONDS / 2) Finish();
    }

    private void Beat()
    {
        BeatsPlayed++;
        if (VisualOnly == null || !VisualOnly.IsOn) Persistent.Of(Engine).PlaySfx(CLICK);
        if (Flash != null) Flash.SetTrigger(FLASH_TRIGGER);
        if (Counter != null) Counter.Text = counts[BeatsPlayed];
    }

    private void Finish()
    {
        Result = OffsetCalibration.Estimate(taps);
        State = Phase.Result;
        bool proposed = Result.Verdict == CalibrationVerdict.Proposed;
        if (Status != null) Status.Text = Describe(Result);
        SetButtons(start: false, accept: proposed, retry: true);
        Log.Info($"Calibration: {Result.Verdict}, median {Result.MedianMs:0.0} ms, spread {Result.SpreadMs:0.0} ms, {Result.Kept} taps kept, {Result.Dropped} dropped");
    }

    private const char NB = UIText.NO_BREAK_SPACE;
    /// <summary>How far either side of the middle "Use it" and "Retry" sit when both show.</summary>
    public const float PAIR_OFFSET = 105f;

    public static string Describe(CalibrationResult r) => r.Verdict switch
    {
        // No-break spaces keep the proposal's number, unit and question mark off a line of their own.
        CalibrationVerdict.Proposed => $"Your taps land {r.MedianMs:+0;-0;0}{NB}ms from the beat. Use an audio offset of{NB}{r.ProposedMs:+0;-0;0}{NB}ms?",
        CalibrationVerdict.TooScattered => $"Your taps spread {r.SpreadMs:0} ms, more than the {OffsetCalibration.SPREAD_LIMIT_MS:0} ms we can trust. Try again.",
        _ => TOO_FEW_TEXT,
    };

    private void SetButtons(bool start, bool accept, bool retry)
    {
        if (StartButton != null) StartButton.SetActive(start);
        if (AcceptButton != null) AcceptButton.SetActive(accept);
        if (RetryButton != null)
        {
            RetryButton.SetActive(retry);
            // Beside "Use it" when there is one, else alone in the middle.
            var place = RetryButton.GetComponent<UIRect>();
            if (place != null) place.AnchoredPosition = new System.Numerics.Vector2(accept ? PAIR_OFFSET : 0f, place.AnchoredPosition.Y);
        }
        if (VisualOnly != null) VisualOnly.GameObject.SetActive(start);
    }
}
