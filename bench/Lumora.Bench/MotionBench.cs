/*
 * Measures two things about drawing a song played by the autopilot: how often moving objects stand
 * still between frames, and how fast a full-screen window draws. RunPacing calls Pacing for each
 * frame rate with interpolation off and on, without a window. RunScale first lets BusiestSection
 * play the song headless to find the heaviest beat, then has PlaySection play from that beat in a
 * new window per render scale. Both ways load the song through Open, after the autopilot is
 * attached. PlaySection leaves the window's sampling in a static field that RunScale prints after
 * its runs.
 */
using System.Diagnostics;
using System.Numerics;
using Korvan.System;
using Lumora.Platform;
using Lumora.Platform.Raylib;

namespace Lumora.Bench;

/// <summary>
/// Smooth motion and the render scale. Headless: how many frames draw the moving rows and bullets where the
/// frame before drew them, at 60 and 144 frames a second, drawn at the last step's poses (as before) and between
/// the last two steps. In a window of 3840x2160 (run under xvfb-run with a screen that size): Pixel Comet's busiest
/// section, played by the autopilot full screen at the game's 60 frames a second, with the render scale on Auto and
/// at a fixed 100 % beside it.
/// </summary>
public static class MotionBench
{
    private const string SONG = "kv15-pixel-comet";
    private static readonly int[] rates = [60, 144];
    /// <summary>
    /// Simulated time, not wall time: 2,400 steps of the host at 60 frames a second and 5,760 at
    /// 144. Frames before the game starts use up part of it.
    /// </summary>
    private const double PACING_SECONDS = 40;
    /// <summary>
    /// A share of the counted frames, so 0.01 allows one repeat in a hundred.
    /// </summary>
    private const double GOAL_REPEATS = 0.01;

    private const int WIDTH = 3840, HEIGHT = 2160;
    private const double SECTION_SECONDS = 24;
    // Auto gets this long to find its scale before the frames count.
    private const double AUTO_SETTLE_SECONDS = 4;
    /// <summary>
    /// The rate passes from 59.4, since RunScale multiplies the goal by 0.99.
    /// </summary>
    private const double GOAL_FPS = 60, GOAL_P99_MS = 20;

    /// <summary>
    /// Returns 1 only when a run had no moving objects to compare. A share over the goal shows in
    /// the report and leaves the result at 0.
    /// </summary>
    public static int RunPacing(BenchReport report)
    {
        Console.WriteLine($"{SONG} played by the autopilot, {PACING_SECONDS:0} s of the run; a frame repeats when every moving row and bullet is drawn where the frame before drew it");
        Console.WriteLine();
        Console.WriteLine($"{"frames / s",-12} {"drawn at",-32} {"frames",8} {"repeating",10} {"share",8}");
        Console.WriteLine(new string('-', 74));
        foreach (int rate in rates)
        {
            foreach (bool between in new[] { false, true })
            {
                var (frames, repeats) = Pacing(rate, between);
                // Also keeps the division below from giving NaN for 0 of 0.
                if (frames == 0) return Fail($"nothing moved on the field at {rate} frames a second");
                double share = (double)repeats / frames;
                Console.WriteLine($"{rate,-12} {(between ? "between the last two steps" : "the last step (before)"),-32} {frames,8:N0} {repeats,10:N0} {share,8:P1}");
                // Only the interpolated run is held to the goal; the other is printed for
                // comparison.
                if (between) report.Goal($"motion repeating at {rate} frames / s, interpolated", $"{share:P1}", share <= GOAL_REPEATS, $"<= {GOAL_REPEATS:P0}");
            }
        }
        return 0;
    }

    /// <summary>
    /// Plays the song for a fixed number of frames and compares each object's drawn position with
    /// the one in the previous frame. Frames counts those with something to compare, Repeats those
    /// in which none of it moved.
    /// </summary>
    private static (int Frames, int Repeats) Pacing(int rate, bool between)
    {
        // The autopilot wraps the input the host already has, so it must be made inside the
        // configuration callback. The variable carries it out to be attached to the engine.
        Autopilot? made = null;
        using var game = new BenchGame($"pacing-{rate}-{between}", c => c.Input = made = new Autopilot(c.Input));
        var pilot = made.Required("the autopilot");
        var host = game.Host;
        var engine = host.Engine;
        pilot.Attach(engine);
        host.FrameTime = 1.0 / rate;
        engine.Rendering.Interpolate = between;
        Open(engine);
        host.Step();
        var rows = new List<Lumora.Runtime.Player.SafeLine>();
        var bullets = new List<Bullet>();
        // Two dictionaries trade places at the end of each frame, so positions of the previous
        // frame are kept without allocating new ones.
        var last = new Dictionary<Transform, Vector2>();
        var now = new Dictionary<Transform, Vector2>();
        int frames = 0, repeats = 0;
        int total = (int)(PACING_SECONDS * rate);
        GameplayController? controller = null;
        for (int i = 0; i < total; i++)
        {
            host.Step();
            // Loading a scene can destroy the controller, so it is looked up again whenever the
            // held one is no longer alive.
            if (!EngineObject.Alive(controller)) controller = engine.FindFirst<GameplayController>();
            // Clearing the old positions keeps the first frame after a pause in play from being
            // compared with positions from before it.
            if (controller == null || !controller.IsGameStarted || controller.IsGameOver) { last.Clear(); continue; }
            now.Clear();
            rows.Clear();
            bullets.Clear();
            engine.FindAll(rows);
            engine.FindAll(bullets);
            // Objects with no speed are left out, because they stand still in any case and would
            // say nothing about smoothness.
            foreach (var r in rows) if (r.Velocity != 0f) now[r.Transform] = r.Transform.DrawnPosition;
            foreach (var b in bullets) if (b.Speed != 0f) now[b.Transform] = b.Transform.DrawnPosition;
            int seen = 0;
            bool repeated = true;
            foreach (var (t, p) in now)
            {
                // An object that just appeared has no earlier position, so it counts neither as
                // moved nor as repeated.
                if (!last.TryGetValue(t, out var before)) continue;
                seen++;
                // The comparison is exact, and one moved object is enough: with two of three rows
                // unchanged, the frame is no repeat.
                if (p != before) repeated = false;
            }
            // Without an object present in both frames there is nothing to judge, so the frame is
            // left out of the share altogether.
            if (seen > 0)
            {
                frames++;
                if (repeated) repeats++;
            }
            (last, now) = (now, last);
        }
        return (frames, repeats);
    }

    /// <summary>Opens the song's scene as a run from the menu would, its own music chosen.</summary>
    private static void Open(Engine engine)
    {
        var hub = Persistent.Of(engine);
        var song = hub.AudioManager.FindSongForScene(SONG).Required(SONG);
        hub.GameManager.ResetReviveData();
        hub.AudioManager.Choose(song);
        hub.AudioManager.Song = SongBench.ClipOf(engine, song);
        // The headless callers step the host once after this, before their measuring loops begin.
        engine.Scenes.LoadScene(song.SceneName);
    }

    /// <summary>
    /// Checks for a display before the long headless run, then plays one uncounted window to learn
    /// the real screen size. With no display or another size, both goals are reported as missed and
    /// the result is 1.
    /// </summary>
    public static int RunScale(BenchReport report)
    {
        // Kept in one place so the early exits and the final report use the same goal names.
        string[] goals = [$"{WIDTH}x{HEIGHT} Auto, busiest section: frames / s", $"{WIDTH}x{HEIGHT} Auto, busiest section: p99 frame ms"];
        if (!RaylibWindow.IsDisplayAvailable())
        {
            Console.WriteLine("NOT RUN: no display (run under xvfb-run -a -s \"-screen 0 3840x2160x24\", or leave this section out with --headless-only)");
            report.Goal(goals[0], "no display", false, $">= {GOAL_FPS}");
            report.Goal(goals[1], "no display", false, $"<= {GOAL_P99_MS}");
            return 1;
        }
        var (beat, busy, simP50, simP99) = BusiestSection();
        Console.WriteLine($"{SONG}: busiest section from beat {beat:0} ({busy:N0} things drawn on average); {SECTION_SECONDS:0} s of it, autopilot, target 60 frames / s");
        Console.WriteLine($"the same section headless, drawn to the null renderer: p50 {simP50:0.00} ms, p99 {simP99:0.00} ms a 0.02 s frame");
        Console.WriteLine();
        Console.WriteLine($"{"render scale",-14} {"window",11} {"view",11} {"frames / s",11} {"p50 ms",8} {"p99 ms",8} {"work p50",9} {"work p99",9} {"scale mean",11} {"min",6}");
        Console.WriteLine(new string('-', 106));
        Section? auto = null;
        // The first window of a process pays for what the next ones find ready; it plays a short while uncounted.
        var warm = PlaySection(beat, 100, warmUp: true);
        string full = $"{WIDTH}x{HEIGHT}";
        if (warm == null || warm.Window != full)
        {
            // A smaller screen would give figures for another size under this section's name.
            string got = warm?.Window ?? "no window";
            Console.WriteLine($"NOT RUN: the full screen is {got}, not {full} (run under xvfb-run -a -s \"-screen 0 3840x2160x24\")");
            report.Goal(goals[0], got, false, $">= {GOAL_FPS}");
            report.Goal(goals[1], got, false, $"<= {GOAL_P99_MS}");
            return 1;
        }
        // 0 stands for Auto, as the label below shows. Only that run is held to the goals; 100 and
        // 50 are there to compare.
        foreach (int percent in new[] { 0, 100, 50 })
        {
            var s = PlaySection(beat, percent);
            if (s == null) return Fail("the window run did not reach the section");
            Console.WriteLine($"{(percent == 0 ? "Auto" : percent + " %"),-14} {s.Window,11} {s.View,11} {s.Fps,11:N1} {s.P50,8:0.0} {s.P99,8:0.0} {s.WorkP50,9:0.0} {s.WorkP99,9:0.0} {s.MeanScale,11:0.00} {s.MinScale,6:0.00}");
            if (percent == 0) auto = s;
        }
        Console.WriteLine(multisampled ? "(the window has four samples a pixel)" : "(the window has one sample a pixel: the display is past full HD)");
        Console.WriteLine("(frame ms: start to start, as shown; work: a frame's own time without the wait for the next)");
        var a = auto.Required("the Auto run");
        // The pacing aims at 60 a second; a frame within a few percent of it is on time.
        report.Goal(goals[0], $"{a.Fps:N1}", a.Fps >= GOAL_FPS * 0.99, $">= {GOAL_FPS}");
        report.Goal(goals[1], $"{a.P99:0.0}", a.P99 <= GOAL_P99_MS, $"<= {GOAL_P99_MS}");
        return 0;
    }

    /// <summary>
    /// Window and View are sizes in pixels as text. Times are in milliseconds, and Fps is the mean
    /// rate over the counted frames, not the rate of the median frame.
    /// </summary>
    private sealed record Section(string Window, string View, double Fps, double P50, double P99, double WorkP50, double WorkP99, double MeanScale, double MinScale);

    /// <summary>Plays the whole song headless and picks the practice section with the most drawn on average.</summary>
    private static (float Beat, double Busy, double P50, double P99) BusiestSection()
    {
        Autopilot? made = null;
        using var game = new BenchGame("scale-busiest", c => c.Input = made = new Autopilot(c.Input));
        var host = game.Host;
        var engine = host.Engine;
        made.Required("the autopilot").Attach(engine);
        host.FrameTime = 0.02;
        Open(engine);
        host.Step();
        var chart = Lumora.Runtime.Audio.SongCharts.For(engine, SONG);
        var sections = Lumora.Runtime.Gameplay.PracticeSections.Of(chart);
        // Turns the music's position in seconds into beats: at a tempo of 120 a beat lasts 0.5 s,
        // so 10 s is beat 20.
        float beatSeconds = 60f / chart.Tempo;
        var sums = new double[sections.Count];
        var counts = new int[sections.Count];
        var music = Persistent.Of(engine).AudioController;
        var frames = new List<(int Section, double Seconds)>();
        // Stops at the game-over scene, or after 30,000 frames of 0.02 s, ten minutes of song, if
        // that scene never loads.
        for (int i = 0; i < 50 * 60 * 10 && !engine.Scenes.IsLoaded(GameScenes.GAME_OVER); i++)
        {
            long t = Stopwatch.GetTimestamp();
            host.Step();
            double took = Stopwatch.GetElapsedTime(t).TotalSeconds;
            float beat = music.Music.CurrentPosition() / beatSeconds;
            // Relies on the sections being in order of beat. With starts at 0, 32 and 64, beat 40
            // gives index 1; a beat before the first start gives -1 and the frame is skipped.
            int at = sections.FindLastIndex(s => s.Beat <= beat);
            if (at < 0) continue;
            // Sums and counts are kept apart so that a long section does not win merely by having
            // more frames.
            sums[at] += engine.Rendering.RendererCount;
            counts[at]++;
            frames.Add((at, took));
        }
        // Starts from the first section and replaces it only for a strictly higher average, so a
        // tie keeps the earlier one. The check on counts and the Max avoid dividing by zero for
        // sections that were never reached.
        int best = 0;
        for (int i = 1; i < sections.Count; i++)
            if (counts[i] > 0 && sums[i] / counts[i] > sums[best] / Math.Max(1, counts[best])) best = i;
        var own = frames.Where(f => f.Section == best).Select(f => f.Seconds).ToList();
        return (sections[best].Beat, sums[best] / Math.Max(1, counts[best]), Ms(own, 0.5), Ms(own, 0.99));
    }

    /// <summary>
    /// Set by each PlaySection from its own window, so it holds the value of the latest run.
    /// </summary>
    private static bool multisampled;

    /// <summary>
    /// Opens a window, starts the game as far as the hub, sets the scale, and plays from the given
    /// beat while a frame handler collects times. Returns null when fewer than ten frames were
    /// counted, for instance because play never began.
    /// </summary>
    private static Section? PlaySection(float beat, int percent, bool warmUp = false)
    {
        // The percentage and process id keep runs apart. The warm-up shares its folder name with
        // the 100 % run, which works because each run deletes its folder at the end.
        string dataDir = Path.Combine(Path.GetTempPath(), $"lumora-bench-scale-{percent}-{Environment.ProcessId}");
        Autopilot? pilot = null;
        var host = new WindowHost(WIDTH, HEIGHT, "Lumora render scale bench", c =>
        {
            c.Input = pilot = new Autopilot(c.Input);
            c.Scenes = GameScenes.Create(editor: EditorEntry.Instance);
            c.DataDirectory = dataDir;
            c.AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets");
            c.EchoLog = false;
            c.LaunchUrls = false;
        }, ScreenLayout.AspectFor);
        try
        {
            var engine = host.Engine;
            pilot.Required("the autopilot").Attach(engine);
            if (!host.Window.IsFullScreen) host.Window.ToggleFullScreen();
            multisampled = host.Window.Multisampled;
            using (engine.Enter())
            {
                GameContext.Of(engine).EditorEntry = EditorEntry.Instance;
                GameBoot.Start(engine, null);
                var hub = Persistent.Of(engine);
                hub.AudioManager.NavigateWhenReady = false;
                hub.Profile.IsFirstTime = false;
            }
            var hubNow = Persistent.Of(engine);
            // The first of two runs of the same host: it lasts until the song is ready, as Open
            // looks the song up in the audio manager.
            host.Run(stop: () => hubNow.AudioManager.IsSongReady);
            using (engine.Enter())
            {
                // After the start-up, which applies the stored settings.
                hubNow.GameManager.SetRenderScale(percent);
                Lumora.Runtime.Gameplay.PracticeRun.Prepare(engine, SONG, beat);
                Open(engine);
            }
            var clock = Stopwatch.StartNew();
            // A negative value means play has not begun; the stop condition and the frame handler
            // both read it.
            double started = -1, lastStart = 0;
            var periods = new List<double>();
            var works = new List<double>();
            var scales = new List<double>();
            // Work is the frame's own time in seconds, so t - work is when the frame began. With t
            // = 10.030, work = 0.006 and the last start at 10.008, the period is 0.016 s.
            host.FrameWorked += work =>
            {
                double t = clock.Elapsed.TotalSeconds;
                double period = t - work - lastStart;
                // Updated before the early returns, so the first counted frame is measured from
                // its real predecessor.
                lastStart = t - work;
                var controller = engine.FindFirst<GameplayController>();
                if (started < 0)
                {
                    if (controller != null && controller.IsGameStarted) started = t;
                    return;
                }
                if (t - started < AUTO_SETTLE_SECONDS) return;
                periods.Add(period);
                works.Add(work);
                scales.Add(engine.Rendering.FieldScale);
            };
            double seconds = warmUp ? 2 : SECTION_SECONDS;
            // A counted run ends 28 s after play begins and the warm-up after 6 s, the settling
            // time included. If play has not begun within 60 s, the run gives up.
            host.Run(stop: () => started >= 0 && clock.Elapsed.TotalSeconds - started > AUTO_SETTLE_SECONDS + seconds
                || (started < 0 && clock.Elapsed.TotalSeconds > 60));
            // Also protects the sums and percentiles below, which need at least one value.
            if (periods.Count < 10) return null;
            var view = host.Renderer.Viewport;
            return new Section($"{host.Window.Width}x{host.Window.Height}", $"{(int)view.Width}x{(int)view.Height}",
                periods.Count / periods.Sum(), Ms(periods, 0.5), Ms(periods, 0.99), Ms(works, 0.5), Ms(works, 0.99), scales.Average(), scales.Min());
        }
        finally
        {
            // The host goes first so that files it may hold in the folder are closed before the
            // delete. A folder that still cannot be removed is left behind rather than losing the
            // figures.
            host.Dispose();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Gives the value at a rank, without interpolating, and converts it to milliseconds. Of 1,440
    /// frames, q = 0.99 takes index 1425, which leaves 14 after it. The list must not be empty.
    /// </summary>
    private static double Ms(List<double> seconds, double q)
    {
        var sorted = seconds.OrderBy(s => s).ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))] * 1000;
    }

    private static int Fail(string why)
    {
        Console.WriteLine("FAILED: " + why);
        return 1;
    }
}
