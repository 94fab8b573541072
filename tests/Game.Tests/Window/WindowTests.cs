using System.Diagnostics;
using System.IO.Compression;
using System.Reflection;
using System.Text;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Window;

/// <summary>
/// Runs the real game executable in a window (on a virtual X display of its own when Xvfb is there) and
/// reads the screenshot it writes. Each window test is a class of its own, so they run side by side.
/// </summary>
internal static class WindowGame
{
    public const int FRAMES = 120;
    // A run ends on its own, by its frame limit or its script, however slowly its frames come (a few hundred frames
    // took up to 90 s with two cores kept busy); the bound only keeps a hung game from holding the suite, so it lies
    // far past any run that still goes on.
    private const int EXIT_TIMEOUT_MS = 600_000;
    private const string XVFB_SCREEN = "1280x1024x24";
    private const int BRIGHT_CHANNEL_MIN = 220;

    /// <summary>A folder of its own for one run of the game (its data folder and screenshot), removed afterwards.</summary>
    public sealed class WorkFolder : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lumora-window-test-" + Guid.NewGuid().ToString("N"));
        public string Data => System.IO.Path.Combine(Path, "data");

        public WorkFolder() => Directory.CreateDirectory(Path);

        public string Shot(string name) => System.IO.Path.Combine(Path, name + ".png");

        public void Dispose()
        {
            try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Xvfb when it is there (null to use the DISPLAY); skips without either, except on CI.</summary>
    public static string? RequireDisplay()
    {
        string? xvfb = FindOnPath("Xvfb");
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool onCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        // CI installs xvfb, so a missing display there is a broken setup, not a reason to skip.
        if (onCi) Assert.True(xvfb != null || hasDisplay, "CI=true but neither Xvfb is on PATH nor DISPLAY is set");
        Skip.If(xvfb == null && !hasDisplay, "No display: neither Xvfb on PATH nor DISPLAY set");
        return xvfb;
    }

    public readonly record struct Mean(double R, double G, double B)
    {
        public double Luma => 0.299 * R + 0.587 * G + 0.114 * B;
        public override string ToString() => $"({R:0.#}, {G:0.#}, {B:0.#})";
    }

    public static Mean Average(PngImage img, int x0, int x1, int y0, int y1)
    {
        double r = 0, g = 0, b = 0;
        long n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = img[x, y];
                r += p.R; g += p.G; b += p.B; n++;
            }
        return new Mean(r / n, g / n, b / n);
    }

    public static (int Count, int MinX, int MaxX) BrightPixels(PngImage img, int y0, int y1)
    {
        int count = 0, minX = int.MaxValue, maxX = int.MinValue;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var p = img[x, y];
                if (p.R < BRIGHT_CHANNEL_MIN || p.G < BRIGHT_CHANNEL_MIN || p.B < BRIGHT_CHANNEL_MIN) continue;
                count++;
                minX = Math.Min(minX, x);
                maxX = Math.Max(maxX, x);
            }
        return count == 0 ? (0, 0, 0) : (count, minX, maxX);
    }

    public readonly record struct GameRun(int ExitCode, string Stdout, string Stderr);

    /// <summary>Runs the game to its screenshot, on a virtual display of its own when <paramref name="xvfb"/> is given.</summary>
    public static GameRun RunGame(string? xvfb, string game, string work, string shot, string dataDir, params string[] extra) =>
        RunGameDriven(xvfb, game, work, shot, dataDir, null, extra);

    /// <summary>
    /// Like <see cref="RunGame"/>, and while the game runs calls <paramref name="drive"/> with the display's name
    /// (the game is started; its window may not be open yet).
    /// </summary>
    public static GameRun RunGameDriven(string? xvfb, string game, string work, string shot, string dataDir, Action<string>? drive, params string[] extra)
    {
        var psi = new ProcessStartInfo
        {
            WorkingDirectory = work,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.FileName = DotnetHost();
        using var display = xvfb == null ? null : VirtualDisplay.Start(xvfb, XVFB_SCREEN);
        if (display != null) psi.Environment["DISPLAY"] = display.Name;
        foreach (var a in new[] { game, "--frames", FRAMES.ToString(), "--screenshot", shot, "--data-dir", dataDir })
            psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);

        // Hide every sound device (ALSA with no configuration, an unreachable PulseAudio, no JACK server).
        string emptyAlsa = Path.Combine(work, "empty-alsa.conf");
        File.WriteAllText(emptyAlsa, "");
        psi.Environment["ALSA_CONFIG_PATH"] = emptyAlsa;
        psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(work, "no-pulse-server");
        psi.Environment["JACK_NO_START_SERVER"] = "1";
        psi.Environment.Remove("LUMORA_DATA_DIR");

        using var process = Process.Start(psi) ?? throw new InvalidOperationException("Could not start " + psi.FileName);
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (drive != null)
        {
            try { drive((display?.Name ?? Environment.GetEnvironmentVariable("DISPLAY")).Must()); }
            catch
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                process.WaitForExit(5000);
                throw;
            }
        }
        if (!process.WaitForExit(EXIT_TIMEOUT_MS))
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit(5000);
            Assert.Fail($"The game did not exit within {EXIT_TIMEOUT_MS / 1000} s.\n" +
                $"--- stdout ---\n{Finished(stdout)}\n--- stderr ---\n{Finished(stderr)}");
        }
        process.WaitForExit(); // lets the output readers drain
        return new GameRun(process.ExitCode, stdout.Result, stderr.Result);
    }

    private static string Finished(Task<string> text) => text.Wait(2000) ? text.Result : "(still open)";

    /// <summary>The game built beside the tests (copied by the project reference), or the game project's own output.</summary>
    public static string FindGameAssembly()
    {
        string here = AppContext.BaseDirectory;
        string beside = Path.Combine(here, "Lumora.dll");
        if (File.Exists(beside) && File.Exists(Path.Combine(here, "Lumora.runtimeconfig.json")) && Directory.Exists(Path.Combine(here, "assets")))
            return beside;

        string configuration = typeof(WindowGame).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Release";
        for (var dir = new DirectoryInfo(here); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Lumora.slnx"))) continue;
            string built = Path.Combine(dir.FullName, "src", "Game", "bin", configuration, "net10.0", "Lumora.dll");
            Assert.True(File.Exists(built), $"The game is not built for {configuration}: {built} is missing");
            return built;
        }
        throw new FileNotFoundException($"Lumora.dll is neither beside the tests ({here}) nor in the repository's build output");
    }

    internal static string DotnetHost()
    {
        // The SDK tells test hosts which dotnet runs them; that one can run the game too.
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return FindOnPath("dotnet") ?? "dotnet";
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>The title screen in a real window, on a machine without a sound device.</summary>
public class WindowScreenshotTests
{
    private const int EXPECTED_WIDTH = 540;
    private const int EXPECTED_HEIGHT = 960;
    // Written by the window host when it falls back to the silent clock.
    private const string NO_SOUND_LOG_LINE = "No sound device";

    private readonly ITestOutputHelper output;

    public WindowScreenshotTests(ITestOutputHelper output) { this.output = output; }

    [SkippableFact]
    public void Title_screen_appears_in_the_window_without_an_audio_device()
    {
        string? xvfb = WindowGame.RequireDisplay();

        string game = WindowGame.FindGameAssembly();
        using var folder = new WindowGame.WorkFolder();
        string work = folder.Path, dataDir = folder.Data, shot = folder.Shot("shot");
        // The start-up scene chosen by name stays on its title screen instead of moving on once the song is ready.
        var run = WindowGame.RunGame(xvfb, game, work, shot, dataDir, "--scene", GameScenes.STARTUP);
        string context = $"exit code {run.ExitCode}\n--- stdout ---\n{run.Stdout}\n--- stderr ---\n{run.Stderr}";
        output.WriteLine(context);

        Assert.True(run.ExitCode == 0, "The game did not exit cleanly: " + context);
        Assert.True(File.Exists(shot), "No screenshot was written (did the window open?): " + context);

        string logPath = Path.Combine(dataDir, "lumora.log");
        Assert.True(File.Exists(logPath), "The game wrote no log in its data directory");
        string log = File.ReadAllText(logPath);
        Assert.DoesNotContain("[error]", log);
        // The run hides every sound device, so this proves the title screen needs none.
        Assert.Contains(NO_SOUND_LOG_LINE, log);
        // What the sound libraries say about the missing devices is folded away, not printed line by line.
        Assert.DoesNotContain("ALSA lib", run.Stdout + run.Stderr + log);
        Assert.DoesNotContain("WARNING: AUDIO", run.Stdout + run.Stderr + log);
        Assert.DoesNotContain("[debug]", run.Stdout + run.Stderr + log);

        CheckTitleScreen(PngImage.Load(shot));
    }

    private void CheckTitleScreen(PngImage img)
    {
        Assert.Equal(EXPECTED_WIDTH, img.Width);
        Assert.Equal(EXPECTED_HEIGHT, img.Height);
        int w = img.Width, h = img.Height;

        var colours = new HashSet<int>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = img[x, y];
                colours.Add((p.R << 16) | (p.G << 8) | p.B);
            }
        output.WriteLine($"distinct colours: {colours.Count}");
        Assert.True(colours.Count >= 500, $"Only {colours.Count} distinct colours: the frame looks blank or flat");

        // The background runs from dark purple at the top to a lighter blue at the bottom.
        var top = WindowGame.Average(img, 0, w, 0, h * 8 / 100);
        var bottom = WindowGame.Average(img, 0, w, h * 92 / 100, h);
        output.WriteLine($"top band {top}, bottom band {bottom}");
        Assert.True(top.B > top.R && top.B > top.G, $"Top band {top} is not blue-dominant");
        Assert.True(top.R > top.G, $"Top band {top} has no purple tint (red should exceed green)");
        Assert.True(bottom.B > bottom.R && bottom.G > bottom.R + 20, $"Bottom band {bottom} is not blue");
        Assert.True(top.Luma < 60 && bottom.Luma < 100, $"Background is not dark: top {top}, bottom {bottom}");
        Assert.True(bottom.Luma > top.Luma + 8, $"Top {top} should be darker than bottom {bottom}");

        // Along the left edge, clear of the title art, green rises band by band: a real vertical gradient.
        const int BANDS = 8;
        double previousGreen = -1;
        for (int band = 0; band < BANDS; band++)
        {
            var c = WindowGame.Average(img, 0, 20, band * h / BANDS, (band + 1) * h / BANDS);
            Assert.True(c.G > previousGreen, $"Background green does not rise down the screen at band {band}: {c}");
            previousGreen = c.G;
        }

        // The white title sits in the middle band and spans much of the width; the top third has none of it.
        var (middleBright, minX, maxX) = WindowGame.BrightPixels(img, h * 35 / 100, h * 60 / 100);
        var (topBright, _, _) = WindowGame.BrightPixels(img, 0, h * 30 / 100);
        output.WriteLine($"bright pixels: middle {middleBright} (x {minX}..{maxX}), top third {topBright}");
        Assert.True(middleBright >= 1500, $"Only {middleBright} near-white pixels where the title should be");
        Assert.True(maxX - minX >= w / 2, $"Near-white pixels span x {minX}..{maxX} only: not a title across the screen");
        Assert.True(topBright < 50, $"{topBright} near-white pixels in the top third: the screen is not the title screen");
    }
}

/// <summary>A song played by the autopilot in a real window.</summary>
public class WindowSongTests
{
    [SkippableFact]
    public void A_song_plays_in_the_window_with_rows_the_dot_and_the_lives_counter()
    {
        string? xvfb = WindowGame.RequireDisplay();

        using var folder = new WindowGame.WorkFolder();
        string work = folder.Path, dataDir = folder.Data, shot = folder.Shot("song");
        // The later --frames wins: about twelve seconds into the song, with rows on screen.
        var run = WindowGame.RunGame(xvfb, WindowGame.FindGameAssembly(), work, shot, dataDir, "--scene", "kv07-unity", "--autopilot", "--frames", "720");
        string context = $"exit code {run.ExitCode}\n--- stdout ---\n{run.Stdout}\n--- stderr ---\n{run.Stderr}";
        Assert.True(run.ExitCode == 0 && File.Exists(shot), "The song did not run to its screenshot: " + context);
        string log = File.ReadAllText(Path.Combine(dataDir, "lumora.log"));
        Assert.DoesNotContain("[error]", log);
        Assert.Contains("Spawn ", log);

        var img = PngImage.Load(shot);
        int w = img.Width, h = img.Height;
        // The lives counter's heart, top left, is the HUD's pink.
        int pink = 0;
        for (int y = 0; y < h / 8; y++)
            for (int x = 0; x < w / 4; x++)
            {
                var p = img[x, y];
                if (p.R > 200 && p.G < 140 && p.B > 80 && p.B < 180) pink++;
            }
        Assert.True(pink > 30, $"No heart in the lives counter ({pink} pink pixels)");
        // The glowing white dot waits on the beat line, in the lower half.
        var (dotBright, _, _) = WindowGame.BrightPixels(img, h / 2, h * 85 / 100);
        Assert.True(dotBright > 100, $"No dot in the lower half ({dotBright} near-white pixels)");
    }
}

/// <summary>The song menu in a real window.</summary>
public class WindowMenuTests
{
    [SkippableFact]
    public void The_song_menu_shows_its_cards_in_the_window()
    {
        string? xvfb = WindowGame.RequireDisplay();

        using var folder = new WindowGame.WorkFolder();
        string work = folder.Path, dataDir = folder.Data, shot = folder.Shot("menu");
        var run = WindowGame.RunGame(xvfb, WindowGame.FindGameAssembly(), work, shot, dataDir, "--scene", "Menu");
        Assert.True(run.ExitCode == 0 && File.Exists(shot), $"The menu did not reach its screenshot: exit {run.ExitCode}\n{run.Stderr}");
        Assert.DoesNotContain("[error]", File.ReadAllText(Path.Combine(dataDir, "lumora.log")));

        var img = PngImage.Load(shot);
        // Cyan play buttons and gold gem prices down the list of cards.
        int cyan = 0, gold = 0;
        for (int y = img.Height / 4; y < img.Height; y++)
            for (int x = img.Width / 2; x < img.Width; x++)
            {
                var p = img[x, y];
                if (p.R < 140 && p.G > 200 && p.B > 200) cyan++;
                if (p.R > 220 && p.G > 170 && p.B < 120) gold++;
            }
        Assert.True(cyan > 2000, $"Only {cyan} cyan pixels: no play buttons");
        Assert.True(gold > 500, $"Only {gold} gold pixels: no gem prices");
    }
}

/// <summary>The offset calibration popup in a real window.</summary>
public class WindowCalibrationTests
{
    [SkippableFact]
    public void The_calibration_popup_shows_its_start_button_in_the_window()
    {
        string? xvfb = WindowGame.RequireDisplay();

        using var folder = new WindowGame.WorkFolder();
        string work = folder.Path, dataDir = folder.Data, shot = folder.Shot("calibration");
        var run = WindowGame.RunGame(xvfb, WindowGame.FindGameAssembly(), work, shot, dataDir, "--scene", GameScenes.CALIBRATION);
        Assert.True(run.ExitCode == 0 && File.Exists(shot), $"The calibration did not reach its screenshot: exit {run.ExitCode}\n{run.Stderr}");
        Assert.DoesNotContain("[error]", File.ReadAllText(Path.Combine(dataDir, "lumora.log")));

        var img = PngImage.Load(shot);
        // The cyan start button in the middle of the panel's lower part, and none of it at the sides.
        int button = 0, sides = 0;
        for (int y = (int)(img.Height * 0.68); y < img.Height * 0.78; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var p = img[x, y];
                if (!(p.R < 140 && p.G > 200 && p.B > 200)) continue;
                if (Math.Abs(x - img.Width / 2) < 110) button++;
                else if (Math.Abs(x - img.Width / 2) > 150) sides++;
            }
        Assert.True(button > 3000, $"Only {button} cyan pixels where the start button goes");
        Assert.True(sides < 200, $"{sides} cyan pixels beside the start button");
    }
}

/// <summary>
/// The screenshot checks are only as good as the decoder, so it is checked against images built
/// here with every row filter, in both colour types, and against damaged files.
/// </summary>
public class PngImageTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Decodes_every_row_filter(bool alpha)
    {
        const int W = 7, H = 10; // two rows per filter type
        var rng = new Random(alpha ? 11 : 12);
        var expected = new Rgba[W, H];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                expected[x, y] = new Rgba((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), alpha ? (byte)rng.Next(256) : (byte)255);

        var img = PngImage.Decode(Encode(expected, alpha, y => y % 5));

        Assert.Equal(W, img.Width);
        Assert.Equal(H, img.Height);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                Assert.True(expected[x, y] == img[x, y], $"pixel ({x}, {y}) with filter {y % 5}: expected {expected[x, y]}, got {img[x, y]}");
    }

    [Fact]
    public void Rejects_damaged_files()
    {
        var pixels = new Rgba[2, 2];
        byte[] good = Encode(pixels, true, _ => 0);
        PngImage.Decode(good);

        var badCrc = (byte[])good.Clone();
        badCrc[^20] ^= 0x40; // inside the IDAT data
        Assert.Throws<InvalidDataException>(() => PngImage.Decode(badCrc));

        Assert.Throws<InvalidDataException>(() => PngImage.Decode(good[..^12])); // IEND cut off

        var notPng = (byte[])good.Clone();
        notPng[1] = (byte)'X';
        Assert.Throws<InvalidDataException>(() => PngImage.Decode(notPng));

        var badFilter = Encode(pixels, true, _ => 5);
        Assert.Throws<InvalidDataException>(() => PngImage.Decode(badFilter));
    }

    /// <summary>A straightforward PNG writer, independent of the decoder's code paths.</summary>
    private static byte[] Encode(Rgba[,] pixels, bool alpha, Func<int, int> filterForRow)
    {
        int w = pixels.GetLength(0), h = pixels.GetLength(1), bpp = alpha ? 4 : 3, stride = w * bpp;
        var rows = new byte[h][];
        for (int y = 0; y < h; y++)
        {
            rows[y] = new byte[stride];
            for (int x = 0; x < w; x++)
            {
                var p = pixels[x, y];
                var channels = alpha ? new[] { p.R, p.G, p.B, p.A } : new[] { p.R, p.G, p.B };
                channels.CopyTo(rows[y], x * bpp);
            }
        }

        var filtered = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            int f = filterForRow(y);
            filtered.WriteByte((byte)f);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= bpp ? rows[y][i - bpp] : 0;
                int b = y > 0 ? rows[y - 1][i] : 0;
                int c = i >= bpp && y > 0 ? rows[y - 1][i - bpp] : 0;
                int predictor = f switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Math.Abs(b - c) <= Math.Abs(a - c) && Math.Abs(b - c) <= Math.Abs(a + b - 2 * c) ? a
                        : Math.Abs(a - c) <= Math.Abs(a + b - 2 * c) ? b : c,
                    _ => 0,
                };
                filtered.WriteByte((byte)(rows[y][i] - predictor));
            }
        }

        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(filtered.ToArray());

        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var header = new byte[13];
        WriteInt(header, 0, w);
        WriteInt(header, 4, h);
        header[8] = 8;
        header[9] = (byte)(alpha ? 6 : 2);
        Chunk(png, "IHDR", header);
        Chunk(png, "tEXt", Encoding.ASCII.GetBytes("Comment\0skipped by readers"));
        // Split the data over two IDAT chunks, as real encoders often do.
        byte[] data = compressed.ToArray();
        int half = data.Length / 2;
        Chunk(png, "IDAT", data[..half]);
        Chunk(png, "IDAT", data[half..]);
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        WriteInt(head, 0, body.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        s.Write(head);
        s.Write(body);
        var crcInput = new byte[4 + body.Length];
        Array.Copy(head, 4, crcInput, 0, 4);
        body.CopyTo(crcInput, 4);
        var crc = new byte[4];
        WriteInt(crc, 0, (int)ReferenceCrc(crcInput));
        s.Write(crc);
    }

    /// <summary>Bitwise CRC-32, so the writer does not share the decoder's table.</summary>
    private static uint ReferenceCrc(byte[] bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    private static void WriteInt(byte[] d, int at, int v)
    {
        d[at] = (byte)(v >> 24);
        d[at + 1] = (byte)(v >> 16);
        d[at + 2] = (byte)(v >> 8);
        d[at + 3] = (byte)v;
    }
}
