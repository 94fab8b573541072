/*
 * Drives a ChartEditor through autosaving and crash recovery on real files in a fresh folder, with
 * a hand-advanced clock instead of waiting. Each test makes a Desk, which holds the chart, the
 * side file's path and the clock, then opens editors on it, applies edits and ticks them through
 * Desk.Run. Recovery depends on file times as well as text, so Desk stamps both files from the
 * manual clock; otherwise real time would be mixed in. A crash is played by leaving one editor
 * unsaved and opening a second on the same paths.
 */
using Xunit;
using static Game.Tests.Editor.EditorWorld;

namespace Game.Tests.Editor;

public class AutosaveTests
{
    private sealed class Desk
    {
        public readonly ManualClock Clock = new();
        public readonly string Chart, Autosave;

        public Desk()
        {
            var folder = NewFolder();
            var workspace = ChartWorkspace.InDataFolder(folder);
            Directory.CreateDirectory(workspace.ChartsFolder);
            Chart = workspace.ChartPathOf("small");
            Autosave = workspace.AutosavePathOf("small");
            File.WriteAllText(Chart, SMALL_CHART);
            // The file system has just stamped the chart with real time. Setting it to the manual
            // clock's start keeps it older than an autosave stamped after the clock has moved on.
            File.SetLastWriteTimeUtc(Chart, Clock.GetUtcNow().UtcDateTime);
        }

        public ChartEditor Open() => ChartEditor.Open(Chart, Autosave, Clock);

        /// <summary>Lets the clock run by <paramref name="seconds"/>, a frame at a time, and counts the autosaves written.</summary>
        public int Run(ChartEditor editor, int seconds)
        {
            int writes = 0;
            // Ten frames of 0.1 s make a second, so a run of 61 seconds ticks the editor 610
            // times.
            for (int frame = 0; frame < seconds * 10; frame++)
            {
                Clock.Advance(TimeSpan.FromSeconds(0.1));
                if (editor.Tick())
                {
                    writes++;
                    // A true from Tick must mean that the side file exists, because
                    // SetLastWriteTimeUtc throws on a missing file. A tick that removes the file
                    // therefore has to return false.
                    File.SetLastWriteTimeUtc(Autosave, Clock.GetUtcNow().UtcDateTime);
                }
            }
            return writes;
        }
    }

    [Fact]
    public void Changes_are_written_to_the_side_file_at_most_once_a_minute_and_only_when_there_is_something_new()
    {
        var desk = new Desk();
        var editor = desk.Open();
        // Two idle minutes are longer than the interval, so zero writes shows that passing time
        // alone does not cause one.
        Assert.Equal(0, desk.Run(editor, 120));
        Assert.False(File.Exists(desk.Autosave));

        editor.Do(new SetTempo(130f));
        // The first change need not wait a full minute, since no autosave was written in the
        // minute before it.
        Assert.Equal(1, desk.Run(editor, 1));
        Assert.Equal(ChartWriter.Write(editor.Document), File.ReadAllText(desk.Autosave));

        // Edits every few seconds for three minutes: one write a minute, not one per edit.
        int writes = 0;
        for (int i = 0; i < 36; i++)
        {
            editor.Do(new SetTempo(131f + i));
            writes += desk.Run(editor, 5);
        }
        // The first write fell in the opening second, so the next ones are due about 60, 120 and
        // 180 s after it. The last edit (i = 35, tempo 166) comes 175 s into the loop, so the
        // third write already holds it and the idle run below adds none.
        Assert.Equal(3, writes);
        Assert.Equal(0, desk.Run(editor, 300));
        Assert.Equal(166f, ChartReader.Load(desk.Autosave).Tempo);
        Assert.Equal(SMALL_CHART, File.ReadAllText(desk.Chart));
    }

    [Fact]
    public void A_clean_save_removes_the_side_file_and_so_does_undoing_back_to_the_saved_chart()
    {
        var desk = new Desk();
        var editor = desk.Open();
        editor.Do(new SetTempo(130f));
        // Just over the interval, so a write falls due within the run whenever the previous one
        // was.
        desk.Run(editor, 61);
        Assert.True(File.Exists(desk.Autosave));
        Assert.True(editor.Save().Saved);
        Assert.False(File.Exists(desk.Autosave));

        editor.Do(new SetOffset(1f));
        desk.Run(editor, 61);
        Assert.True(File.Exists(desk.Autosave));
        editor.Undo();
        desk.Run(editor, 1);
        Assert.False(File.Exists(desk.Autosave));

        // A save the game refuses keeps the side file: it is the only copy of the work.
        editor.Do(new SetTempo(-1f));
        desk.Run(editor, 61);
        Assert.False(editor.Save().Saved);
        Assert.True(File.Exists(desk.Autosave));
    }

    [Fact]
    public void After_a_crash_the_newer_side_file_is_offered_and_accepting_makes_it_an_unsaved_change()
    {
        var desk = new Desk();
        var crashed = desk.Open();
        crashed.Do(new AddMessage(9f, "Recovered"));
        crashed.Do(new SetTempo(125f));
        desk.Run(crashed, 61);
        // The process dies here: no save.

        var recovery = Recovery.Find(desk.Chart, desk.Autosave);
        Assert.NotNull(recovery);
        var editor = desk.Open();
        // Null means the recovery was accepted; a refusal comes back as a problem instead.
        Assert.Null(editor.Recover(recovery));
        Assert.True(editor.IsDirty);
        Assert.Equal(125f, editor.Document.Tempo);
        Assert.Equal("Recovered", editor.Document.Messages[^1].Text);
        // Rows and messages share one set of ids, and edits pick their target by id, so a
        // recovered chart must not bring in a duplicate.
        var ids = editor.Document.Rows.Select(r => r.Id).Concat(editor.Document.Messages.Select(m => m.Id)).ToArray();
        Assert.Equal(ids.Length, ids.Distinct().Count());

        // One undo gives the chart as it is on disk.
        Assert.Equal("Recover autosave", editor.History.UndoName);
        editor.Undo();
        Assert.Equal(120f, editor.Document.Tempo);
        editor.Redo();
        Assert.True(editor.Save().Saved);
        Assert.False(File.Exists(desk.Autosave));
        Assert.Null(Recovery.Find(desk.Chart, desk.Autosave));
        Assert.Equal(125f, ChartReader.Load(desk.Chart).Tempo);
    }

    [Fact]
    public void Declining_deletes_the_side_file_and_an_older_or_equal_one_is_not_offered()
    {
        var desk = new Desk();
        var crashed = desk.Open();
        crashed.Do(new SetTempo(125f));
        desk.Run(crashed, 61);
        var recovery = Recovery.Find(desk.Chart, desk.Autosave).Must();
        Assert.True(recovery.Decline());
        Assert.False(File.Exists(desk.Autosave));

        // Older than the chart (the chart was saved since): nothing to offer.
        crashed.Do(new SetTempo(126f));
        desk.Run(crashed, 61);
        File.SetLastWriteTimeUtc(desk.Chart, desk.Clock.GetUtcNow().UtcDateTime.AddSeconds(5));
        Assert.Null(Recovery.Find(desk.Chart, desk.Autosave));

        // Newer but the same text as the chart: nothing to offer either.
        File.WriteAllText(desk.Autosave, SMALL_CHART);
        // Ten seconds ahead beats the chart's five, so by time alone this file would be offered;
        // the equal text is what makes Find return null.
        File.SetLastWriteTimeUtc(desk.Autosave, desk.Clock.GetUtcNow().UtcDateTime.AddSeconds(10));
        Assert.Null(Recovery.Find(desk.Chart, desk.Autosave));
    }

    [Fact]
    public void A_side_file_the_game_would_refuse_is_kept_and_its_problem_told()
    {
        var desk = new Desk();
        var crashed = desk.Open();
        // The autosave is written even with a velocity that Save would refuse, so the bad value
        // reaches the side file and is met on recovery.
        crashed.Do(new SetVelocity(Ids(crashed.Document.Rows[0]), 0f));
        desk.Run(crashed, 61);
        var recovery = Recovery.Find(desk.Chart, desk.Autosave).Must();
        var editor = desk.Open();
        var problem = editor.Recover(recovery);
        Assert.NotNull(problem);
        Assert.Contains("row 0: Velocity must be 0.5 to 100 (got 0)", problem.Message);
        Assert.True(File.Exists(desk.Autosave));
        Assert.False(editor.IsDirty);
    }
}
