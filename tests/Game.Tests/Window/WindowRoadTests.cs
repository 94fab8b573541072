using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Window;

/// <summary>
/// A returning player's road through the real window, with input injected at the game's input device by a
/// script: the menu, the settings screen and back, a song started from the menu, its pause screen and the
/// resume. Every wait is on the game's state, never on the clock; each stop notes what the game shows and
/// takes a screenshot that is checked as a player would look at it.
/// </summary>
public class WindowRoadTests
{
    private const string SCRIPT = """
        wait scene Menu
        frames 40
        note menu
        shot menu.png
        click Settings Button
        wait scene Setting
        frames 40
        note settings
        shot settings.png
        click Close
        wait gone Setting
        frames 30
        note back
        shot back.png
        click Play 0
        wait input
        drag 30
        wait started
        note started
        shot started.png
        frames 90
        note run
        shot run.png
        key Escape
        wait scene Pause
        frames 30
        note pause
        shot pause.png
        click Resume
        wait gone Pause
        wait running
        frames 30
        note resumed
        shot resumed.png
        quit
        """;

    private readonly ITestOutputHelper output;
    public WindowRoadTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>A profile past its first run, so the game opens the menu and a run may be paused.</summary>
    private static void WriteReturningProfile(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var stored = new ProfileStorage { ID = "window-road", IsFirstTime = false, CurrentBGM = "kv07-unity", Gem = 100 };
        stored.UnlockedSongIDs.Add("kv07-unity");
        stored.UnlockedSongIDs.Add("kv08-drift");
        File.WriteAllBytes(Path.Combine(dataDir, ProfileFile.FILE_NAME), ProfileFile.ToBytes(stored));
    }

    private const string CLOCK = "; frame ";

    private static string NoteLine(string log, string name)
    {
        string marker = $"script: {name}: ";
        var line = log.Split('\n').LastOrDefault(l => l.Contains(marker));
        Assert.True(line != null, $"the script never noted '{name}':\n{log}");
        return line.Substring(line.IndexOf(marker, StringComparison.Ordinal) + marker.Length).Trim();
    }

    /// <summary>What a note says the game shows, without the frame and clock it ends with.</summary>
    private static string Note(string log, string name)
    {
        string note = NoteLine(log, name);
        int clock = note.LastIndexOf(CLOCK, StringComparison.Ordinal);
        Assert.True(clock >= 0, $"no frame in the note '{note}'");
        return note[..clock];
    }

    /// <summary>The frame a note was taken at and the unscaled seconds the game had counted by then.</summary>
    private static (int Frame, double Seconds) Clock(string log, string name)
    {
        string note = NoteLine(log, name);
        var words = note[(note.LastIndexOf(CLOCK, StringComparison.Ordinal) + CLOCK.Length)..].Split(' ');
        Assert.True(words.Length == 4 && words[1] == "at" && words[3] == "s", note);
        return (int.Parse(words[0], System.Globalization.CultureInfo.InvariantCulture),
            double.Parse(words[2], System.Globalization.CultureInfo.InvariantCulture));
    }

    private static float Progress(string note)
    {
        int at = note.IndexOf("progress ", StringComparison.Ordinal);
        Assert.True(at >= 0, note);
        var number = new string(note.Substring(at + 9).TakeWhile(c => char.IsDigit(c) || c == '.').ToArray());
        return float.Parse(number, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static int Count(PngImage img, int x0, int x1, int y0, int y1, Func<Rgba, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(img[x, y])) n++;
        return n;
    }

    private static bool Cyan(Rgba p) => p.R < 140 && p.G > 200 && p.B > 200;
    private static bool Pink(Rgba p) => p.R > 200 && p.G < 140 && p.B > 80 && p.B < 180;

    /// <summary>Share of pixels that differ clearly between two screenshots of one size.</summary>
    private static double Changed(PngImage a, PngImage b)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                Rgba p = a[x, y], q = b[x, y];
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) n++;
            }
        return (double)n / (a.Width * a.Height);
    }

    [SkippableFact]
    public void Menu_settings_and_back_then_a_song_its_pause_and_its_resume_in_the_real_window()
    {
        string? xvfb = WindowGame.RequireDisplay();
        using var folder = new WindowGame.WorkFolder();
        WriteReturningProfile(folder.Data);
        string script = Path.Combine(folder.Path, "road.txt");
        File.WriteAllText(script, SCRIPT);

        // The script quits the game itself; the frame limit only stops a game that went astray.
        var run = WindowGame.RunGame(xvfb, WindowGame.FindGameAssembly(), folder.Path, folder.Shot("last"), folder.Data,
            "--frames", "20000", "--script", script);
        string logPath = Path.Combine(folder.Data, "lumora.log");
        string log = File.Exists(logPath) ? File.ReadAllText(logPath) : "";
        string context = $"exit code {run.ExitCode}\n--- log ---\n{string.Join('\n', log.Split('\n').TakeLast(40))}\n--- stderr ---\n{run.Stderr}";
        Assert.True(run.ExitCode == 0, "The scripted road did not finish: " + context);
        Assert.DoesNotContain("[error]", log);

        // What the game reports at each stop.
        Assert.Equal("scenes Menu", Note(log, "menu"));
        Assert.Equal("scenes Menu Setting", Note(log, "settings"));
        Assert.Equal("scenes Menu", Note(log, "back"));
        // The run is stepped on its frames: 90 of them are a second and a half of the game's time, however long they
        // took (the one that writes a screenshot takes longer than its share of a second even on an idle machine).
        var (startFrame, startSeconds) = Clock(log, "started");
        var (runFrame, runSeconds) = Clock(log, "run");
        output.WriteLine($"started at frame {startFrame}, {startSeconds} s; run noted at frame {runFrame}, {runSeconds} s");
        Assert.Equal(90, runFrame - startFrame);
        Assert.Equal(1.5, runSeconds - startSeconds, 1e-9);
        string playing = Note(log, "run"), paused = Note(log, "pause"), resumed = Note(log, "resumed");
        output.WriteLine($"{playing}\n{paused}\n{resumed}");
        Assert.StartsWith("scenes kv07-unity; started True, over False", playing);
        Assert.Contains("lives 5, time scale 1", playing);
        Assert.StartsWith("scenes kv07-unity Pause; started True, over False", paused);
        Assert.EndsWith("time scale 0", paused);
        Assert.StartsWith("scenes kv07-unity; started True, over False", resumed);
        Assert.EndsWith("time scale 1", resumed);
        Assert.True(Progress(resumed) > Progress(paused), $"the song did not go on after the resume: {paused} / {resumed}");

        var menu = PngImage.Load(folder.Shot("menu"));
        var settings = PngImage.Load(folder.Shot("settings"));
        var back = PngImage.Load(folder.Shot("back"));
        var song = PngImage.Load(folder.Shot("run"));
        var pause = PngImage.Load(folder.Shot("pause"));
        var goingOn = PngImage.Load(folder.Shot("resumed"));
        int w = menu.Width, h = menu.Height;

        // The menu's cards with their cyan play buttons; the settings popup covers them; closing it shows them again.
        int menuCyan = Count(menu, w / 2, w, h / 4, h, Cyan);
        Assert.True(menuCyan > 2000, $"only {menuCyan} cyan pixels on the menu: no play buttons");
        double opened = Changed(menu, settings), closed = Changed(menu, back);
        output.WriteLine($"settings change {opened:P1} of the menu, back {closed:P1}");
        Assert.True(opened > 0.2, $"the settings screen changed only {opened:P1} of the menu");
        Assert.True(closed < opened / 2, $"after closing the settings {closed:P1} of the menu still differs (open: {opened:P1})");
        Assert.True(Count(back, w / 2, w, h / 4, h, Cyan) > menuCyan / 2, "the play buttons did not come back");

        // The song: the heart of the lives counter top left and the white dot in the lower half.
        Assert.True(Count(song, 0, w / 4, 0, h / 8, Pink) > 30, "no heart in the lives counter");
        Assert.True(WindowGame.BrightPixels(song, h / 2, h * 85 / 100).Count > 100, "no dot in the lower half");

        // Paused: a panel with a large cyan Resume button in the middle; after the resume it is gone.
        int pausedCyan = Count(pause, w / 4, w * 3 / 4, h / 2, h * 2 / 3, Cyan);
        int goingOnCyan = Count(goingOn, w / 4, w * 3 / 4, h / 2, h * 2 / 3, Cyan);
        output.WriteLine($"cyan in the middle: paused {pausedCyan}, resumed {goingOnCyan}");
        Assert.True(pausedCyan > 5000, $"only {pausedCyan} cyan pixels where the Resume button should be");
        Assert.True(goingOnCyan < pausedCyan / 4, $"the pause panel is still up after the resume ({goingOnCyan} cyan pixels)");
        Assert.True(Count(goingOn, 0, w / 4, 0, h / 8, Pink) > 30, "no lives counter after the resume");
    }
}
