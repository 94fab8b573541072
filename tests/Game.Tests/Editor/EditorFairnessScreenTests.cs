/*
 * Tests the fairness check and the import of new songs from the editor screen and the command
 * line. For fairness, a chart is generated as JSON, the check is started by key or button, and
 * Finish waits for its thread and steps a frame before the report, labels and status line are
 * read. For imports, a fixture is copied to a fresh folder under a chosen name, its path is typed
 * into the editor or passed to GameBoot, and two frames later the new song's screen is examined.
 */
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Editor;

/// <summary>The fairness check and a new song from an audio file, run from the editor screen, headless.</summary>
public class EditorFairnessScreenTests
{
    /// <summary>
    /// Builds a chart with one row per beat given, each with blocks at spawn indexes 1 to 9.
    /// Walls(4, 8) gives two such rows, and Walls() an empty row list. At tempo 120 and offset 0,
    /// beat 4 falls at 2 seconds.
    /// </summary>
    private static string Walls(params int[] beats) =>
        "{ \"Tempo\": 120, \"Offset\": 0, \"Rows\": [ " + string.Join(", ", beats.Select(b =>
            $"{{ \"Order\": {b}, \"Velocity\": 7, \"Blocks\": [ " + string.Join(", ", Enumerable.Range(1, 9).Select(l => $"{{ \"SpawnIndex\": {l}, \"TypeIndex\": 0 }}")) + " ] }"))
        + " ], \"Messages\": [] }";

    /// <summary>Waits for the check's own thread to finish its work (not for a time), then lets the screen take the report in.</summary>
    private static FairnessReport Finish(EditorDriver e)
    {
        // A check must already have been started, or there is nothing to wait for and the next
        // line fails. One that has already ended is fine, as the wait then returns at once.
        var check = e.Screen.Editor.Must().Fairness;
        Assert.NotNull(check);
        Assert.True(check.Completion.Wait(TimeSpan.FromMinutes(10)), "The check never finished");
        e.Host.Step();
        Assert.NotNull(e.Screen.FairnessReport);
        return e.Screen.FairnessReport;
    }

    [Fact]
    public void Walls_the_autopilot_cannot_pass_are_marked_on_their_beats_picked_from_the_ruler_and_the_save_warns_but_writes()
    {
        using var e = new EditorDriver(Walls(4, 8, 12, 16, 20, 24));
        // The check has to cover the length of the loaded audio, not just the stretch up to the
        // last row.
        Assert.Equal(e.Screen.Music.Must().Clip.Must().Length, e.Screen.FairnessOptions.SongSeconds);
        e.Key(Key.F);
        Assert.StartsWith("Fairness check", e.Screen.StatusText);
        var report = Finish(e);

        // Three different endings are kept apart: the check was not cancelled and hit no problem
        // of its own, but the autopilot did not get through. Several losses also show that it
        // carries on after the first.
        Assert.False(report.Finished);
        Assert.False(report.Cancelled);
        Assert.Null(report.Problem);
        Assert.True(report.Losses.Length >= 3, $"{report.Losses.Length} losses");
        var first = report.Losses[0];
        Assert.InRange(first.Beat, 3.5f, 4.5f);
        var wall = e.RowAt(4f).Must();
        // The hazard refers to the wall by its Id, which lets a click select it, while the label
        // below names it by its index in the chart.
        Assert.Contains(first.Hazards, h => h.Part == ChartPart.Row && h.Id == wall.Id && h.Kind == "Block");
        // Up to two decimals with a point in any culture: 3.97 reads "Beat 3.97:" and 4 reads
        // "Beat 4:".
        Assert.StartsWith("Beat " + first.Beat.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + ":", e.Screen.Labels.Losses[0]);
        Assert.Contains("Block (row 0)", e.Screen.Labels.Losses[0]);
        Assert.Contains("cannot finish", e.Screen.StatusText);
        Assert.Contains("the autopilot cannot finish it", e.Screen.Labels.Summary);

        // Pointing at a mark (no click) shows what hit the dot there; away from it, nothing.
        var second = report.Losses[1];
        // Only the height of this point is used. Taking it may page the timeline, so it comes
        // before the pointer moves; the x is then set near the ruler's right edge.
        var over = e.RulerPoint(second.Beat);
        e.Host.Input.MoveTo(e.Layout.Ruler.XMax - 30f, over.Y);
        e.Host.Step();
        Assert.Contains(e.Screen.Labels.Losses[1], e.Host.Renderer.TextsLastFrame);
        // Same height but over the lanes, so the text must depend on the pointer being at the
        // mark, not merely on its beat.
        e.Host.Input.MoveTo(e.Layout.Lanes.XMax - 5f, over.Y);
        e.Host.Step();
        Assert.DoesNotContain(e.Screen.Labels.Losses[1], e.Host.Renderer.TextsLastFrame);

                // A click on the mark in the ruler picks the loss: the cursor goes there and the wall is selected.
        var mark = e.RulerPoint(first.Beat);
        e.Click(new System.Numerics.Vector2(e.Layout.Ruler.XMax - 30f, mark.Y));
        Assert.Equal(0, e.Screen.SelectedLoss);
        Assert.Equal(wall.Id, Assert.Single(e.Screen.Editor.Must().Selection));
        // The cursor lands on the exact beat of the loss, without snapping to the grid.
        Assert.Equal(first.Beat, e.Screen.Cursor);

        // The warning is on the save, which still writes the file.
        Assert.NotNull(e.Screen.Editor.Must().SaveWarning);
        // The chart has not been edited here, yet saving must still write, and the warning joins
        // the "Saved" message instead of replacing it.
        e.Ctrl(Key.S);
        Assert.StartsWith("Saved", e.Screen.StatusText);
        Assert.Contains("The autopilot cannot finish this chart", e.Screen.StatusText);
        Assert.False(e.Screen.Editor.IsDirty);

        // Any change makes the check's verdict old: the flag goes until the next check.
        e.Click(EditorCommand.TempoUp);
        Assert.Null(e.Screen.Editor.SaveWarning);
        Assert.DoesNotContain("cannot finish", e.Screen.Labels.Summary);
    }

    [Fact]
    public void A_second_press_cancels_a_running_check_and_a_fair_chart_says_so()
    {
        using var e = new EditorDriver(Walls());
        e.Click(EditorCommand.Fairness);
        // A check of an empty chart can be over within the click's own frame. A second press would
        // then start a new check instead of cancelling, so it is made only while one is running.
        if (e.Screen.CheckingFairness)
        {
            e.Click(EditorCommand.Fairness);
            var cancelled = Finish(e);
            // The check may have ended on its own between the two presses; a cancelled one says so.
            Assert.True(cancelled.Cancelled || cancelled.IsFair);
            // The cancelled run gives no verdict, so another is started. If the branch was
            // skipped, the Finish below takes in the first check instead.
            e.Click(EditorCommand.Fairness);
        }
        var report = Finish(e);
        Assert.True(report.IsFair, report.Problem);
        Assert.Empty(e.Screen.Labels.Losses);
        Assert.StartsWith("Fair", e.Screen.StatusText);
        Assert.Null(e.Screen.Editor.Must().SaveWarning);
    }

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "audio", name);

    [Fact]
    public void New_song_imports_a_typed_audio_file_and_opens_its_empty_chart()
    {
        using var e = new EditorDriver();
        string source = Path.Combine(EditorWorld.NewFolder(), "Night Drive.ogg");
        File.Copy(Fixture("tone-1.25s-44k.ogg"), source);

        // Something that is no audio is refused, and the chart stays open.
        string text = Path.Combine(EditorWorld.NewFolder(), "notes.ogg");
        // The extension is a proper one and only the content is wrong, so the refusal has to come
        // from reading the file.
        File.WriteAllText(text, "not a song");
        e.Click(EditorCommand.ImportSong);
        e.Type(text);
        e.Key(Key.Enter);
        Assert.StartsWith("Not imported", e.Screen.StatusText);
        Assert.Equal(EditorDriver.SONG, e.Screen.Launch.Must().SongId);

        e.Click(EditorCommand.ImportSong);
        e.Type(source);
        e.Key(Key.Enter);
        e.Host.Step(2);
        Assert.Equal("night-drive", e.Screen.Launch.Must().SongId);
        Assert.Empty(e.Doc.Rows);
        // A new chart starts at 120 with no offset and counts as unchanged, which is why the
        // single TempoUp below is expected to save 121.
        Assert.Equal((120f, 0f), (e.Doc.Tempo, e.Doc.Offset));
        Assert.True(File.Exists(Path.Combine(e.Workspace.SongsFolder, "night-drive.ogg")));
        Assert.True(File.Exists(e.Workspace.ChartPathOf("night-drive")));
        Assert.NotNull(e.Screen.Music.Must().Clip);
        Assert.False(e.Screen.Editor.Must().IsDirty);

        // Tempo set with the steppers and saved: the new chart holds it.
        e.Click(EditorCommand.TempoUp);
        e.Ctrl(Key.S);
        Assert.Equal(121f, ChartReader.Load(e.Workspace.ChartPathOf("night-drive")).Tempo);
    }

    [Fact]
    public void New_song_waits_for_unsaved_work_to_be_saved()
    {
        using var e = new EditorDriver();
        // One edit is enough to make the chart dirty. The import must then stop before it asks for
        // a path, hence no typing text.
        e.Click(EditorCommand.TempoUp);
        e.Click(EditorCommand.ImportSong);
        Assert.StartsWith("Save first", e.Screen.StatusText);
        Assert.Null(e.Screen.TypingText);
    }

    [Fact]
    public void A_new_song_can_be_playtested_from_the_cursor_and_the_editor_comes_back()
    {
        using var e = new EditorDriver();
        string source = Path.Combine(EditorWorld.NewFolder(), "first light.ogg");
        File.Copy(Fixture("tone-1.25s-44k.ogg"), source);
        e.Click(EditorCommand.ImportSong);
        e.Type(source);
        e.Key(Key.Enter);
        e.Host.Step(2);
        Assert.Equal("first-light", e.Screen.Launch.Must().SongId);
        // The click puts a row into the empty chart. It is never saved by this test, so finding it
        // at the end shows that unsaved work survives the playtest.
        e.Click(e.LanePoint(5, 1f));
        e.Key(Key.P);
        e.Host.Step(10);
        // OpenScreen is read here because Screen insists on an editor being there, and the
        // playtest has taken its place.
        Assert.Null(e.OpenScreen);
        e.Key(Key.Escape);
        e.Host.Step(5);
        Assert.NotNull(e.OpenScreen);
        Assert.Equal("first-light", e.Screen.Launch.Must().SongId);
        Assert.Single(e.Doc.Rows);
    }

    [Fact]
    public void Editor_import_on_the_command_line_opens_the_new_song_in_a_landscape_window()
    {
        // The path is resolved to a full one with the ".." folded away, and the landscape size
        // applies although no width or height was given.
        var o = GameOptions.Parse(new[] { "--editor-import", "songs/../take two.mp3" });
        Assert.Equal(Path.GetFullPath("take two.mp3"), o.EditorImport);
        Assert.Equal((1280, 800), (o.Width, o.Height));

        using var e = new EditorDriver();
        string source = Path.Combine(EditorWorld.NewFolder(), "take two.mp3");
        File.Copy(Fixture("tone-1.25s-vbr-id3.mp3"), source);
        // The missing file and the repeated import are both meant to be refused, so the host must
        // not fail the test over the errors they report.
        e.Host.FailOnError = false;
        Assert.False(GameBoot.ImportAndEdit(e.Engine, Path.Combine(EditorWorld.NewFolder(), "missing.mp3")));
        Assert.True(GameBoot.ImportAndEdit(e.Engine, source));
        e.Host.Step(2);
        Assert.Equal("take-two", e.Screen.Launch.Must().SongId);
        // The name is turned into an id but the extension is kept, so an mp3 stays an mp3 in the
        // songs folder.
        Assert.True(File.Exists(Path.Combine(e.Workspace.SongsFolder, "take-two.mp3")));
        // The same file again would overwrite it: refused.
        Assert.False(GameBoot.ImportAndEdit(e.Engine, source));
    }
}
