using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Window;

/// <summary>Reads the preference file a window run left behind.</summary>
internal static class StoredPrefs
{
    public static int Int(string dataDir, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        return doc.RootElement.GetProperty("ints").GetProperty(key).GetInt32();
    }
}

/// <summary>
/// The real window resized while a song runs, steered by held keys: the field stays 9:16 between black bars,
/// the dot goes where the key sends it, and the next start opens at the size the window was left at.
/// </summary>
public class WindowResizeTests
{
    private readonly ITestOutputHelper output;

    public WindowResizeTests(ITestOutputHelper output) { this.output = output; }

    [SkippableFact]
    public void A_resized_window_letterboxes_the_field_the_keys_steer_it_and_the_size_is_remembered()
    {
        string? xvfb = WindowGame.RequireDisplay();
        using var folder = new WindowGame.WorkFolder();
        string shot = folder.Shot("resized");
        // Resized a few frames in; Right held for three seconds from about when input comes on (the run steps 60 frames a second).
        var run = WindowGame.RunGame(xvfb, WindowGame.FindGameAssembly(), folder.Path, shot, folder.Data,
            "--scene", "kv07-unity", "--frames", "420", "--steps", "20:1000x900,150:Right+,330:Right-");
        string context = $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}";
        Assert.True(run.ExitCode == 0 && File.Exists(shot), context);
        Assert.DoesNotContain("[error]", File.ReadAllText(Path.Combine(folder.Data, "lumora.log")));

        var img = PngImage.Load(shot);
        Assert.Equal((1000, 900), (img.Width, img.Height));
        // A 9:16 view of 506 x 900 pixels in the middle, black bars on both sides.
        var leftBar = WindowGame.Average(img, 0, 240, 0, 900);
        var rightBar = WindowGame.Average(img, 760, 1000, 0, 900);
        var field = WindowGame.Average(img, 260, 740, 0, 900);
        output.WriteLine($"bars {leftBar} {rightBar}, field {field}");
        Assert.True(leftBar.Luma < 2 && rightBar.Luma < 2, $"the bars are not black: {leftBar} {rightBar}");
        Assert.True(field.Luma > 20, $"the field is not drawn between the bars: {field}");
        // The field's own edge sits where the bars end.
        Assert.True(WindowGame.Average(img, 250, 256, 0, 900).Luma > 15, "the view does not reach its left edge");
        Assert.True(WindowGame.Average(img, 238, 245, 0, 900).Luma < 2, "the view spills past its left edge");

        // The held key took the dot to the right: the glowing dot's pixels sit right of the view's middle.
        var (bright, minX, maxX) = WindowGame.BrightPixels(img, 450, 800);
        output.WriteLine($"dot pixels {bright} at x {minX}..{maxX}");
        Assert.True(bright > 50, $"no dot ({bright} bright pixels)");
        Assert.True(minX > 600, $"the dot is not on the right: x {minX}..{maxX}");

        Assert.Equal(1000, StoredPrefs.Int(folder.Data, "WindowWidth"));
        Assert.Equal(900, StoredPrefs.Int(folder.Data, "WindowHeight"));
        string again = folder.Shot("again");
        var second = WindowGame.RunGame(xvfb, WindowGame.FindGameAssembly(), folder.Path, again, folder.Data, "--scene", "Startup", "--frames", "30");
        Assert.True(second.ExitCode == 0 && File.Exists(again), second.Stderr);
        var reopened = PngImage.Load(again);
        Assert.Equal((1000, 900), (reopened.Width, reopened.Height));
    }
}

/// <summary>A stored window place that no monitor shows is brought back onto one.</summary>
public class WindowPlaceTests
{
    private static readonly (int, int, int, int)[] twoMonitors = [(0, 0, 1920, 1080), (1920, 0, 1280, 1024)];

    [Theory]
    [InlineData(100, 50, 100, 50)]            // on the first monitor: kept
    [InlineData(2000, 40, 2000, 40)]          // on the second: kept
    [InlineData(100000, 100000, 2660, 64)]    // far to the lower right: the nearest monitor's corner
    [InlineData(-31072, 31072, 0, 120)]       // far to the lower left: the first monitor
    [InlineData(int.MinValue, int.MinValue, 0, 0)]
    [InlineData(int.MaxValue, int.MaxValue, 2660, 64)]
    [InlineData(1700, 900, 1380, 120)]        // hanging over the edge: moved just onto the monitor
    public void A_stored_place_lies_wholly_on_the_nearest_monitor(int x, int y, int expectedX, int expectedY) =>
        Assert.Equal((expectedX, expectedY), Lumora.Platform.Raylib.WindowPlacement.OnMonitor((x, y), (540, 960), twoMonitors));

    [Fact]
    public void A_window_larger_than_its_monitor_keeps_its_corner_on_it_and_no_monitor_means_no_move()
    {
        Assert.Equal((0, 0), Lumora.Platform.Raylib.WindowPlacement.OnMonitor((500, 500), (4000, 3000), twoMonitors));
        Assert.Null(Lumora.Platform.Raylib.WindowPlacement.OnMonitor((500, 500), (540, 960), []));
    }

    [SkippableFact]
    public void A_window_stored_far_off_screen_opens_on_the_screen_and_is_saved_there()
    {
        string? xvfb = WindowGame.RequireDisplay();
        Skip.If(xvfb == null, "the place is only checked on a virtual display of known size");
        using var folder = new WindowGame.WorkFolder();
        Directory.CreateDirectory(folder.Data);
        File.WriteAllText(Path.Combine(folder.Data, "prefs.json"), """{ "ints": { "WindowX": 100000, "WindowY": 100000 } }""");
        string shot = folder.Shot("placed");
        var run = WindowGame.RunGame(xvfb, WindowGame.FindGameAssembly(), folder.Path, shot, folder.Data, "--scene", "Startup", "--frames", "30");
        Assert.True(run.ExitCode == 0 && File.Exists(shot), run.Stderr);

        // The virtual screen is 1280 x 1024 and the window 540 x 960.
        Assert.Equal(1280 - 540, StoredPrefs.Int(folder.Data, "WindowX"));
        Assert.Equal(1024 - 960, StoredPrefs.Int(folder.Data, "WindowY"));
    }
}

/// <summary>F11 in the real window: full screen, kept in the preferences and back on the next start.</summary>
public class WindowFullScreenTests
{
    [SkippableFact]
    public void F11_goes_full_screen_with_the_layout_letterboxed_and_the_next_start_opens_full_screen()
    {
        string? xvfb = WindowGame.RequireDisplay();
        Skip.If(xvfb == null, "full screen is only checked on a virtual display of known size");
        using var folder = new WindowGame.WorkFolder();
        string shot = folder.Shot("full");
        var run = WindowGame.RunGame(xvfb, WindowGame.FindGameAssembly(), folder.Path, shot, folder.Data,
            "--scene", "Startup", "--frames", "90", "--steps", "30:F11");
        Assert.True(run.ExitCode == 0 && File.Exists(shot), run.Stderr);
        var img = PngImage.Load(shot);
        // The virtual screen is 1280 x 1024; the 9:16 view of 576 x 1024 sits in its middle.
        Assert.Equal((1280, 1024), (img.Width, img.Height));
        Assert.True(WindowGame.Average(img, 0, 340, 0, 1024).Luma < 2, "no bar on the left");
        Assert.True(WindowGame.Average(img, 940, 1280, 0, 1024).Luma < 2, "no bar on the right");
        Assert.True(WindowGame.Average(img, 360, 920, 0, 1024).Luma > 20, "no title screen in the view");
        Assert.Equal(1, StoredPrefs.Int(folder.Data, "FullScreen"));
        // The windowed size is what is kept, for when the player leaves full screen.
        Assert.Equal(540, StoredPrefs.Int(folder.Data, "WindowWidth"));

        string again = folder.Shot("again");
        var second = WindowGame.RunGame(xvfb, WindowGame.FindGameAssembly(), folder.Path, again, folder.Data, "--scene", "Startup", "--frames", "30");
        Assert.True(second.ExitCode == 0 && File.Exists(again), second.Stderr);
        Assert.Equal((1280, 1024), (PngImage.Load(again).Width, PngImage.Load(again).Height));
    }
}

/// <summary>The settings screen in the real window, driven by key presses only.</summary>
public class WindowKeyboardMenuTests
{
    [SkippableFact]
    public void The_keys_switch_the_sound_off_on_the_settings_screen_and_escape_closes_and_stores_it()
    {
        string? xvfb = WindowGame.RequireDisplay();
        using var folder = new WindowGame.WorkFolder();
        string shot = folder.Shot("keys");
        // Past the quarter-second opening lock: focus the first switch, press it, walk down to the music volume, step it down, leave.
        var run = WindowGame.RunGame(xvfb, WindowGame.FindGameAssembly(), folder.Path, shot, folder.Data,
            "--scene", "Setting", "--frames", "150",
            "--steps", "60:Down,62:Enter,64:Down,66:Down,68:Down,70:Down,72:Down,74:Down,76:Down,78:Left,80:Left,82:Left,96:Escape");
        Assert.True(run.ExitCode == 0 && File.Exists(shot), run.Stderr);
        Assert.DoesNotContain("[error]", File.ReadAllText(Path.Combine(folder.Data, "lumora.log")));
        Assert.Equal(0, StoredPrefs.Int(folder.Data, "Sound"));
        Assert.Equal(85, StoredPrefs.Int(folder.Data, "MusicVolume"));
    }
}

/// <summary>xdotool on a test's own display, each call bounded so a missing window fails instead of hanging.</summary>
internal static class Xdotool
{
    // A search waits for the game's window or title, which on busy cores can take a good part of a minute to come;
    // the bound only turns a window that never comes into a failure instead of a hang.
    private const int CALL_BOUND_MS = 300_000;

    public static string Run(string display, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi) ?? throw new InvalidOperationException("Could not start xdotool");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(CALL_BOUND_MS))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish");
        }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {errors.Result}");
        return output.Result.Trim();
    }
}

/// <summary>
/// The real window resized from outside and keyed by xdotool, as a player's window manager and keyboard do.
/// The game's script waits for each resize and names in the window's title the size it saw, so every step
/// follows from the last one and nothing depends on how fast either side runs.
/// </summary>
public class WindowDrivenFromOutsideTests
{
    [SkippableFact]
    public void A_window_resized_and_keyed_from_outside_keeps_its_layout_and_goes_full_screen_on_f11()
    {
        string? xvfb = WindowGame.RequireDisplay();
        Skip.If(xvfb == null, "driven from outside only on a virtual display of the test's own");
        Skip.If(WindowGame.FindOnPath("xdotool") == null, "xdotool is not installed");
        using var folder = new WindowGame.WorkFolder();
        string shot = folder.Shot("driven");
        var run = WindowGame.RunGameDriven(xvfb, WindowGame.FindGameAssembly(), folder.Path, shot, folder.Data, display =>
        {
            string window = Xdotool.Run(display, "search", "--sync", "--name", "^Lumora$").Split('\n')[0];
            Xdotool.Run(display, "windowsize", window, "900", "700");
            // The game has seen the new size (and waits for the next one) once its title says so.
            Xdotool.Run(display, "search", "--sync", "--name", "^Lumora 900x700$");
            Xdotool.Run(display, "windowfocus", "--sync", window);
            Xdotool.Run(display, "key", "F11");
        }, "--scene", "Startup", "--frames", "60", "--steps", "2:resized,3:resized");
        Assert.True(run.ExitCode == 0 && File.Exists(shot), run.Stderr);
        Assert.DoesNotContain("[error]", File.ReadAllText(Path.Combine(folder.Data, "lumora.log")));

        var img = PngImage.Load(shot);
        Assert.Equal((1280, 1024), (img.Width, img.Height));
        Assert.True(WindowGame.Average(img, 0, 340, 0, 1024).Luma < 2, "no bar on the left");
        Assert.True(WindowGame.Average(img, 360, 920, 0, 1024).Luma > 20, "no title screen in the view");
        Assert.Equal(1, StoredPrefs.Int(folder.Data, "FullScreen"));
        // The size the window had before full screen is the one kept.
        Assert.Equal(900, StoredPrefs.Int(folder.Data, "WindowWidth"));
        Assert.Equal(700, StoredPrefs.Int(folder.Data, "WindowHeight"));
    }
}
