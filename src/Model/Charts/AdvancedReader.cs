using System.Collections.Immutable;
using System.Text.Json;

namespace Lumora.Model.Charts;

/// <summary>
/// Builds a document's advanced part from what the game's loader read (so its values are the game's) and the
/// item objects of the file (for which parameters each item sets).
/// </summary>
public static class AdvancedReader
{
    public static AdvancedPart Read(AdvancedChart chart, JsonElement element, ref int nextId)
    {
        float? tempo = element.TryGetProperty("Tempo", out _) ? chart.Tempo : null;
        var itemElements = element.TryGetProperty("Items", out var list) ? list : default;
        var items = ImmutableArray.CreateBuilder<EditorItem>(chart.Items.Length);
        for (int i = 0; i < chart.Items.Length; i++)
        {
            var read = chart.Items[i];
            var e = itemElements[i];
            var parameters = ImmutableDictionary.CreateBuilder<string, JsonElement>();
            // The chart was read through the loader, which refuses an unknown template.
            var kind = HazardKinds.Template(read.Template) ?? throw new InvalidOperationException($"\"{read.Template}\" is not a hazard template");
            foreach (var field in kind.Fields)
                if (e.TryGetProperty(field, out var value)) parameters[field] = value.Clone();
            items.Add(new EditorItem(new ElementId(nextId++), read.Order, read.PreparingTime, read.CameraShock, read.Template, read.Position, read.SwitchOn)
            {
                Parameters = parameters.ToImmutable(),
            });
        }
        return new AdvancedPart(tempo, chart.Offset, chart.DeltaOffset, chart.AutoSwitchMode, items.MoveToImmutable());
    }
}
