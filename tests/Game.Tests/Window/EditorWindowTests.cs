using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Window;

/// <summary>
/// The chart editor in a real window, driven by an input script: a row and an advanced item added, the music
/// previewed, a playtest from the cursor and back, saved, and the chart opened again in a second run.
/// </summary>
public class EditorWindowTests
{
    // The editor's own window size and view on opening: lanes 62 px wide from x 236, beat b at y 774 - (b + 2) * 64.
    private static int LaneX(int lane) => (int)(236 + 62 * (lane - 0.5));
    private static int BeatY(float beat) => (int)(774 - (beat + 2) * 64);
    // Items sit across the lanes by their field x (-3..3).
    private static int ItemX(float x) => (int)(236 + 62 * 9 * (x + 3f) / 6f);

    private readonly ITestOutputHelper output;

    public EditorWindowTests(ITestOutputHelper output) { this.output = output; }

    [SkippableFact]
    public void A_row_and_an_item_added_in_the_editor_are_previewed_playtested_saved_and_there_when_the_chart_is_opened_again()
    {
        string? xvfb = WindowGame.RequireDisplay();
        using var folder = new WindowGame.WorkFolder();
        string charts = Path.Combine(folder.Path, "charts");
        Directory.CreateDirectory(charts);
        string chart = Path.Combine(charts, "kv07-unity.json");
        File.WriteAllText(chart, """{ "Tempo": 124, "Offset": 0, "Rows": [ { "Order": 6, "Velocity": 7, "Blocks": [ { "SpawnIndex": 5, "TypeIndex": 0 } ] } ], "Messages": [] }""");
        string script = Path.Combine(folder.Path, "edit.txt");
        string shot = folder.Shot("edit"), playtest = folder.Shot("playtest"), back = folder.Shot("back");
        File.WriteAllText(script, $"""
            wait scene Editor
            frames 5
            point {LaneX(4)} {BeatY(1)}
            key Digit3
            point {LaneX(7)} {BeatY(1)}
            key I
            point {LaneX(2)} {BeatY(3)}
            key I
            key Space
            frames 100
            shot {shot}
            frames 2
            key Space
            frames 2
            key P
            wait gone Editor
            frames 40
            shot {playtest}
            frames 2
            key Escape
            wait scene Editor
            frames 10
            shot {back}
            frames 2
            key Control+S
            frames 2
            quit
            """);

        var run = WindowGame.RunGame(xvfb, WindowGame.FindGameAssembly(), folder.Path, folder.Shot("last"), folder.Data,
            "--editor", "kv07-unity", "--charts", charts, "--script", script, "--frames", "2000");
        string context = $"exit code {run.ExitCode}\n--- stdout ---\n{run.Stdout}\n--- stderr ---\n{run.Stderr}";
        output.WriteLine(context);
        Assert.True(run.ExitCode == 0 && File.Exists(shot), "The editor did not run to its screenshot: " + context);
        string log = File.ReadAllText(Path.Combine(folder.Data, "lumora.log"));
        Assert.DoesNotContain("[error]", log);
        Assert.Contains("Chart saved: " + chart, log);

        var saved = ChartFile.Load(chart, ChartDocument.BLOCK_TEMPLATES);
        var row = Assert.Single(saved.Rows, r => r.Order == 1f);
        Assert.Equal(new[] { (4, 0), (7, 2) }, row.Blocks.Select(b => (b.SpawnIndex, b.TypeIndex)));
        var doc = ChartReader.Load(chart);
        var item = Assert.Single(doc.Advanced.Must().Items);
        Assert.Equal((HazardKinds.BURST, 3f), (item.Template, item.Order));
        Assert.True(File.Exists(playtest) && File.Exists(back), "No screenshot of the playtest or of the way back");
        // Back from the playtest the editor is drawn again at full size, its timeline's lanes in their place.
        var backImg = PngImage.Load(back);
        Assert.Equal((1280, 800), (backImg.Width, backImg.Height));
        var lanes = WindowGame.Average(backImg, LaneX(1) - 20, LaneX(9) + 20, 100, 700);
        output.WriteLine($"lanes back from the playtest {lanes}");
        Assert.True(lanes.B > lanes.G && lanes.B < 120, $"The editor's timeline is not drawn after the playtest: {lanes}");

        var img = PngImage.Load(shot);
        Assert.Equal((1280, 800), (img.Width, img.Height));
        // Previewing: the Play button is lit and the pink playhead has moved up the timeline from beat 0.
        var play = WindowGame.Average(img, 280, 326, 12, 36);
        output.WriteLine($"play button {play}");
        Assert.True(play.G > 150 && play.B > 150 && play.R < 150, $"The Play button is not lit while previewing: {play}");
        int playhead = 0, playheadTop = int.MaxValue;
        for (int y = 48; y < 774; y++)
            for (int x = 240; x < 790; x += 3)
            {
                var p = img[x, y];
                if (p.R > 200 && p.G < 140 && p.B > 150) { playhead++; playheadTop = Math.Min(playheadTop, y); }
            }
        Assert.True(playhead > 50, $"No playhead line ({playhead} pink pixels)");
        Assert.True(playheadTop < BeatY(0) - 10, $"The playhead has not moved on from beat 0 (top at y {playheadTop})");
        // The waveform was decoded from the song's OGG: its strip holds the wave's cyan.
        int wave = 0;
        for (int y = 60; y < 700; y++)
            for (int x = 70; x < 180; x++)
            {
                var p = img[x, y];
                if (p.B > 90 && p.G > 80 && p.R < 80) wave++;
            }
        Assert.True(wave > 2000, $"No waveform drawn ({wave} wave pixels)");

        // Opened again: the saved row is drawn where it was put, a plain block and a gravity block.
        string again = folder.Shot("again");
        var second = WindowGame.RunGame(xvfb, WindowGame.FindGameAssembly(), folder.Path, again, folder.Data,
            "--editor", "kv07-unity", "--charts", charts, "--frames", "40");
        Assert.True(second.ExitCode == 0 && File.Exists(again), "The editor did not open again: " + second.Stderr);
        var img2 = PngImage.Load(again);
        var plain = WindowGame.Average(img2, LaneX(4) - 10, LaneX(4) + 10, BeatY(1) - 3, BeatY(1) + 3);
        var gravity = WindowGame.Average(img2, LaneX(7) - 20, LaneX(7) - 10, BeatY(1) - 3, BeatY(1) + 3);
        output.WriteLine($"plain {plain}, gravity {gravity}");
        Assert.True(plain.B > 180 && plain.G > 180 && plain.R < 150, $"No plain block in lane 4 on beat 1: {plain}");
        Assert.True(gravity.R > 180 && gravity.G > 150 && gravity.B < 150, $"No gravity block in lane 7 on beat 1: {gravity}");
        // The item's strike disc on beat 3 (dimmed out of the item mode): orange over the lane's violet.
        var disc = WindowGame.Average(img2, ItemX(item.Position.X) - 3, ItemX(item.Position.X) + 3, BeatY(3) - 3, BeatY(3) + 3);
        output.WriteLine($"item {disc}");
        Assert.True(disc.R > 90 && disc.R > disc.B + 20, $"No item drawn on beat 3: {disc}");
    }
}
