using System;
using System.Collections.Generic;
using System.Globalization;
using Korvan.Utils;

namespace Lumora.Editor.Screen;

/// <summary>
/// The editor's texts that show values (tempo, the inspector's fields, the problems), made again only when the
/// document or the selection changes, so a frame that changes nothing builds no strings.
/// </summary>
public sealed class EditorLabels
{
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;
    private readonly Dictionary<int, string> beatNumbers = new();

    public string Tempo = "", Offset = "", Snap = "", Row = "", Velocity = "", Shock = "", Block = "", Delay = "", Direction = "";
    public string Message = "", Summary = "", Tap = "";
    /// <summary>Each change of tempo's tempo (and offset), as the ruler marks it.</summary>
    public readonly List<string> TimingPoints = new();
    private readonly Dictionary<int, string> times = new();
    public readonly List<string> Problems = new();
    public readonly List<string> Warnings = new();
    public string Item = "", ItemBeat = "", ItemAnnounce = "", ItemShock = "", ItemPosition = "";
    /// <summary>The selected item's parameters' values, in its template's field order ("default" when unset).</summary>
    public readonly List<string> Parameters = new();
    /// <summary>The advanced clock's tempo, offset and per-item offset, as the inspector's buttons show them.</summary>
    public readonly string[] Clock = { "", "", "" };
    /// <summary>One line per life the last fairness check lost: its beat and what hit the dot.</summary>
    public readonly List<string> Losses = new();

    public void Update(EditorScreen s)
    {
        var doc = s.Editing.Document;
        // The tool bar shows and steps the stretch of tempo the cursor is in.
        int section = s.TempoSectionAtCursor;
        var point = section >= 0 ? doc.TimingPoints[section] : default;
        Tempo = Number(section >= 0 ? point.Tempo : doc.Tempo, "0.##") + " bpm";
        Offset = Number(section >= 0 ? point.Offset : doc.Offset) + " beats";
        TimingPoints.Clear();
        foreach (var p in doc.TimingPoints) TimingPoints.Add(Number(p.Tempo, "0.##") + " bpm" + (p.Offset != 0f ? " " + (p.Offset > 0f ? "+" : "") + Number(p.Offset) : ""));
        Snap = "1/" + s.Snap.Divisor.ToString(C);
        int items = doc.Advanced?.Items.Length ?? 0;
        Summary = Count(doc.Rows.Length, "row") + " · " + Count(doc.Messages.Length, "message") + (doc.Advanced != null ? " · " + Count(items, "item") : "")
            + (s.Editing.SaveWarning != null ? " · the autopilot cannot finish it" : "") + (s.Editing.IsDirty ? " · unsaved" : "");
        UpdateItems(s, doc);
        Tap = s.LastTap is { } fit ? $"Tap: {fit.Bpm.ToString("0.#", C)} bpm over {fit.Beats} beats" : "Tap T along the music";
        var row = s.SelectedRow;
        if (row != null)
        {
            Row = $"Row at beat {Number(row.Order)}";
            Velocity = row.Velocity.ToString("0.##", C);
            Shock = row.CameraShock.ToString();
            int i = row.BlockIndexAt(s.SelectedLane);
            if (i >= 0)
            {
                var b = row.Blocks[i];
                Block = $"Lane {b.Lane}: {b.Kind}";
                Delay = Number(b.GravityDelay) + " beats";
                Direction = b.GravityDirection switch { EditorBlock.LEFT => "Left", EditorBlock.RIGHT => "Right", _ => "Random" };
            }
            else Block = s.SelectedLane > 0 ? $"Lane {s.SelectedLane}: empty" : "Click a lane to pick its block";
        }
        else Row = s.Editing.Selection.Length > 1 ? $"{s.Editing.Selection.Length} rows selected" : "No row selected";
        Message = s.SelectedMessage is { } id && doc.Message(id) is { } m ? $"Message at beat {Number(m.AppearAtOrder)}" : "";
        Problems.Clear();
        string file = System.IO.Path.GetFileName(s.Editing.Path) + ": ";
        foreach (var p in s.Problems) Problems.Add(WithoutFile(p.Message, file));
        Warnings.Clear();
        foreach (var w in s.Warnings) Warnings.Add(WithoutFile(w.Message, file));
    }

    private void UpdateItems(EditorScreen s, ChartDocument doc)
    {
        var part = doc.Advanced ?? AdvancedPart.Empty;
        Clock[0] = "Tempo " + part.TempoFor(doc).ToString("0.##", C);
        Clock[1] = "Offset " + Number(part.Offset);
        Clock[2] = "Delta " + Number(part.DeltaOffset);
        Parameters.Clear();
        var item = s.SelectedItem;
        if (item != null)
        {
            int index = part.IndexOf(item.Id);
            Item = $"Item {index.ToString(C)}: {item.Template}";
            ItemBeat = Number(item.Order);
            ItemAnnounce = Number(item.PreparingTime);
            ItemShock = item.CameraShock.ToString();
            ItemPosition = $"Click the field to place it: {Number(item.Position.X, "0.##")}, {Number(item.Position.Y, "0.##")}";
            foreach (var field in item.Kind.Fields) Parameters.Add(item.TryGet(field, out var v) ? v.GetRawText() : "default");
        }
        else
        {
            Item = s.Editing.ItemSelection.Length > 1 ? $"{s.Editing.ItemSelection.Length.ToString(C)} items selected" : "No item selected";
            ItemPosition = "Click the lanes to add a " + s.Template;
        }
        Losses.Clear();
        if (s.FairnessReport is { } report) foreach (var loss in report.Losses) Losses.Add(EditorScreen.LossText(loss));
    }

    /// <summary>The screen names its chart already: a problem is shown without the file name it starts with.</summary>
    private static string WithoutFile(string message, string file) => message.StartsWith(file, StringComparison.Ordinal) ? message[file.Length..] : message;

    private static string Count(int n, string what) => n.ToString(C) + " " + what + (n == 1 ? "" : "s");

    /// <summary>Makes the numbers of beats <paramref name="from"/> to <paramref name="to"/> now, so a preview scrolling through them makes none.</summary>
    public void PrepareBeatNumbers(int from, int to)
    {
        for (int beat = from; beat <= to; beat++) BeatNumber(beat);
    }

    /// <summary>Makes the time ruler's texts of seconds <paramref name="from"/> to <paramref name="to"/> now, so a preview makes none.</summary>
    public void PrepareTimes(int from, int to)
    {
        for (int t = from; t <= to; t++) Time(t);
    }

    /// <summary>A whole second of the song as the time ruler writes it ("1:05"), made once per second.</summary>
    public string Time(int seconds)
    {
        if (!times.TryGetValue(seconds, out var text))
            times[seconds] = text = (seconds < 0 ? "-" : "") + (Math.Abs(seconds) / 60).ToString(C) + ":" + (Math.Abs(seconds) % 60).ToString("00", C);
        return text;
    }

    /// <summary>The text of a whole beat number, made once per number.</summary>
    public string BeatNumber(int beat)
    {
        if (!beatNumbers.TryGetValue(beat, out var text)) beatNumbers[beat] = text = beat.ToString(C);
        return text;
    }

    public static string ShockName(ShockLevel s) => s.ToString();

    /// <summary>A value as the screen shows it: at most <paramref name="format"/>'s decimals, and never "-0" for what rounds to nothing.</summary>
    public static string Number(double value, string format = "0.###")
    {
        string text = value.ToString(format, C);
        return text.Length > 1 && text[0] == '-' && IsZero(text) ? text[1..] : text;
    }

    private static bool IsZero(string text)
    {
        foreach (char c in text) if (c is not ('-' or '0' or '.')) return false;
        return true;
    }
}
