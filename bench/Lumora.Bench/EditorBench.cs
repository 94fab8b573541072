using System.Collections.Immutable;
using System.Diagnostics;
using Korvan.System;
using Lumora.Platform;

namespace Lumora.Bench;

/// <summary>
/// The chart editor's screen on a long chart (the longest shipped chart laid end to end to some 2,000 rows, and
/// the advanced items of the shipped chart with the most laid end to end to some 1,000 items),
/// headless at 1280x800 (the painter's calls go to the null renderer): frame time and bytes while it is looked
/// at zoomed all the way out (the most rows drawn) and while it previews, and the time of an edit and its undo
/// on a document that size.
/// </summary>
public static class EditorBench
{
    private const int TARGET_ROWS = 2000, TARGET_ITEMS = 1000;
    private const int WARMUP_FRAMES = 120, FRAMES = 600, EDITS = 200;
    // The headless audio keeps the names of its last 64 one-shots; the metronome fills that list first.
    private const int PREVIEW_WARMUP_FRAMES = 2000;

    private const double GOAL_FRAME_MS = 2.0;
    private const double GOAL_EDIT_MS = 1.0;

    public static int Run(BenchReport report)
    {
        using var game = new BenchGame("editor", width: 1280, height: 800);
        var host = game.Host;
        string charts = Path.Combine(host.Engine.Platform.PersistentDataPath, "bench-charts");
        Directory.CreateDirectory(charts);
        var doc = LongChart(out string source);
        File.WriteAllText(Path.Combine(charts, "kv07-unity.json"), ChartWriter.Write(doc));
        var context = GameContext.Of(host.Engine);
        context.EditorWorkspace = new ChartWorkspace(charts, charts, Path.Combine(charts, "editor"));
        if (!EditorContent.Open(host.Engine, Persistent.Of(host.Engine).AudioManager.FindSong("kv07-unity").Required("the song kv07-unity"))) return Fail("the editor did not open");
        host.Step(2);
        var screen = host.Engine.FindFirst<EditorScreen>();
        if (screen == null || screen.Editor == null) return Fail("no editor screen");

        // Zoomed all the way out, early enough in the song that the preview has music to play; every frame still
        // walks the whole document.
        for (int i = 0; i < 20; i++)
        {
            host.Input.TapKey(Key.Minus);
            host.Step();
        }
        screen.MoveCursor(40f, true);
        var idle = Frames(host, WARMUP_FRAMES);
        host.Input.TapKey(Key.Space);
        host.Step();
        var preview = Frames(host, PREVIEW_WARMUP_FRAMES);
        if (!screen.Previewing) return Fail("the preview stopped");
        host.Input.TapKey(Key.Space);
        host.Step();
        // The item mode draws every item at full strength and the field's announcements.
        host.Input.TapKey(Key.I);
        host.Step();
        screen.MoveCursor(40f, true);
        host.Input.TapKey(Key.Space);
        host.Step();
        var items = Frames(host, WARMUP_FRAMES);
        if (!screen.ItemMode || !screen.Previewing) return Fail("the item mode's preview stopped");
        host.Input.TapKey(Key.Space);
        host.Step();

        var editor = screen.Editor;
        var times = new double[EDITS];
        for (int i = 0; i < EDITS; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var id = new ElementId(editor.Document.NextId);
            editor.Do(new CompositeEdit("Add row", ImmutableArray.Create<IChartEdit>(AddRow.At(i * 0.5f + 0.25f), new SetBlock(id, 1 + i % 9, BlockKind.Plain))));
            editor.Undo();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        double edit = times[EDITS / 2];

        Console.WriteLine($"{editor.Document.Rows.Length} rows and {editor.Document.Advanced?.Items.Length ?? 0} items ({source} end to end), {screen.PixelsPerBeat:0} px per beat; {FRAMES} frames each after {WARMUP_FRAMES} ({PREVIEW_WARMUP_FRAMES} previewing)");
        Console.WriteLine();
        Console.WriteLine($"{"case",-24} {"ms / frame (median)",20} {"ms (99th)",10} {"bytes / frame",14}");
        Console.WriteLine(new string('-', 72));
        Console.WriteLine($"{"looked at",-24} {idle.Median,20:0.000} {idle.Slow,10:0.000} {idle.Bytes,14:N0}");
        Console.WriteLine($"{"previewing",-24} {preview.Median,20:0.000} {preview.Slow,10:0.000} {preview.Bytes,14:N0}");
        Console.WriteLine($"{"items, previewing",-24} {items.Median,20:0.000} {items.Slow,10:0.000} {items.Bytes,14:N0}");
        Console.WriteLine($"{"add row + undo",-24} {edit,20:0.000}");
        Console.WriteLine();

        double worst = Math.Max(Math.Max(idle.Median, preview.Median), items.Median);
        double bytes = Math.Max(Math.Max(idle.Bytes, preview.Bytes), items.Bytes);
        report.Goal("Editor frame, 2,000 rows and 1,000 items zoomed out: ms (median)", $"{worst:0.000}", worst <= GOAL_FRAME_MS, $"<= {GOAL_FRAME_MS}");
        report.Goal("Editor frame: bytes / frame", $"{bytes:N0}", bytes == 0, "0");
        report.Goal("Editor edit and undo, 2,000 rows: ms (median)", $"{edit:0.000}", edit <= GOAL_EDIT_MS, $"<= {GOAL_EDIT_MS}");
        return 0;
    }

    private readonly record struct FrameFigures(double Median, double Slow, double Bytes);

    private static FrameFigures Frames(HeadlessHost host, int warmup)
    {
        host.Step(warmup);
        var ms = new double[FRAMES];
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < FRAMES; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Array.Sort(ms);
        return new FrameFigures(ms[FRAMES / 2], ms[FRAMES * 99 / 100], bytes / (double)FRAMES);
    }

    /// <summary>The shipped chart with the most rows, repeated one after another until it has about <see cref="TARGET_ROWS"/>.</summary>
    private static ChartDocument LongChart(out string source)
    {
        var files = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "charts"), "*.json");
        ChartDocument? found = null;
        source = "";
        foreach (var f in files)
        {
            var d = ChartReader.Load(f);
            if (found == null || d.Rows.Length > found.Rows.Length) { found = d; source = Path.GetFileNameWithoutExtension(f); }
        }
        var longest = found.Required("a shipped chart");
        float span = longest.Rows[^1].Order + 4f;
        var rows = ImmutableArray.CreateBuilder<EditorRow>();
        for (int copy = 0; rows.Count < TARGET_ROWS; copy++)
            foreach (var r in longest.Rows) rows.Add(r with { Id = new ElementId(rows.Count + 1), Order = r.Order + copy * span });

        AdvancedPart? most = null;
        foreach (var f in files)
        {
            var part = ChartReader.Load(f).Advanced;
            if (part != null && (most == null || part.Items.Length > most.Items.Length)) most = part;
        }
        var items = ImmutableArray.CreateBuilder<EditorItem>();
        if (most != null && most.Items.Length > 0)
        {
            float itemSpan = most.Items[^1].Order + 4f;
            for (int copy = 0; items.Count < TARGET_ITEMS; copy++)
                foreach (var item in most.Items) items.Add(item with { Id = new ElementId(rows.Count + items.Count + 1), Order = item.Order + copy * itemSpan });
        }
        var advanced = most == null ? null : most with { Tempo = null, Items = items.ToImmutable() };
        return longest with
        {
            Rows = rows.ToImmutable(), Advanced = advanced, NextId = rows.Count + items.Count + 1, Messages = ImmutableArray<EditorMessage>.Empty,
        };
    }

    private static int Fail(string why)
    {
        Console.WriteLine($"editor: {why}");
        return 1;
    }
}
