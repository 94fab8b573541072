/*
 * Compares the game's scene with a bare raylib loop in a real window, then prices single pictures.
 * Run starts this program again for each window size through Child, which waits for it and parses
 * its standard output; RunChild is the other end, writing lines that begin with row, empty or
 * picture. The order and number of fields in those lines are the contract between the two, so both
 * must change together. In the child, TimeInTurns runs for each count on one shared field, and
 * TimePictures comes last because it empties that field. Run then prints the tables and judges the
 * goals.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lumora.Platform;
using Lumora.Platform.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Lumora.Bench;

/// <summary>
/// Frames in a real window, uncapped: the real advanced scene (backdrop, HUD, the dot, the game's own bullets at
/// shipped speed, spawning, leaving and striking the dot) against a bare raylib loop drawing as many of the same
/// textured quads in the same window, in the same run; then what each of the game's pictures costs per instance.
/// Each window size runs in a process of its own, since raylib opens one window per process. Needs a display.
/// </summary>
public static class WindowBench
{
    /// <summary>
    /// Passed ahead of the width and height to mark the new process as a child.
    /// </summary>
    public const string CHILD = "--window-child";
    /// <summary>
    /// The frame rate goals are judged on the first size, so the order matters.
    /// </summary>
    private static readonly (int Width, int Height)[] sizes = [(540, 960), (1080, 1920)];
    /// <summary>
    /// Ascending: the last entry is the capacity the field is built with, and Child expects one row
    /// for each entry.
    /// </summary>
    private static readonly int[] counts = [5_000, 10_000, 20_000];
    /// <summary>
    /// Each Count here must also stand in counts, or the search for its row in Run throws.
    /// </summary>
    private static readonly (int Count, double Fps)[] fpsGoals = [(5_000, 60), (10_000, 30)];
    /// <summary>
    /// Game frames per second over the bare loop's: at 0.8 the scene's average frame may take 1 /
    /// 0.8 = 1.25 times as long as the bare one.
    /// </summary>
    private const double GOAL_RATIO = 0.8;
    private const double WARM_SECONDS = 5;
    /// <summary>
    /// A multiple of TURN_FRAMES, 240 / 20 = 12 turns each, so whole turns land exactly on it.
    /// </summary>
    private const int TIMED_FRAMES = 240;
    private const int BARE_WARMUP = 30;
    // The scene and the bare loop take turns of this many frames.
    private const int TURN_FRAMES = 20;
    private const int SHOWN_SAMPLES = 10;
    /// <summary>
    /// Half the view's height in world units: a window 960 high gives 960 / 12 = 80 pixels a unit,
    /// one 1920 high gives 160.
    /// </summary>
    private const float ORTHO_SIZE = 6f;

    /// <summary>
    /// Count is the number of bullets asked for; Shown is the average seen on screen, which is also
    /// how many the bare loop draws.
    /// </summary>
    private sealed record Row(int Width, int Height, int Count, int Shown, int Quads, int Switches, Frames Game, Frames Bare);
    private sealed record Frames(double Fps, double P50, double P99);
    private sealed record Picture(int Width, int Height, string Name, int Count, double MicrosEach);
    private sealed record Empty(int Width, int Height, double SceneMs, double BareMs);
    // A slow case stops after this long, if it has this many frames.
    private const double MAX_TIMED_SECONDS = 8;
    /// <summary>
    /// Also the number of samples taken for the still pictures and for the bare loop that only
    /// clears the window.
    /// </summary>
    private const int MIN_TIMED_FRAMES = 60;

    public static int Run(BenchReport report)
    {
        // Without a display the goals are still entered, as missed, so the report shows them
        // instead of leaving them out.
        if (!RaylibWindow.IsDisplayAvailable())
        {
            Console.WriteLine("NOT RUN: no display (run the benchmark under xvfb-run, or leave this section out with --headless-only)");
            foreach (var (count, fps) in fpsGoals)
                report.Goal($"real scene {count:N0} bullets 540x960: frames / s", "no display", false, $">= {fps}");
            report.Goal("real scene / bare loop, every count and size", "no display", false, $">= {GOAL_RATIO}");
            return 1;
        }
        var rows = new List<Row>();
        var pictures = new List<Picture>();
        var empties = new List<Empty>();
        // Child returns only after its process has ended, so the sizes never compete for the
        // machine. The first failure ends the section before any table is printed.
        foreach (var (w, h) in sizes)
            if (!Child(w, h, rows, pictures, empties)) return 1;

        Console.WriteLine($"real scene: the song scene as a practice run, N of the game's bullets ({HazardTemplates.BULLET_DIAMETER} across, glow and white core) at " +
            $"{BulletStorm.MIN_SPEED}-{BulletStorm.MAX_SPEED} u/s, made at the view's edges and leaving past them, one in eight at the dot; real frame times, uncapped");
        Console.WriteLine("bare loop: raylib alone in the same window, the same three textured quads (glow, disc, core) per bullet on screen, moving, no backdrop or HUD");
        Console.WriteLine("quads: the scene's textured quads in its last timed frame (bullets, dot, HUD, backdrop); switches: how often their texture changed in it");
        Console.WriteLine($"{WARM_SECONDS} s warm-up, then the two take turns of {TURN_FRAMES} frames until each has {TIMED_FRAMES} timed frames " +
            $"(at least {MIN_TIMED_FRAMES}, about {MAX_TIMED_SECONDS} s each when slower), so the machine's other work weighs on both alike");
        Console.WriteLine();
        Console.WriteLine($"{"window",10} {"bullets",8} {"on screen",10} {"quads",7} {"switches",9} | {"game fps",9} {"p50 ms",7} {"p99 ms",7} | {"bare fps",9} {"p50 ms",7} {"p99 ms",7} | {"game/bare",9}");
        Console.WriteLine(new string('-', 122));
        foreach (var r in rows)
            Console.WriteLine($"{r.Width + "x" + r.Height,10} {r.Count,8:N0} {r.Shown,10:N0} {r.Quads,7:N0} {r.Switches,9:N0} | {r.Game.Fps,9:N1} {r.Game.P50,7:0.00} {r.Game.P99,7:0.00} | " +
                $"{r.Bare.Fps,9:N1} {r.Bare.P50,7:0.00} {r.Bare.P99,7:0.00} | {r.Game.Fps / r.Bare.Fps,9:0.00}");
        Console.WriteLine();
        foreach (var e in empties)
            Console.WriteLine($"{e.Width}x{e.Height}: the emptied song scene takes {e.SceneMs:0.00} ms a frame (median), the bare loop clearing the window alone {e.BareMs:0.00} ms");
        Console.WriteLine("each picture drawn alone, still (time scale 0), in the song scene: frame time over the empty scene's, per instance");
        Console.WriteLine($"{"window",10} {"picture",-26} {"instances",10} {"us / instance",14}");
        Console.WriteLine(new string('-', 64));
        foreach (var p in pictures) Console.WriteLine($"{p.Width + "x" + p.Height,10} {p.Name,-26} {p.Count,10:N0} {p.MicrosEach,14:0.00}");
        Console.WriteLine();

        foreach (var (count, target) in fpsGoals)
        {
            var r = rows.First(x => x.Width == sizes[0].Width && x.Count == count);
            report.Goal($"real scene {count:N0} bullets {r.Width}x{r.Height}: frames / s", $"{r.Game.Fps:N1}", r.Game.Fps >= target, $">= {target:N0}");
        }
        foreach (var r in rows)
        {
            double ratio = r.Game.Fps / r.Bare.Fps;
            report.Goal($"real scene / bare loop, {r.Count:N0} at {r.Width}x{r.Height}", $"{ratio:0.00}", ratio >= GOAL_RATIO, $">= {GOAL_RATIO}");
        }
        return 0;
    }

    /// <summary>
    /// Returns true only if the child exited with 0 and gave a row for every count. Lines of
    /// another shape, such as log output, are passed over.
    /// </summary>
    private static bool Child(int width, int height, List<Row> rows, List<Picture> pictures, List<Empty> empties)
    {
        string self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Started through the dotnet host, the process path is the host itself, which needs the
        // assembly as its first argument; a program with its own executable doesn't.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(WindowBench).Assembly.Location);
        start.ArgumentList.Add(CHILD);
        start.ArgumentList.Add(width.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(height.ToString(CultureInfo.InvariantCulture));
        using var p = Process.Start(start)!;
        // Read in the background while standard output is read to its end. Reading one pipe after
        // the other could hang both processes once the child filled the pipe nobody was reading.
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var lines = output.Split('\n');
        // The list is shared by all sizes, so only the rows added here count: the second size
        // starts at 3 and must end at 6.
        int before = rows.Count;
        foreach (var line in lines)
        {
            var v = line.Trim().Split(' ');
            // Invariant on this side as on the child's, so a decimal comma in the machine's
            // culture can't break the figures.
            double D(int i) => double.Parse(v[i], CultureInfo.InvariantCulture);
            // Eleven fields: the tag, four whole numbers, then rate, median and 99th percentile
            // for the game and again for the bare loop.
            if (v[0] == "row" && v.Length == 11)
                rows.Add(new Row(width, height, int.Parse(v[1]), int.Parse(v[2]), int.Parse(v[3]), int.Parse(v[4]), new Frames(D(5), D(6), D(7)), new Frames(D(8), D(9), D(10))));
            else if (v[0] == "empty" && v.Length == 3)
                empties.Add(new Empty(width, height, D(1), D(2)));
            else if (v[0] == "picture" && v.Length == 4)
                pictures.Add(new Picture(width, height, v[1].Replace('_', ' '), int.Parse(v[2]), D(3)));
        }
        if (p.ExitCode == 0 && rows.Count - before == counts.Length) return true;
        Console.Error.WriteLine($"window benchmark failed at {width}x{height} (exit {p.ExitCode}): {errors.Result}{output}");
        return false;
    }

    /// <summary>In the child: one window of the size, the real scene and the bare loop at each count, then the pictures; one line of figures each.</summary>
    public static int RunChild(int width, int height)
    {
        using var window = RaylibWindow.Open(width, height, "Lumora window bench");
        window.SetVSync(false);
        // Zero means no limit to raylib. With this or vertical sync in force, the times would show
        // the wait and not the work.
        window.SetTargetFrameRate(0);
        // Disposed in the finally block, after the field declared inside the try and before the
        // window declared outside it, so the textures go while the window is still open.
        var renderer = new RaylibRenderer();
        try
        {
            // A window larger than the screen may be cut down to it; the figures are for the size it got.
            if (renderer.Width != width || renderer.Height != height)
            {
                Console.Error.WriteLine($"the window came up {renderer.Width}x{renderer.Height}, not {width}x{height} (is the screen large enough?)");
                return 1;
            }
            // Built once, for the largest count, and handed the renderer and window made here, so
            // the scene and the bare loop draw into the same window.
            using var field = new AdvancedField($"window-{width}", counts[^1], c => { c.Render = renderer; c.Window = window; });
            // The game holds itself to 60 frames a second; the bench measures what it could do.
            field.Engine.Platform.TargetFrameRate = 0;
            field.Engine.Platform.Quality.VSyncCount = 0;
            foreach (int n in counts)
            {
                // The scene is not rebuilt between counts; the warm-up in TimeInTurns gives the
                // storm time to fill up to the new target.
                field.Storm.Target = n;
                var (game, bare, shown, quads, switches) = TimeInTurns(field, renderer, width, height);
                Console.WriteLine(FormattableString.Invariant($"row {n} {shown} {quads} {switches} {game.Fps:0.00} {game.P50:0.000} {game.P99:0.000} {bare.Fps:0.00} {bare.P50:0.000} {bare.P99:0.000}"));
            }
            TimePictures(field, width, height);
            return 0;
        }
        finally { renderer.Dispose(); }
    }

    /// <summary>
    /// The scene warmed at its count, then timed in turns with the bare loop sized to the bullets it shows:
    /// a block of the scene's frames, a block of the bare loop's, and so on, so the machine's other work
    /// weighs on both alike.
    /// </summary>
    private static (Frames Game, Frames Bare, int Shown, int Quads, int Switches) TimeInTurns(AdvancedField field, RaylibRenderer renderer, int width, int height)
    {
        var clock = Stopwatch.StartNew();
        // The scene's own sense of time: when its last frame began and how long that frame was
        // told it lasted. Both are moved by hand below to hide time that isn't the scene's.
        double last = 0, lastLength = 1.0 / 60;
        // As a window runs it: each frame is as long as the time since the last began.
        void Frame()
        {
            double now = clock.Elapsed.TotalSeconds;
            // Capped, so a stall of 0.3 s reaches the scene as 0.1 and doesn't throw the bullets
            // far ahead.
            lastLength = Math.Min(now - last, 0.1);
            field.Frame(lastLength);
            last = now;
        }
        while (clock.Elapsed.TotalSeconds < WARM_SECONDS) Frame();
        long shown = 0;
        for (int i = 0; i < SHOWN_SAMPLES; i++)
        {
            Frame();
            shown += field.Count().Shown;
            // Hides the time spent counting: the next frame sees about the same length as the one
            // before.
            last = clock.Elapsed.TotalSeconds - lastLength;
        }
        // Averaged over the samples, because the number on screen shifts as bullets come and go.
        var bare = new BareLoop(renderer, width, height, (int)(shown / SHOWN_SAMPLES));
        for (int i = 0; i < BARE_WARMUP; i++) bare.Frame();
        var game = new List<double>(TIMED_FRAMES);
        var loop = new List<double>(TIMED_FRAMES);
        double timedFrom = clock.Elapsed.TotalSeconds;
        int quads = 0, switches = 0;
        // Tested only between turns, so both lists grow by 20 at a time. The limit is doubled
        // because both sides share the clock. With 100 ms scene frames and 50 ms bare ones a turn
        // takes 3 s: after five turns 15 s is under 16, so a sixth runs and each side ends with
        // 120 frames.
        while (game.Count < TIMED_FRAMES && (game.Count < MIN_TIMED_FRAMES || clock.Elapsed.TotalSeconds - timedFrom < 2 * MAX_TIMED_SECONDS))
        {
            // Back from the bare loop's turn as if no time had passed, so the scene does not catch up on it.
            last = clock.Elapsed.TotalSeconds - lastLength;
            for (int i = 0; i < TURN_FRAMES; i++)
            {
                double t0 = clock.Elapsed.TotalSeconds;
                Frame();
                game.Add((clock.Elapsed.TotalSeconds - t0) * 1000);
            }
            // Overwritten every turn, so the figures returned belong to the last timed frame of
            // the scene.
            quads = renderer.QuadsLastFrame;
            switches = renderer.RoundTextureSwitchesLastFrame;
            for (int i = 0; i < TURN_FRAMES; i++)
            {
                double t0 = clock.Elapsed.TotalSeconds;
                bare.Frame();
                loop.Add((clock.Elapsed.TotalSeconds - t0) * 1000);
            }
        }
        return (Summarise(game.ToArray()), Summarise(loop.ToArray()), bare.Count, quads, switches);
    }

    /// <summary>
    /// Needs at least one time, and sorts the caller's array in place. The rate is frames over
    /// total time, so slow frames weigh by their length. With 240 times the median is at index 120
    /// and the 99th percentile at 237, the third slowest; with 60 it is at 59, the slowest.
    /// </summary>
    private static Frames Summarise(double[] ms)
    {
        double total = ms.Sum();
        Array.Sort(ms);
        return new Frames(ms.Length * 1000 / total, ms[ms.Length / 2], ms[(int)(ms.Length * 0.99)]);
    }

    /// <summary>Raylib alone: per bullet its glow, disc and core, each layer one run of one texture, the quads moving each frame.</summary>
    private sealed class BareLoop
    {
        /// <summary>
        /// Parallel arrays, in pixels and pixels per second; entry i of both is one bullet.
        /// </summary>
        private readonly Vector2[] at, velocity;
        private readonly Texture2D glowTex, discTex;
        /// <summary>
        /// Half the side of each quad as RoundQuad hands it back, which Quads uses to centre the
        /// quad on its bullet.
        /// </summary>
        private readonly float glowHalf, discHalf, coreHalf;
        private readonly int width, height;
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double last;
        private static readonly RlColor neon = new(255, 61, 127, 255), glow = new(255, 61, 127, 180), backdrop = new(20, 10, 30, 255);

        public int Count => at.Length;

        public BareLoop(RaylibRenderer renderer, int width, int height, int count)
        {
            (this.width, this.height) = (width, height);
            float ppu = height / (2f * ORTHO_SIZE);
            // World sizes turned into pixels: at 80 pixels a unit the glow reaches 0.12 * 80 = 9.6
            // pixels past the rim.
            float rim = HazardTemplates.BULLET_DIAMETER * 0.5f * ppu, glowReach = rim + 0.12f * ppu, core = rim * 0.55f;
            // The core is drawn with the disc's texture, so only its half size is kept from the
            // third call.
            if (!renderer.RoundQuad(RoundTexture.Glow(0f, rim / glowReach), glowReach, out glowTex, out glowHalf)
                || !renderer.RoundQuad(RoundTexture.Disc, rim, out discTex, out discHalf)
                || !renderer.RoundQuad(RoundTexture.Disc, core, out _, out coreHalf))
                throw new InvalidOperationException("the round textures could not be made");
            // A fixed seed, so the same count in the same window starts from the same places and
            // speeds.
            var rng = new Random(99);
            at = new Vector2[count];
            velocity = new Vector2[count];
            for (int i = 0; i < count; i++)
            {
                at[i] = new Vector2((float)rng.NextDouble() * width, (float)rng.NextDouble() * height);
                // Any direction, at a speed drawn from the storm's own range and scaled to pixels.
                float a = (float)(rng.NextDouble() * Math.Tau), speed = (BulletStorm.MIN_SPEED + (float)rng.NextDouble() * (BulletStorm.MAX_SPEED - BulletStorm.MIN_SPEED)) * ppu;
                velocity[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed;
            }
        }

        /// <summary>
        /// Draws one layer for all bullets with a single texture, which lets raylib batch the
        /// quads; going bullet by bullet would change texture between glow and disc each time.
        /// </summary>
        private void Quads(Texture2D t, float half, RlColor tint)
        {
            var source = new Rectangle(0, 0, t.Width, t.Height);
            for (int i = 0; i < at.Length; i++)
                RL.DrawTexturePro(t, source, new Rectangle(at[i].X - half, at[i].Y - half, half * 2, half * 2), Vector2.Zero, 0f, tint);
        }

        public void Frame()
        {
            double now = clock.Elapsed.TotalSeconds;
            // The first frame counts from the stopwatch's start at construction, so the cap
            // matters there too.
            float dt = (float)Math.Min(now - last, 0.1);
            last = now;
            for (int i = 0; i < at.Length; i++)
            {
                var p = at[i] + velocity[i] * dt;
                // A bullet past an edge is turned round and not replaced, so the number of quads
                // drawn each frame never changes.
                if (p.X < 0 || p.X > width) velocity[i].X = -velocity[i].X;
                if (p.Y < 0 || p.Y > height) velocity[i].Y = -velocity[i].Y;
                at[i] = p;
            }
            RL.BeginDrawing();
            RL.ClearBackground(backdrop);
            Quads(glowTex, glowHalf, glow);
            Quads(discTex, discHalf, neon);
            Quads(discTex, coreHalf, RlColor.White);
            RL.EndDrawing();
        }
    }

    /// <summary>Each of the game's pictures alone, still, in the emptied scene: frame time over the empty one's, per instance.</summary>
    private static void TimePictures(AdvancedField field, int width, int height)
    {
        var engine = field.Engine;
        // Set before the bullets are destroyed, so the storm has no count left to fill up to.
        field.Storm.Target = 0;
        var left = new List<Bullet>();
        engine.FindAll(left);
        foreach (var b in left) engine.Destroy(b.GameObject);
        // Run while time still moves and before anything is measured, so the empty scene is timed
        // after the bullets were destroyed.
        field.Frame(0.02);
        engine.Time.TimeScale = 0f;
        var hub = Korvan.System.Persistent.Of(engine);
        // The template is the warning; the circle to be priced is what its spawner makes, so it is
        // reached through ThingToSpawn.
        var circle = HazardTemplates.Get(engine, HazardKinds.CIRCLE_PART).Required("the circle warning").GetComponent<CompositSpawner>().Required("the circle spawner").ThingToSpawn.Required("the circle");
        // Names go out as one field of a line split on spaces, so a name of two words needs an
        // underscore, which Child turns back into a space.
        var pictures = new (string Name, GameObject Template, int Count)[]
        {
            ("bullet", HazardTemplates.Get(engine, HazardKinds.BULLET_PART).Required("the bullet"), 5000),
            ("circle", circle, 300),
            ("beam", HazardTemplates.Get(engine, HazardKinds.BEAM_PART).Required("the beam"), 100),
            ("block", hub.GameManager.Blocks[0], 1000),
        };
        double empty = TimeStill(field);
        // With no bullets the loop only clears and presents the window, the least a frame can cost
        // here.
        var clear = new BareLoop(field.Engine.Config.Render as RaylibRenderer ?? throw new InvalidOperationException("no window renderer"), width, height, 0);
        var clearMs = new double[MIN_TIMED_FRAMES];
        for (int i = 0; i < BARE_WARMUP; i++) clear.Frame();
        for (int i = 0; i < clearMs.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            clear.Frame();
            clearMs[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }
        Console.WriteLine(FormattableString.Invariant($"empty {empty:0.000} {Summarise(clearMs).P50:0.000}"));
        var rng = new Random(5);
        foreach (var (name, template, count) in pictures)
        {
            var made = new List<GameObject>(count);
            // Scattered within 3.1 units sideways and 5.5 up or down, inside a view reaching 6
            // units up and 6 * 540 / 960 = 3.375 across. The fixed seed repeats the layout on
            // every run.
            for (int i = 0; i < count; i++)
                made.Add(engine.Instantiate(template, new Vector2((float)(rng.NextDouble() * 6.2 - 3.1), (float)(rng.NextDouble() * 11 - 5.5)), (float)(rng.NextDouble() * 360)).Required(name));
            double ms = TimeStill(field);
            // The empty scene's time is taken off first: 7 ms with 5,000 bullets against 2 ms
            // empty is 5 * 1000 / 5000 = 1 microsecond each.
            Console.WriteLine(FormattableString.Invariant($"picture {name} {count} {(ms - empty) * 1000 / count:0.000}"));
            // Cleared, with a frame run after it, before the next picture is made, so no picture
            // is charged for the one before.
            foreach (var m in made) engine.Destroy(m);
            field.Frame(0.02);
        }
        engine.Time.TimeScale = 1f;
    }

    /// <summary>
    /// Twenty untimed frames let the scene settle, then 60 are timed. The step handed in is fixed
    /// while the real time is measured, and the median, at index 30, keeps a single stall from
    /// moving the result.
    /// </summary>
    private static double TimeStill(AdvancedField field)
    {
        for (int i = 0; i < 20; i++) field.Frame(1.0 / 60);
        var ms = new double[MIN_TIMED_FRAMES];
        for (int i = 0; i < ms.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            field.Frame(1.0 / 60);
            ms[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }
        Array.Sort(ms);
        return ms[ms.Length / 2];
    }
}
