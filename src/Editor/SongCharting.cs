using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Lumora.Model.Audio;

namespace Lumora.Editor;

/// <summary>
/// The editor's uses of a song's analysis: the tempo it proposes (as one undoable change) and the rows it
/// writes into an empty stretch of a chart (as another), made fair for the autopilot.
/// </summary>
public static class SongCharting
{
    /// <summary>A chart tempo this close to the beats' own counts as theirs: rows then go on the tracked beats.</summary>
    public const double SAME_TEMPO = 0.01;
    /// <summary>Beats kept clear next to the rows already there, so the new ones do not crowd them.</summary>
    public const float CLEAR_BEATS = 2f;

    /// <summary>The tempo and offset the beats propose: an offset of less than a beat, so row beats are the music's beats.</summary>
    public static IChartEdit DetectTempo(BeatAnalysis song)
    {
        var (tempo, offset) = AutoChart.Grid(song);
        return new CompositeEdit("Detect tempo", ImmutableArray.Create<IChartEdit>(new SetTempo(tempo), new SetOffset(offset)));
    }

    /// <summary>The seconds from <paramref name="cursor"/> (a row beat) to the next row, less the beats kept clear either side; null when nothing is empty there.</summary>
    public static (double From, double To)? EmptyStretch(ChartDocument doc, float cursor, double songSeconds)
    {
        float from = cursor, to = float.PositiveInfinity;
        foreach (var r in doc.Rows)
        {
            if (r.Order <= cursor) from = Math.Max(from, r.Order + CLEAR_BEATS);
            else to = Math.Min(to, r.Order - CLEAR_BEATS);
        }
        double fromSeconds = Math.Max(0, doc.SecondsOf(from));
        double toSeconds = float.IsPositiveInfinity(to) ? songSeconds + 1 : doc.SecondsOf(to);
        return toSeconds - fromSeconds >= 2 * 60.0 / doc.Tempo ? (fromSeconds, toSeconds) : null;
    }

    /// <summary>
    /// The rows and messages the song's analysis writes between the stretch's ends, on the chart's own timing: on
    /// the tracked beats when the chart keeps their tempo, else on the chart's grid (a tempo tapped in by hand).
    /// </summary>
    public static ChartDocument Written(ChartDocument doc, BeatAnalysis song, int difficulty, ulong seed, double fromSeconds, double toSeconds)
    {
        double tracked = AutoChart.GridTempo(song);
        var heard = Math.Abs(doc.Tempo - tracked) <= tracked * SAME_TEMPO ? song : AutoChart.OnGrid(song, doc.Tempo, doc.Offset);
        var written = AutoChart.Write(heard, new AutoChartOptions { Difficulty = difficulty, Seed = seed, FromSeconds = fromSeconds, ToSeconds = toSeconds });
        var rows = written.Rows.Select(r => r with { Order = OrderIn(doc, written.SecondsOf(r.Order)) });
        var messages = written.Messages.Select(m => m with { AppearAtOrder = (float)Math.Round(m.AppearAtOrder * 60.0 / written.Tempo * doc.Tempo / 60.0 * 4) / 4f });
        return doc with { Rows = rows.ToImmutableArray(), Messages = messages.ToImmutableArray() };
    }

    /// <summary>The row beat of <paramref name="seconds"/> in <paramref name="doc"/>: on a quarter beat when a hair from one.</summary>
    private static float OrderIn(ChartDocument doc, double seconds)
    {
        double order = seconds * doc.Tempo / 60.0 - doc.Offset;
        double quarter = Math.Round(order * 4) / 4;
        return (float)(Math.Abs(order - quarter) < 0.02 ? quarter : Math.Round(order, 3));
    }

    /// <summary>Adds what <paramref name="written"/> holds to <paramref name="doc"/>, and the ids the new rows got.</summary>
    public static (ChartDocument Doc, ImmutableHashSet<ElementId> Added) Add(ChartDocument doc, ChartDocument written)
    {
        var edit = AddAll("Auto-chart", written);
        int first = doc.NextId;
        var after = edit.Apply(doc);
        var added = after.Rows.Where(r => r.Id.Value >= first).Select(r => r.Id).ToImmutableHashSet();
        return (after, added);
    }

    /// <summary>One undoable change that adds the rows and messages of <paramref name="written"/>.</summary>
    public static IChartEdit AddAll(string name, ChartDocument written) => new CompositeEdit(name,
        written.Rows.Select(r => (IChartEdit)new AddRow(r)).Concat(written.Messages.Select(m => (IChartEdit)new AddMessage(m.AppearAtOrder, m.Text))).ToImmutableArray());

    /// <summary>The rows and messages of <paramref name="after"/> that <paramref name="before"/> does not hold, by id.</summary>
    public static ChartDocument Difference(ChartDocument before, ChartDocument after)
    {
        var rows = before.Rows.Select(r => r.Id).ToHashSet();
        var messages = before.Messages.Select(m => m.Id).ToHashSet();
        return after with
        {
            Rows = after.Rows.Where(r => !rows.Contains(r.Id)).ToImmutableArray(),
            Messages = after.Messages.Where(m => !messages.Contains(m.Id)).ToImmutableArray(),
        };
    }
}

/// <summary>What a background job of the editor found: the analysis, the chart it wrote, or why it has neither.</summary>
public sealed record SongChartOutcome(BeatAnalysis? Analysis, ChartDocument? Written, AutoChartResult? Checked, string? Problem, bool Cancelled);

/// <summary>
/// Listens to a song (unless it has been heard already) and, when asked, writes rows for a stretch of a chart and
/// makes them fair, on a thread of its own; the editor's game is never touched. Progress and cancel work from any
/// thread.
/// </summary>
public sealed class SongChartJob
{
    private readonly CancellationTokenSource cancel = new();
    private volatile float progress;

    private SongChartJob(string what) { What = what; }

    /// <summary>What the job is doing, for the progress bar ("Listening to the song").</summary>
    public string What { get; private set; }
    public float Progress => progress;
    public Task<SongChartOutcome> Completion { get; private set; } = null!;
    public bool IsDone => Completion.IsCompleted;

    public void Cancel()
    {
        try { cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// Starts the job: <paramref name="heard"/> is the song's analysis when it is known; <paramref name="write"/>,
    /// when given, makes the rows from it (the stretch and its fairness) and reports its own progress, 0 to 1.
    /// </summary>
    public static SongChartJob Start(string audioPath, BeatAnalysis? heard, Func<BeatAnalysis, Action<float>, CancellationToken, (ChartDocument Written, AutoChartResult? Checked)>? write)
    {
        var job = new SongChartJob(heard == null ? "Listening to the song" : "Writing the chart");
        var done = new TaskCompletionSource<SongChartOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        job.Completion = done.Task;
        float listenShare = heard != null ? 0f : write == null ? 1f : 0.5f;
        var thread = new Thread(() =>
        {
            SongChartOutcome outcome;
            var token = job.cancel.Token;
            BeatAnalysis? song = heard;
            try
            {
                song ??= BeatAnalyzer.Analyze(audioPath, new Reporter(p => job.progress = (float)(p * listenShare)), token);
                if (write == null) outcome = new SongChartOutcome(song, null, null, null, false);
                else
                {
                    job.What = "Writing the chart";
                    var (written, check) = write(song, p => job.progress = listenShare + p * (1f - listenShare), token);
                    outcome = token.IsCancellationRequested || check is { Report.Cancelled: true }
                        ? new SongChartOutcome(song, null, null, null, true)
                        : new SongChartOutcome(song, written, check, null, false);
                }
            }
            catch (OperationCanceledException) { outcome = new SongChartOutcome(song, null, null, null, true); }
            catch (AudioAnalysisException e) { outcome = new SongChartOutcome(null, null, null, e.Message, false); }
            // Whatever goes wrong on this thread is the job's to report: the editor keeps running.
            catch (Exception e) { outcome = new SongChartOutcome(song, null, null, e.Message, false); }
            job.progress = 1f;
            done.SetResult(outcome);
        })
        { IsBackground = true, Name = "Song charting" };
        thread.Start();
        return job;
    }

    /// <summary>Hears the analysis's progress on the analysing thread itself (no context to post to).</summary>
    private sealed class Reporter(Action<double> report) : IProgress<double>
    {
        public void Report(double value) => report(value);
    }
}
