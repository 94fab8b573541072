using System;
using System.Globalization;
using Lumora.Model.Audio;
using Lumora.Platform;

namespace Lumora.Editor.Screen;

/// <summary>
/// Listening to the song on the editor screen: "Detect tempo" proposes the tempo and offset the beats keep,
/// "Auto-chart" fills the empty stretch from the cursor with rows at the chosen difficulty, made fair for the
/// autopilot. Both run in the background behind a progress bar with a Cancel button, and each lands as
/// one change undo takes back. A song just imported is listened to and charted at once.
/// </summary>
public sealed partial class EditorScreen
{
    /// <summary>What the song's analysis found, once heard; kept across playtests.</summary>
    public BeatAnalysis? Analysis { get; private set; }
    /// <summary>The difficulty auto-charting writes at, 1 to 8.</summary>
    public int Difficulty { get; private set; } = 4;
    public SongChartJob? ChartJob { get; private set; }
    public bool Charting => ChartJob is { IsDone: false };

    private enum JobFor : byte { Tempo, Stretch, Import }
    private JobFor jobFor;
    private ChartDocument? jobStart;
    private int shownPercent = -1;
    private string progressText = "";

    /// <summary>The progress bar's words, made again only when its percentage changes.</summary>
    public string ChartProgressText
    {
        get
        {
            if (ChartJob == null) return "";
            int percent = (int)(ChartJob.Progress * 100f);
            if (percent != shownPercent)
            {
                shownPercent = percent;
                progressText = string.Create(CultureInfo.InvariantCulture, $"{ChartJob.What}... {percent}%");
            }
            return progressText;
        }
    }

    private void StartAutoChartOnOpen()
    {
        var game = GameContext.Of(Engine);
        Difficulty = game.AutoChartDifficulty;
        if (game.Editor is { } session && session.Launch == Launch)
        {
            Analysis ??= session.Analysis;
            Difficulty = session.Difficulty ?? Difficulty;
        }
        if (Launch?.AutoChartDifficulty is int picked && Editing.Document.Rows.IsEmpty && Editing.History.Changes == 0)
        {
            Difficulty = picked;
            StartJob(JobFor.Import);
        }
    }

    private void RunAutoChart(EditorCommand command)
    {
        switch (command)
        {
            case EditorCommand.DetectTempo:
                if (Analysis != null) { ProposeTempo(Analysis); return; }
                StartJob(JobFor.Tempo);
                break;
            case EditorCommand.AutoChart: StartJob(JobFor.Stretch); break;
            case EditorCommand.Difficulty:
                Difficulty = Difficulty % ChartLadder.HARDEST + 1;
                Status($"Auto-chart writes at difficulty {Difficulty}");
                break;
            case EditorCommand.CancelCharting:
                ChartJob?.Cancel();
                break;
        }
    }

    private void StartJob(JobFor what)
    {
        if (Charting) { Status("Still listening: wait, or Cancel"); return; }
        if (Launch == null || !System.IO.File.Exists(Launch.AudioPath)) { Status("This song has no music to listen to"); return; }
        var doc = Editing.Document;
        float cursor = what == JobFor.Import ? float.NegativeInfinity : Cursor;
        if (what == JobFor.Stretch && SongCharting.EmptyStretch(doc, cursor, SongSeconds) == null)
        {
            Status("No empty stretch here: put the cursor before a gap between rows");
            return;
        }
        jobFor = what;
        jobStart = doc;
        shownPercent = -1;
        int difficulty = Difficulty;
        var fairness = FairnessOptions;
        Func<BeatAnalysis, Action<float>, System.Threading.CancellationToken, (ChartDocument, AutoChartResult?)>? write = what == JobFor.Tempo ? null
            : (song, progress, token) =>
            {
                // An imported song is charted on the tempo its beats propose, which lands first as its own change.
                var on = what == JobFor.Import ? SongCharting.DetectTempo(song).Apply(doc) : doc;
                var fair = fairness.SongSeconds > 0 ? fairness : new FairnessOptions { AssetsDirectory = fairness.AssetsDirectory, SongSeconds = (float)song.Duration };
                var stretch = SongCharting.EmptyStretch(on, cursor, song.Duration) ?? (0, 0);
                var written = SongCharting.Written(on, song, difficulty, 0, stretch.From, stretch.To);
                var (combined, added) = SongCharting.Add(on, written);
                var result = AutoCharter.MakeFair(combined, added, difficulty, fair, progress, token);
                return (SongCharting.Difference(on, result.Document), result);
            };
        ChartJob = SongChartJob.Start(Launch.AudioPath, Analysis, write);
        Status(ChartJob.What + "...");
    }

    private float SongSeconds => Music != null && Music.Clip != null ? Music.Clip.Length : 0f;

    /// <summary>Takes a finished job's outcome in, once; called every frame.</summary>
    private void FollowChartJob()
    {
        if (ChartJob == null || !ChartJob.IsDone) return;
        var outcome = ChartJob.Completion.Result;
        ChartJob = null;
        labelsFresh = false;
        if (outcome.Analysis != null)
        {
            Analysis = outcome.Analysis;
            if (GameContext.Of(Engine).Editor is { } session) session.Analysis = outcome.Analysis;
        }
        if (outcome.Cancelled) { Status("Cancelled"); return; }
        if (outcome.Problem != null)
        {
            Status("Cannot listen to this song: " + outcome.Problem);
            Log.Warning("Auto-chart failed: " + outcome.Problem);
            return;
        }
        if (!ReferenceEquals(Editing.Document, jobStart)) { Status("The chart changed meanwhile: run it again"); return; }
        var song = outcome.Analysis ?? throw new InvalidOperationException("A finished job heard no song");
        if (jobFor is JobFor.Tempo or JobFor.Import) ProposeTempo(song);
        if (jobFor == JobFor.Tempo || outcome.Written == null) return;
        if (outcome.Written.Rows.IsEmpty) { Status("The song has no beats to chart here"); return; }
        Editing.Do(SongCharting.AddAll("Auto-chart", outcome.Written));
        string fair = outcome.Checked is { Fair: true } ? "the autopilot finishes it unhurt"
            : outcome.Checked?.Report.Warning ?? $"the autopilot loses {outcome.Checked?.Report.Losses.Length} life(s)";
        Status($"Auto-charted {outcome.Written.Rows.Length} rows at difficulty {Difficulty}: {fair}" +
            (jobFor == JobFor.Import ? string.Create(CultureInfo.InvariantCulture, $"; tempo {Editing.Document.Tempo:0.##} bpm (T taps it, undo takes it back)") : ""));
        if (jobFor == JobFor.Import) AddToMenu();
    }

    private void ProposeTempo(BeatAnalysis song)
    {
        Editing.Do(SongCharting.DetectTempo(song));
        Status(string.Create(CultureInfo.InvariantCulture, $"Detected {Editing.Document.Tempo:0.##} bpm: tap T along the music to correct it"));
    }

    /// <summary>The progress bar and its Cancel button over the field while a job runs.</summary>
    internal static Rect ProgressBox(EditorLayout l) => new(l.Field.X - 20f, l.Field.Y + l.Field.Height / 2f - 50f, l.Field.Width + 40f, 100f);
}
