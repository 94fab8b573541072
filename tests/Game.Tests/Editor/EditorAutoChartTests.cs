/*
 * Drives the editor's song analysis and automatic charting end to end, then tests the pieces
 * beneath it directly. The screen tests build an EditorDriver, click a command that starts a
 * background job, and call Finish, which waits for the job and steps one frame so the screen
 * applies the outcome. Assertions then read the live document, and Ctrl+Z shows how the changes
 * were grouped for undo. The cancellation and grid tests at the end skip the screen: they hand a
 * ready analysis to SongChartJob and SongCharting.
 */
using System.Collections.Immutable;
using Korvan.Utils;
using Lumora.Model.Audio;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Editor;

/// <summary>Listening to the song on the editor screen: the tempo it proposes and the rows it writes, each one change undo takes back.</summary>
[Collection(AutoChartLadder.COLLECTION)]
public class EditorAutoChartTests
{
    /// <summary>Lets the screen's job finish and the screen take it in.</summary>
    private static void Finish(EditorDriver e)
    {
        // The job is taken before the step, because the screen lets go of it once the outcome is
        // in. A null ChartJob afterwards is the sign that the result was applied, so assertions on
        // the document belong after this call.
        var job = e.Screen.ChartJob.Must();
        Assert.True(job.Completion.Wait(TimeSpan.FromMinutes(10)), "The job never finished");
        e.Host.Step();
        Assert.Null(e.Screen.ChartJob);
    }

    [Fact]
    public void Detect_tempo_sets_the_tempo_and_offset_the_beats_keep_and_undo_takes_them_back()
    {
        using var e = new EditorDriver();
        // Tempo and offset are captured together because detection must change both as one edit:
        // the single Ctrl+Z below has to restore the pair.
        var before = (e.Doc.Tempo, e.Doc.Offset);
        e.Click(EditorCommand.DetectTempo);
        Finish(e);
        var song = e.Screen.Analysis.Must();
        Assert.Equal(AutoChart.Grid(song), (e.Doc.Tempo, e.Doc.Offset));
        Assert.InRange(e.Doc.Offset, 0f, 1f);
        Assert.StartsWith("Detected", e.Screen.StatusText);
        e.Ctrl(Key.Z);
        Assert.Equal(before, (e.Doc.Tempo, e.Doc.Offset));
    }

    [Fact]
    public void Auto_chart_fills_the_empty_stretch_after_the_cursor_only_and_undoes_as_one_change()
    {
        using var e = new EditorDriver();
        var old = e.Doc.Rows;
        // The cursor is put on the last existing row, so the empty stretch to fill begins there
        // and earlier gaps must stay untouched.
        e.Screen.MoveCursor(old[^1].Order);
        while (e.Screen.Difficulty != 2) e.Click(EditorCommand.Difficulty);
        e.Click(EditorCommand.AutoChart);
        Finish(e);
        Assert.StartsWith("Auto-charted", e.Screen.StatusText);
        // New rows are told apart by Id, not by content, so an old row that got altered is not
        // counted as added. The check below for the old rows is what catches such a change.
        var added = e.Doc.Rows.Where(r => !old.Any(o => o.Id == r.Id)).ToArray();
        Assert.True(added.Length > 20, $"{added.Length} rows added");
        // The rows there are kept as they were; the new ones keep clear of them.
        Assert.All(old, r => Assert.Contains(r, e.Doc.Rows));
        // A row exactly CLEAR_BEATS after the last old row passes; anything nearer fails.
        Assert.All(added, r => Assert.True(r.Order >= old[^1].Order + SongCharting.CLEAR_BEATS, $"row at {r.Order}"));
        // Difficulty 2 rows: at most the ladder's blocks, at its speeds.
        var step = ChartLadder.Of(2);
        Assert.All(added, r => Assert.InRange(r.Blocks.Length, 1, step.PeakHigh));
        Assert.All(added, r => Assert.InRange(r.Velocity, step.CalmVelocity, step.PeakVelocity));
        // The checks run over the whole document, so they also cover how the old and new rows fit
        // together.
        Assert.Empty(ChartChecks.Find(e.Doc, "kv07-unity"));

        // One undo has to remove the whole batch of more than twenty rows, leaving the old list in
        // its old order.
        e.Ctrl(Key.Z);
        Assert.Equal(old, e.Doc.Rows);
    }

    [Fact]
    public void With_no_empty_stretch_at_the_cursor_nothing_is_written()
    {
        using var e = new EditorDriver();
        e.Screen.MoveCursor(4.5f);
        var before = e.Doc;
        e.Click(EditorCommand.AutoChart);
        // The refusal comes within the click's own frame, so there is no job to wait for and
        // Finish would fail here.
        Assert.Null(e.Screen.ChartJob);
        Assert.StartsWith("No empty stretch", e.Screen.StatusText);
        // Same instance, not just equal content: a refused command must not make even an empty
        // edit.
        Assert.Same(before, e.Doc);
    }

    [Fact]
    public void A_song_imported_in_the_editor_is_given_its_tempo_and_a_chart_at_the_chosen_level_each_undoable()
    {
        using var e = new EditorDriver();
        string source = Path.Combine(EditorWorld.NewFolder(), "My Song.ogg");
        File.Copy(Path.Combine(Frame.GameHarness.AssetsDirectory, "Audio", "Songs", "kv09-neon-bloom.ogg"), source);
        while (e.Screen.Difficulty != 6) e.Click(EditorCommand.Difficulty);
        e.Click(EditorCommand.ImportSong);
        e.Type(source);
        e.Key(Key.Enter);
        // These steps let the import open its own editor screen. The driver looks the screen up on
        // each read, so from here on e.Screen and e.Doc belong to the imported song, whose id is
        // the file name in lower case with a hyphen for the space.
        e.Host.Step(2);
        Assert.Equal("my-song", e.Screen.Launch.Must().SongId);
        Finish(e);

        Assert.StartsWith("Auto-charted", e.Screen.StatusText);
        Assert.True(e.Doc.Rows.Length > 60, $"{e.Doc.Rows.Length} rows");
        // A tempo other than the new-song default shows that detection was applied as well as the
        // rows.
        Assert.NotEqual(EditorScreen.NEW_SONG_TEMPO, e.Doc.Tempo);
        Assert.NotEmpty(e.Doc.Messages);
        Assert.Equal(6, e.Screen.Difficulty);
        e.Ctrl(Key.S);
        var saved = ChartFile.Load(e.Workspace.ChartPathOf("my-song"), ChartDocument.BLOCK_TEMPLATES);
        Assert.Equal(e.Doc.Rows.Length, saved.Rows.Length);

        // The job leaves two changes, tempo first and rows second, so undo takes them back in
        // reverse: the first press empties the chart, the second restores the tempo. Saving in
        // between must not clear that history.
        e.Ctrl(Key.Z);
        Assert.Empty(e.Doc.Rows);
        e.Ctrl(Key.Z);
        Assert.Equal(EditorScreen.NEW_SONG_TEMPO, e.Doc.Tempo);
    }

    [Fact]
    public void Editor_import_charts_the_song_at_the_difficulty_of_the_command_line()
    {
        // Parsing is checked by itself. The driver's game is not started from these arguments, so
        // the same difficulty is set on the game context by hand below.
        Assert.Equal(7, GameOptions.Parse(new[] { "--editor-import", "tune.ogg", "--difficulty", "7" }).Difficulty);
        using var e = new EditorDriver();
        string source = Path.Combine(EditorWorld.NewFolder(), "Tune.ogg");
        File.Copy(Path.Combine(Frame.GameHarness.AssetsDirectory, "Audio", "Songs", "kv11-tidewater.ogg"), source);
        // This has to be set before ImportAndOpen, which carries it into the screen's launch data
        // and from there to the charting.
        GameContext.Of(e.Engine).AutoChartDifficulty = 7;
        Assert.True(EditorEntry.Instance.ImportAndOpen(e.Engine, source));
        e.Host.Step(2);
        Assert.Equal(7, e.Screen.Launch.Must().AutoChartDifficulty);
        Assert.Equal(7, e.Screen.Difficulty);
        Finish(e);
        Assert.StartsWith("Auto-charted", e.Screen.StatusText);
        // Level 7 rows shut most lanes, past the calm start.
        Assert.All(e.Doc.Rows.Where(r => !r.Blocks.Any(b => b.Kind == BlockKind.Splitter)).Skip(8), r => Assert.InRange(r.Blocks.Length, 2, 8));
        // The average is over all rows, including the first eight and those with splitters that
        // the check above passes over.
        Assert.True(e.Doc.Rows.Average(r => r.Blocks.Length) >= 5, $"{e.Doc.Rows.Average(r => r.Blocks.Length)} blocks a row");
    }

    [Fact]
    public void A_file_the_analysis_refuses_leaves_the_chart_as_it_was_and_says_why()
    {
        using var e = new EditorDriver();
        string source = Path.Combine(EditorWorld.NewFolder(), "beep.ogg");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "audio", "tone-1.25s-44k.ogg"), source);
        // The analysis is meant to fail on this short tone, so the host is told not to turn a
        // reported error into a test failure.
        e.Host.FailOnError = false;
        e.Click(EditorCommand.ImportSong);
        e.Type(source);
        e.Key(Key.Enter);
        e.Host.Step(2);
        Finish(e);
        Assert.StartsWith("Cannot listen to this song", e.Screen.StatusText);
        Assert.Empty(e.Doc.Rows);
        Assert.False(e.Screen.Editor.Must().IsDirty);
    }

    [Fact]
    public async Task A_job_cancelled_while_it_writes_says_so_and_brings_no_chart()
    {
        var song = GridAnalysis.Of("kv07-unity");
        // A finished analysis is passed in, so the path is only a placeholder and the job's work
        // is the writer given here.
        var job = SongChartJob.Start("unused.ogg", song, (heard, progress, token) =>
        {
            // Blocking on the token keeps the writer from finishing before the cancel, with no
            // sleep or timing involved. The last throw is reached only if the wait ends without a
            // cancellation.
            token.WaitHandle.WaitOne();
            token.ThrowIfCancellationRequested();
            throw new InvalidOperationException("not cancelled");
        });
        job.Cancel();
        // Cancelling shows up as an outcome with a flag, not as an exception from the awaited
        // task, and the analysis already held is still handed back.
        var outcome = await job.Completion.WaitAsync(TimeSpan.FromMinutes(10));
        Assert.True(outcome.Cancelled);
        Assert.Null(outcome.Written);
        Assert.Same(song, outcome.Analysis);
    }

    [Fact]
    public void A_tempo_tapped_by_hand_puts_the_rows_on_the_charts_own_grid()
    {
        var song = GridAnalysis.Of("kv07-unity");
        // A tempo a little off the song's (124): the author's, which the rows must follow.
        var doc = ChartDocument.Empty(130f, 0.25f);
        var written = SongCharting.Written(doc, song, 3, 0, 0, 200);
        Assert.NotEmpty(written.Rows);
        // Doubling, rounding and halving leaves only half beats unchanged: 3.5 gives 7 and back to
        // 3.5, while 3.3 gives 6.6, then 7, then 3.5 and fails. Halves are exact in a float, so
        // plain equality is enough.
        Assert.All(written.Rows, r => Assert.Equal(r.Order, MathF.Round(r.Order * 2) / 2));
        // With the song's own tempo the rows must also meet the beats that were heard, within 2
        // ms. A beat at 124 lasts about 484 ms, so the tolerance is tight.
        var onBeats = SongCharting.Written(ChartDocument.Empty(124f, 0f), song, 3, 0, 0, 200);
        Assert.All(onBeats.Rows, r => Assert.Contains(song.Beats, b => Math.Abs(b - onBeats.SecondsOf(r.Order)) < 0.002));
    }
}
