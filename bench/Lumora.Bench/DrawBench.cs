/*
 * Measures how fast the engine draws moving, glowing circles in a real window, with an empty field
 * as the yardstick. Run registers one scene per bullet count, opens the window and engine, then
 * has Measure load each scene in turn and step frames by hand. BuildField fills a scene when it is
 * loaded, from a fixed seed. The rates land in an array parallel to counts, from which the goals
 * are then looked up and reported.
 */
using System.Diagnostics;
using System.Numerics;
using Lumora.Platform;
using Lumora.Platform.Raylib;

namespace Lumora.Bench;

/// <summary>
/// Frames per second in a real window, uncapped, with many small glowing circles (bullets) drifting
/// over the field, against the empty field in the same run. Needs a display (run under xvfb-run).
/// </summary>
public static class DrawBench
{
    private const int WIDTH = 540;
    private const int HEIGHT = 960;
    private const float ORTHO_SIZE = 6f;
    // A bullet: the player's dot shrunk, with a glow of the same share.
    private const float BULLET_DIAMETER = 0.12f;
    private const float BULLET_GLOW = 0.12f;
    private const int WARMUP_FRAMES = 60;
    private const int TIMED_FRAMES = 300;
    private const int SEED = 20240612;
    /// <summary>
    /// The empty field must stay first, because the report reads fps[0] as the empty rate.
    /// </summary>
    private static readonly int[] counts = [0, 5000, 10000];
    /// <summary>
    /// Each count here must also be in counts; otherwise the lookup gives -1 and indexing fps
    /// throws.
    /// </summary>
    private static readonly (int Count, double Fps)[] goals = [(5000, 60), (10000, 30)];

    public static int Run(BenchReport report)
    {
        if (!RaylibWindow.IsDisplayAvailable())
        {
            Console.WriteLine("NOT RUN: no display (run the benchmark under xvfb-run, or leave this section out with --headless-only)");
            // Without a display each goal is still reported, as not met, so the report does not
            // pass over them in silence.
            foreach (var (count, fps) in goals)
                report.Goal($"{count:N0} glowing bullets: window frames / s", "no display", false, $">= {fps}");
            return 1;
        }
        string dataDir = Path.Combine(Path.GetTempPath(), "lumora-drawbench-" + Environment.ProcessId);
        var window = RaylibWindow.Open(WIDTH, HEIGHT, "Lumora draw bench");
        var renderer = new RaylibRenderer();
        var catalog = new SceneCatalog();
        // The loop variable is new in each pass, so each builder keeps its own count until its
        // scene is loaded.
        foreach (int n in counts) catalog.Register(SceneName(n), s => BuildField(s.Engine, n));
        var engine = new Engine(new EngineConfig
        {
            Render = renderer,
            Window = window,
            Audio = new VirtualAudioBackend(),
            Scenes = catalog,
            DataDirectory = dataDir,
            EchoLog = false,
            LaunchUrls = false,
        });
        // The benchmark builds its fields outside the engine's frames, so it enters the engine itself.
        var entered = engine.Enter();
        try
        {
            // Both limits go, or the figures would show the display's refresh rate or the frame
            // cap instead of the cost of drawing.
            window.SetVSync(false);
            window.SetTargetFrameRate(0);
            var fps = new double[counts.Length];
            // Sizes in pixels are units times the window's height over the view's height: 0.12 *
            // 960 / 12 = 9.6.
            Console.WriteLine($"window {WIDTH}x{HEIGHT}, uncapped; bullets {BULLET_DIAMETER} units across with glow {BULLET_GLOW} " +
                $"({BULLET_DIAMETER * HEIGHT / (2 * ORTHO_SIZE):0.#} px, glow {BULLET_GLOW * HEIGHT / (2 * ORTHO_SIZE):0.#} px); " +
                $"{WARMUP_FRAMES} warm-up, {TIMED_FRAMES} timed frames each");
            Console.WriteLine();
            Console.WriteLine($"{"glowing bullets",-34} {"frames / s",16}   {"ms / frame",10}");
            Console.WriteLine(new string('-', 72));
            for (int i = 0; i < counts.Length; i++)
            {
                fps[i] = Measure(engine, counts[i]);
                Console.WriteLine($"{counts[i],-34:N0} {fps[i],16:N1}   {1000.0 / fps[i],10:0.00}");
            }
            Console.WriteLine();
            foreach (var (count, target) in goals)
            {
                double f = fps[Array.IndexOf(counts, count)];
                report.Goal($"{count:N0} glowing bullets: window frames / s", $"{f:N1} (empty {fps[0]:N0})", f >= target, $">= {target:N0}");
            }
            return 0;
        }
        finally
        {
            // Torn down in reverse of the order built: the renderer goes while the window and its
            // graphics context still exist, and the data directory goes last.
            entered.Dispose();
            engine.Dispose();
            renderer.Dispose();
            window.Dispose();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns the mean rate over the timed frames, not a median: 300 frames in 2.5 s give 120.
    /// </summary>
    private static double Measure(Engine engine, int count)
    {
        engine.Scenes.LoadScene(SceneName(count));
        // Started after the load, so building the scene does not count as part of the first
        // frame's time.
        var clock = Stopwatch.StartNew();
        double last = 0;
        void Frame()
        {
            double now = clock.Elapsed.TotalSeconds;
            // Passes the real time since the previous call, so the simulation keeps pace with the
            // clock however fast frames are drawn.
            engine.RunFrame(now - last);
            last = now;
        }
        for (int i = 0; i < WARMUP_FRAMES; i++) Frame();
        double start = clock.Elapsed.TotalSeconds;
        for (int i = 0; i < TIMED_FRAMES; i++) Frame();
        return TIMED_FRAMES / (clock.Elapsed.TotalSeconds - start);
    }

    private static string SceneName(int count) => "Bullets" + count;

    private static void BuildField(Engine engine, int count)
    {
        var cam = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().OrthographicSize = ORTHO_SIZE;
        // Each bullet takes four numbers from the generator, so the 5,000 bullets of the smaller
        // field are also the first 5,000 of the larger. Adding a draw inside the loop changes the
        // whole layout.
        var rng = new Random(SEED);
        // The orthographic size is half the view's height, so half the width is 6 * 540 / 960 =
        // 3.375.
        float halfW = ORTHO_SIZE * WIDTH / HEIGHT;
        var min = new Vector2(-halfW, -ORTHO_SIZE);
        var max = new Vector2(halfW, ORTHO_SIZE);
        Color[] tints = [new(0.3f, 0.95f, 1f), new(1f, 0.35f, 0.8f), new(1f, 0.85f, 0.3f)];
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject(engine, "Bullet");
            go.Transform.Position = new Vector2(Range(rng, min.X, max.X), Range(rng, min.Y, max.Y));
            var s = go.AddComponent<ShapeRenderer>();
            s.Shape = ShapeKind2D.Circle;
            s.Size = new Vector2(BULLET_DIAMETER, BULLET_DIAMETER);
            s.Color = Color.White;
            s.Glow = BULLET_GLOW;
            s.GlowColor = tints[i % tints.Length];
            s.SortingOrder = 10;
            var d = go.AddComponent<BenchDrifter>();
            // A random angle and a speed from 0.2 to 0.8; the bounds given to the drifter are the
            // ones the bullets were placed within.
            float heading = Range(rng, 0f, MathF.Tau);
            d.Velocity = new Vector2(MathF.Cos(heading), MathF.Sin(heading)) * Range(rng, 0.2f, 0.8f);
            d.FieldMin = min;
            d.FieldMax = max;
        }
    }

    /// <summary>
    /// Scales a number from 0 up to 1 onto lo to hi; the cast to float can round up, so hi itself
    /// may come out.
    /// </summary>
    private static float Range(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
}
