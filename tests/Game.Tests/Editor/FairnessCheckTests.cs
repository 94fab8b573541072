/*
 * Checks the fairness check, in which an autopilot plays a chart in a game of its own and reports
 * the lives lost and the hazards that took them. The charts are built here by Chart, as rows with
 * a gap that can be passed plus walls that cannot, so the place of each loss is known beforehand.
 * Most tests call Run, which plays on the calling thread and returns the report; others use Start
 * or the editor's CheckFairness and await Completion. They also cover cancelling, charts that
 * cannot be played, and how the report becomes the editor's save warning.
 */
using System.Collections.Immutable;
using System.Numerics;
using Korvan.Utils;
using Xunit;
using static Game.Tests.Editor.EditorWorld;

namespace Game.Tests.Editor;

public class FairnessCheckTests
{
    /// <summary>
    /// Upper limit for awaiting a check. WaitAsync throws once it has passed, so a check that hangs
    /// fails its test instead of stopping the whole run.
    /// </summary>
    private static readonly TimeSpan GENEROUS = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Builds new options on each call, with a new work folder, so two runs never share files, even
    /// within one test.
    /// </summary>
    private static FairnessOptions Options() => new() { AssetsDirectory = Frame.GameHarness.AssetsDirectory, WorkDirectory = NewFolder() };

    /// <summary>At 120 beats a minute: rows with a wide gap every 4 beats from beat 4 to 24, and a wall across every lane on each beat of <paramref name="walls"/>.</summary>
    private static ChartDocument Chart(params float[] walls)
    {
        var doc = ChartDocument.Empty(120f, 0f);
        for (int beat = 4; beat <= 24; beat += 4)
        {
            // A wall takes the place of the gap row on its beat. A wall between them, such as beat
            // 14, is an extra row.
            if (walls.Contains(beat)) continue;
            // The gap moves from side to side, so the autopilot has to steer.
            int gap = beat % 8 == 0 ? 2 : 8;
            // Leaves three of the nine lanes open: a gap at 2 blocks lanes 4 to 9, and a gap at 8
            // blocks lanes 1 to 6. Each of these rows has six blocks, which lets a test find a
            // wall by its nine.
            var blocks = Enumerable.Range(1, 9).Where(l => Math.Abs(l - gap) > 1).Select(l => new EditorBlock(l, BlockKind.Plain)).ToImmutableArray();
            doc = new AddRow(new EditorRow(default, beat, ChartDocument.DEFAULT_VELOCITY, ShockLevel.None, blocks)).Apply(doc);
        }
        foreach (var beat in walls)
            doc = new AddRow(new EditorRow(default, beat, ChartDocument.DEFAULT_VELOCITY, ShockLevel.None,
                Enumerable.Range(1, 9).Select(l => new EditorBlock(l, BlockKind.Plain)).ToImmutableArray())).Apply(doc);
        return doc;
    }

    /// <summary>
    /// Writes losses as text such as "14 Row 3 Block", for failure messages and for comparing two
    /// runs. Beats are rounded to whole numbers and ids are left out, so a comparison covers beat,
    /// part, index and kind.
    /// </summary>
    private static string Losses(FairnessReport r) => string.Join("; ", r.Losses.Select(l => $"{l.Beat:0} " + string.Join(",", l.Hazards.Select(h => $"{h.Part} {h.Index} {h.Kind}"))));

    [Fact]
    public void A_fair_chart_is_played_to_the_end_without_a_life_lost()
    {
        var progress = new List<float>();
        var report = FairnessCheck.Run(Chart(), Options(), progress.Add, CancellationToken.None);
        Assert.True(report.IsFair, $"finished {report.Finished}, cancelled {report.Cancelled}, problem {report.Problem}, losses {Losses(report)}");
        Assert.Equal(5, report.LivesLeft);
        Assert.Null(report.Warning);
        Assert.True(progress.Count > 10);
        // Comparing the list with its sorted self shows that progress never steps back; equal
        // values in a row are allowed.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1f, progress[^1]);
    }

    /// <summary>
    /// One wall costs one life of five, so the run still finishes. The chart is then not fair, yet
    /// there is no warning, as that is kept for charts that were not played to the end.
    /// </summary>
    [Fact]
    public void A_wall_across_every_lane_is_named_by_its_beat_and_row_and_the_same_chart_gives_the_same_report()
    {
        var doc = Chart(14f);
        var wall = doc.Rows.Single(r => r.Blocks.Length == 9);
        var report = FairnessCheck.Run(doc, Options(), null, CancellationToken.None);

        Assert.True(report.Finished, report.Problem);
        var loss = Assert.Single(report.Losses);
        Assert.InRange(loss.Beat, 13.5f, 14.5f);
        var hit = Assert.Single(loss.Hazards);
        Assert.Equal(new HazardHit(ChartPart.Row, wall.Id, doc.RowIndexOf(wall.Id), "Block"), hit);
        Assert.Equal(4, report.LivesLeft);
        Assert.False(report.IsFair);
        Assert.Null(report.Warning);

        Assert.Equal(Losses(report), Losses(FairnessCheck.Run(doc, Options(), null, CancellationToken.None)));
    }

    [Fact]
    public void A_field_of_circles_no_dot_can_dodge_is_named_by_its_item()
    {
        var doc = Chart();
        doc = new AddItem(EditorItem.Of(HazardKinds.CIRCLE_FIELD, 18f, 2f, Vector2.Zero)).Apply(doc);
        var id = doc.Advanced.Must().Items[0].Id;
        // Lays out a grid of 7 rows (y from -5 to 4) by 5 columns (x from -3 to 3), 35 circles 1.5
        // apart. With both scales at 3 they are all the same size and leave no way through.
        var cover = new List<Vector2>();
        for (float y = -5f; y <= 5f; y += 1.5f)
            for (float x = -3f; x <= 3f; x += 1.5f) cover.Add(new Vector2(x, y));
        doc = new SetParameter(id, "NumberOfCircles", ItemParameters.Whole(cover.Count)).Apply(doc);
        // Random placing has to be off for the listed positions to count, and the number of
        // circles above is taken from the same list so that the two agree.
        doc = new SetParameter(id, "RandomPosition", ItemParameters.Flag(false)).Apply(doc);
        doc = new SetParameter(id, "Positions", ItemParameters.Points(cover)).Apply(doc);
        doc = new SetParameter(id, "MinScale", ItemParameters.Number(3f)).Apply(doc);
        doc = new SetParameter(id, "MaxScale", ItemParameters.Number(3f)).Apply(doc);

        var report = FairnessCheck.Run(doc, Options(), null, CancellationToken.None);
        Assert.True(report.Finished, report.Problem);
        var loss = Assert.Single(report.Losses);
        Assert.InRange(loss.Beat, 17.5f, 18.5f);
        Assert.Equal(new HazardHit(ChartPart.Item, id, 0, HazardKinds.CIRCLE_FIELD), Assert.Single(loss.Hazards));
    }

    [Fact]
    public async Task A_chart_the_autopilot_cannot_finish_is_flagged_for_the_save_which_still_saves()
    {
        string path = Path.Combine(NewFolder(), "walls.json");
        // Five walls against five lives: the last life goes on beat 20, so the gap row on beat 24
        // is never reached.
        var editor = ChartEditor.New(path, Chart(4f, 8f, 12f, 16f, 20f), path + ChartAutosave.SUFFIX, new ManualClock());
        Assert.Null(editor.SaveWarning);

        var check = editor.CheckFairness(Options());
        var report = await check.Completion.WaitAsync(GENEROUS);
        Assert.False(report.Finished, $"lives {report.LivesLeft}, losses {Losses(report)}");
        Assert.Equal(0, report.LivesLeft);
        Assert.Equal(new[] { 4, 8, 12, 16, 20 }, report.Losses.Select(l => (int)MathF.Round(l.Beat)));
        // The third argument is a tolerance, so progress of at least 0.5 passes; the run ends
        // early and need not report 1.
        Assert.Equal(1f, check.Progress, 0.5f);
        Assert.Same(report, editor.FairnessOfCurrent);
        // The loss is measured while playing and may be a little off beat 20, so the measured beat
        // is replaced in the message before the wording is compared.
        Assert.Equal("The autopilot cannot finish this chart: it lost its last life on beat 20.", editor.SaveWarning?.Replace(report.Losses[^1].Beat.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture), "20"));

        // A warning, not a refusal; and a changed chart is one the check has not seen.
        Assert.True(editor.Save().Saved);
        editor.Do(new DeleteRows(ImmutableArray.Create(editor.Document.Rows[^1].Id)));
        Assert.Null(editor.FairnessOfCurrent);
        editor.Undo();
        // Undo brings back the very report and not a new one, so a report belongs to the document
        // it was made for and counts again when that document returns.
        Assert.Same(report, editor.FairnessOfCurrent);
    }

    [Fact]
    public async Task A_check_cancelled_before_it_plays_says_so_and_warns_of_nothing()
    {
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        var check = FairnessCheck.Start(Chart(14f), Options(), cancelled.Token);
        var first = await check.Completion.WaitAsync(GENEROUS);
        Assert.True(first.Cancelled);
        Assert.False(first.Finished);
        Assert.Null(first.Warning);

        // Cancelled as it plays, on its own thread, it stops where it is.
        using var partway = new CancellationTokenSource();
        // Progress 0.3 comes before the wall on beat 14, which lies past the middle of a chart
        // ending on beat 24, so a run that stops there has lost nothing.
        var report = FairnessCheck.Run(Chart(14f), Options(), p => { if (p > 0.3f) partway.Cancel(); }, partway.Token);
        Assert.True(report.Cancelled);
        Assert.Empty(report.Losses);
    }

    [Fact]
    public void A_shipped_chart_the_autopilot_plays_cleanly_is_reported_fair()
    {
        var doc = ChartReader.Load(Path.Combine(Frame.GameHarness.AssetsDirectory, "charts", "kv07-unity.json"));
        var report = FairnessCheck.Run(doc, Options(), null, CancellationToken.None);
        Assert.True(report.IsFair, $"finished {report.Finished}, problem {report.Problem}, losses {Losses(report)}");
        // Played to the last row and past it.
        Assert.True(report.PlayedSeconds >= FairnessCheck.EndOf(doc), $"played {report.PlayedSeconds} s of {FairnessCheck.EndOf(doc)}");
    }

    /// <summary>
    /// The check starts a second game in the same process. The current engine and the Persistent
    /// instance must be the editor's own again after the await, and its scenes must not include the
    /// check's.
    /// </summary>
    [Fact]
    public async Task The_check_runs_in_a_game_of_its_own_and_leaves_the_editor_s_game_alone()
    {
        using var editorGame = Frame.GameHarness.Start();
        using (editorGame.Engine.Enter())
        {
            var before = Korvan.System.Persistent.Instance;
            var check = FairnessCheck.Start(Chart(14f), Options());
            var report = await check.Completion.WaitAsync(GENEROUS);
            Assert.Single(report.Losses);
            Assert.Same(editorGame.Engine, Lumora.Platform.Engine.Current);
            Assert.Same(before, Korvan.System.Persistent.Instance);
            Assert.False(editorGame.Engine.Scenes.IsLoaded(FairnessCheck.SCENE));
        }
        // Runs the editor's game for a few more frames, which would throw if the check had
        // disturbed what it depends on.
        editorGame.Step(3);
    }

    /// <summary>
    /// A failed start must arrive as a report through Completion, not as an exception. Cancelled
    /// stays false, so the editor can tell a failure from a check the author stopped.
    /// </summary>
    [Fact]
    public async Task A_check_whose_game_cannot_start_reports_why_instead_of_failing_the_editor()
    {
        var nowhere = new FairnessOptions { AssetsDirectory = Path.Combine(NewFolder(), "no-assets"), WorkDirectory = NewFolder() };
        var report = await FairnessCheck.Start(Chart(), nowhere).Completion.WaitAsync(GENEROUS);
        Assert.False(report.Finished);
        Assert.False(report.Cancelled);
        Assert.False(string.IsNullOrEmpty(report.Problem));
        Assert.StartsWith("The fairness check could not play this chart: ", report.Warning);
    }

    [Fact]
    public void A_chart_the_game_refuses_is_reported_as_a_problem_not_played()
    {
        // The id is taken from one chart and used on a second, which works because building the
        // same chart twice gives its rows the same ids.
        var doc = new SetVelocity(ImmutableArray.Create(Chart().Rows[0].Id), 0f).Apply(Chart());
        var report = FairnessCheck.Run(doc, Options(), null, CancellationToken.None);
        Assert.False(report.Finished);
        Assert.Contains("Velocity", report.Problem);
        Assert.StartsWith("The fairness check could not play this chart", report.Warning);
    }
}
