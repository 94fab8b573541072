using System;
using System.Collections.Generic;
using System.Globalization;
using Korvan.Utils;

/// <summary>
/// The editor's texts that show values (tempo, the inspector's fields, the problems), made again only when the
/// document or the selection changes, so a frame that changes nothing builds no strings.
/// </summary>
internal sealed class EditorLabels
{
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;
    private readonly Dictionary<int, string> beatNumbers = new();

    public string Tempo = "", Offset = "", Snap = "", Row = "", Velocity = "", Shock = "", Block = "", Delay = "", Direction = "";
    public string Message = "", Summary = "", Tap = "";
    public readonly List<string> Problems = new();
    public readonly List<string> Warnings = new();

    public void Update(EditorScreen s)
    {
        var doc = s.Editor.Document;
        Tempo = doc.Tempo.ToString("0.##", C) + " bpm";
        Offset = doc.Offset.ToString("0.###", C) + " beats";
        Snap = "1/" + s.Snap.Divisor.ToString(C);
        Summary = Count(doc.Rows.Length, "row") + " · " + Count(doc.Messages.Length, "message") + (s.Editor.IsDirty ? " · unsaved" : "");
        Tap = s.LastTap is { } fit ? $"Tap: {fit.Bpm.ToString("0.#", C)} bpm over {fit.Beats} beats" : "Tap T along the music";
        var row = s.SelectedRow;
        if (row != null)
        {
            Row = $"Row at beat {row.Order.ToString("0.###", C)}";
            Velocity = row.Velocity.ToString("0.##", C);
            Shock = row.CameraShock.ToString();
            int i = row.BlockIndexAt(s.SelectedLane);
            if (i >= 0)
            {
                var b = row.Blocks[i];
                Block = $"Lane {b.Lane}: {b.Kind}";
                Delay = b.GravityDelay.ToString("0.###", C) + " beats";
                Direction = b.GravityDirection switch { EditorBlock.LEFT => "Left", EditorBlock.RIGHT => "Right", _ => "Random" };
            }
            else Block = s.SelectedLane > 0 ? $"Lane {s.SelectedLane}: empty" : "Click a lane to pick its block";
        }
        else Row = s.Editor.Selection.Length > 1 ? $"{s.Editor.Selection.Length} rows selected" : "No row selected";
        Message = s.SelectedMessage is { } id && doc.Message(id) is { } m ? $"Message at beat {m.AppearAtOrder.ToString("0.###", C)}" : "";
        Problems.Clear();
        string file = System.IO.Path.GetFileName(s.Editor.Path) + ": ";
        foreach (var p in s.Problems) Problems.Add(WithoutFile(p.Message, file));
        Warnings.Clear();
        foreach (var w in s.Warnings) Warnings.Add(WithoutFile(w.Message, file));
    }

    /// <summary>The screen names its chart already: a problem is shown without the file name it starts with.</summary>
    private static string WithoutFile(string message, string file) => message.StartsWith(file, StringComparison.Ordinal) ? message[file.Length..] : message;

    private static string Count(int n, string what) => n.ToString(C) + " " + what + (n == 1 ? "" : "s");

    /// <summary>Makes the numbers of beats <paramref name="from"/> to <paramref name="to"/> now, so a preview scrolling through them makes none.</summary>
    public void PrepareBeatNumbers(int from, int to)
    {
        for (int beat = from; beat <= to; beat++) BeatNumber(beat);
    }

    /// <summary>The text of a whole beat number, made once per number.</summary>
    public string BeatNumber(int beat)
    {
        if (!beatNumbers.TryGetValue(beat, out var text)) beatNumbers[beat] = text = beat.ToString(C);
        return text;
    }

    public static string ShockName(ShockLevel s) => s.ToString();
}
