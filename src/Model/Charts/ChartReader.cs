using System.Collections.Immutable;
using System.IO;
using System.Text.Json;

namespace Lumora.Model.Charts;

/// <summary>
/// Opens a chart file as a document. The values come from the game's own loader, so the editor sees a chart
/// exactly as the game would play it and refuses what the game refuses, but for properties the game does not
/// know: those are picked up beside it and kept (saving still runs the game's own check, which refuses them).
/// </summary>
public static class ChartReader
{
    /// <summary>Reads the chart at <paramref name="path"/>; throws <see cref="ChartException"/> naming the place of a mistake.</summary>
    public static ChartDocument Load(string path)
    {
        string name = Path.GetFileName(path);
        string text;
        try { text = File.ReadAllText(path); }
        catch (System.Exception e) when (e is IOException or System.UnauthorizedAccessException)
        {
            throw new ChartException($"{name}: cannot be read ({e.Message})");
        }
        return Parse(text, name);
    }

    public static ChartDocument Parse(string text, string name)
    {
        var chart = ChartFile.Parse(text, name, ChartDocument.BLOCK_TEMPLATES, keepUnknownFields: true);
        using var json = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = json.RootElement;
        int nextId = 1;

        var rows = ImmutableArray.CreateBuilder<EditorRow>(chart.Rows.Length);
        var rowElements = root.TryGetProperty("Rows", out var r) ? r : default;
        for (int i = 0; i < chart.Rows.Length; i++)
        {
            var note = chart.Rows[i];
            var rowElement = rowElements[i];
            var blockElements = rowElement.TryGetProperty("Blocks", out var b) ? b : default;
            var blocks = ImmutableArray.CreateBuilder<EditorBlock>(note.Blocks.Length);
            for (int j = 0; j < note.Blocks.Length; j++)
            {
                var info = note.Blocks[j];
                var blockElement = blockElements[j];
                blocks.Add(new EditorBlock(info.SpawnIndex, (BlockKind)info.TypeIndex, info.ForGravityBlock.DelayBeats, info.ForGravityBlock.GravityDirection)
                {
                    Extras = JsonExtras.Of(blockElement, ChartFile.BLOCK_FIELDS),
                    GravityExtras = blockElement.TryGetProperty("ForGravityBlock", out var g) ? JsonExtras.Of(g, ChartFile.GRAVITY_FIELDS) : JsonExtras.None,
                });
            }
            rows.Add(new EditorRow(new ElementId(nextId++), note.Order, note.Velocity, note.CameraShock, blocks.MoveToImmutable())
            {
                Extras = JsonExtras.Of(rowElement, ChartFile.ROW_FIELDS),
            });
        }

        var messages = ImmutableArray.CreateBuilder<EditorMessage>(chart.Messages.Length);
        var messageElements = root.TryGetProperty("Messages", out var m) ? m : default;
        for (int i = 0; i < chart.Messages.Length; i++)
        {
            var message = chart.Messages[i];
            messages.Add(new EditorMessage(new ElementId(nextId++), message.AppearAtOrder, message.Text)
            {
                Extras = JsonExtras.Of(messageElements[i], ChartFile.MESSAGE_FIELDS),
            });
        }

        var advanced = chart.Advanced != null ? AdvancedReader.Read(chart.Advanced, root.GetProperty("Advanced"), ref nextId) : null;

        return new ChartDocument(chart.Tempo, chart.Offset, rows.MoveToImmutable(), messages.MoveToImmutable())
        {
            Extras = JsonExtras.Of(root, ChartFile.ROOT_FIELDS),
            Advanced = advanced,
            TimingPoints = chart.TimingPoints,
            NextId = nextId,
        };
    }
}
