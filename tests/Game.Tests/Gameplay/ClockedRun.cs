using Game.Tests.Frame;
using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Gameplay;

/// <summary>
/// A run whose music plays on a clock of its own, apart from the frames the engine is given, and a check,
/// after every frame, of where each row stands against the music: the moment it reaches the beat line,
/// moving as it does, must be within one physics step of its beat (plus the audio offset) on the music.
/// </summary>
internal sealed class ClockedRun : IDisposable
{
    public RunHarness Run { get; }
    public ManualClock Clock { get; } = new();
    public HeadlessHost Host => Run.Host;
    public double WorstError { get; private set; }
    public HashSet<int> Crossed { get; } = new();
    public List<int> LateByDesign { get; } = new();
    private readonly Dictionary<int, double> spawnedAt = new();
    private double lastChart = double.NegativeInfinity;
    private double pendingFrame = 1.0 / 60.0;

    private const double APPROACH_SECONDS = 0.4;

    /// <summary>When set, each frame is handed the length of the frame before it, as a real loop measures it.</summary>
    public bool MeasureLate { get; set; }

    /// <param name="builtIn">Play the game's own chart and song of that scene instead of a test chart on a silent song.</param>
    public ClockedRun(string chart, float songSeconds, int offsetMs = 0, bool builtIn = false)
    {
        Run = new RunHarness(chart, autopilot: false, builtIn ? null : RunHarness.FixtureChart(chart), songSeconds: songSeconds, firstTime: false);
        Host.Audio.Clock = Clock;
        Persistent.Instance.GameManager.SetAudioOffset(offsetMs);
    }

    public MusicSync Sync => Run.Controller.Must().MusicSync;
    public BeatsController? Beats => Run.Controller.Must().BeatsController;
    public static float Music => Persistent.Instance.AudioController.Music.CurrentPosition();

    /// <summary>Real time passes by <paramref name="seconds"/>; the engine runs one frame (of that length, or of the last one when measured late).</summary>
    public void Frame(double seconds)
    {
        Clock.Advance(seconds);
        double given = MeasureLate ? pendingFrame : seconds;
        pendingFrame = seconds;
        Host.RunFrame(given);
        Check();
    }

    public void Frames(int count, double seconds) { for (int i = 0; i < count; i++) Frame(seconds); }

    /// <summary>Opens the scene and starts the run with a touch, the dot left where it is.</summary>
    public void Start()
    {
        Run.Open();
        Frames(100, 1.0 / 60.0);
        Host.Input.Press(270, 700);
        Frame(1.0 / 60.0);
        Host.Input.MoveTo(271, 700);
        Frames(2, 1.0 / 60.0);
        Assert.True(Run.Controller.Must().IsGameStarted);
    }

    private void Check()
    {
        var controller = Run.Controller;
        if (controller == null || !controller.IsGameStarted || !Sync.IsFollowing) return;
        var beats = Beats;
        double step = Host.Engine.Time.FixedDeltaTime;
        double chart = Sync.ChartTime;
        Assert.True(chart >= lastChart, $"the chart clock went back from {lastChart} to {chart}");
        lastChart = chart;
        var beats2 = controller.BeatsController2;
        if (beats2 != null && !beats2.IsFinished) Assert.Equal(beats2.Timer, Sync.ChartTime);
        if (beats == null) return;
        if (!beats.IsFinished) Assert.Equal(beats.Timer, Sync.ChartTime);

        double music = Music - Sync.OffsetSeconds;
        var rows = new List<SafeLine>();
        Host.Engine.FindAll(rows);
        foreach (var row in rows)
        {
            int i = row.Index;
            double toLine = (row.Transform.Position.Y - GameplayScene.BEAT_LINE_Y) / row.FallSpeed;
            double crossesOnChart = chart + toLine;
            double beat = beats.Timing.Seconds(beats.Timeline[i].Order);
            if (!spawnedAt.ContainsKey(i)) spawnedAt[i] = crossesOnChart - beats.TravelTime(i);
            // The scheduler sends out at most one row a step and none before its clock starts: such a row is
            // late by the algorithm's own rule, and is held to where it actually crosses.
            if (crossesOnChart - beat > step + 1e-4)
            {
                bool predecessorInTheWay = i > 0 && spawnedAt.TryGetValue(i - 1, out var before) && beats.SpawnTime(i) <= before + step + 1e-4;
                Assert.True(beats.SpawnTime(i) <= 0f || predecessorInTheWay, $"row {i} left {crossesOnChart - beat:0.000} s late on the chart clock (spawn {beats.SpawnTime(i)}, seen spawned {spawnedAt[i]}, chart {chart}, y {row.Transform.Position.Y}, travel {beats.TravelTime(i)})");
                if (!LateByDesign.Contains(i)) LateByDesign.Add(i);
                beat = crossesOnChart;
            }
            // What a player judges: the rows coming up to the line (a positive offset holds the chart at the start).
            if (toLine > APPROACH_SECONDS) continue;
            double error = music + toLine - beat;
            WorstError = Math.Max(WorstError, Math.Abs(error));
            Assert.True(Math.Abs(error) <= step + 1e-4,
                $"row {i} is on course to cross {error * 1000:0.0} ms off its beat at music {Music:0.000} s (chart {chart:0.000} s)");
            if (toLine <= 0) Crossed.Add(i);
        }
    }

    public void Dispose() => Run.Dispose();
}
