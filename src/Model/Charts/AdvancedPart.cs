using System.Collections.Immutable;
using System.Numerics;
using System.Text.Json;
using Korvan.Utils;

namespace Lumora.Model.Charts;

/// <summary>
/// One item of the advanced part: a hazard template struck on beat <see cref="Order"/>, announced
/// <see cref="PreparingTime"/> beats before. <see cref="Parameters"/> holds the template's own fields as the
/// file gives them (only fields of the template's kind), so a new hazard kind needs no change here.
/// </summary>
public sealed record EditorItem(ElementId Id, float Order, float PreparingTime, ShockLevel CameraShock, string Template, Vector2 Position, bool SwitchOn)
{
    public const ShockLevel DEFAULT_SHOCK = ShockLevel.Slightly;

    public ImmutableDictionary<string, JsonElement> Parameters { get; init; } = ImmutableDictionary<string, JsonElement>.Empty;

    // Edits refuse an unknown template, so every item of a document has a kind.
    public HazardKind Kind => HazardKinds.Template(Template) ?? throw new InvalidOperationException($"\"{Template}\" is not a hazard template");

    /// <summary>A new item of <paramref name="template"/> with none of its parameters set (the game's defaults apply).</summary>
    public static EditorItem Of(string template, float order, float preparingTime, Vector2 position) =>
        new(default, order, preparingTime, DEFAULT_SHOCK, template, position, false);

    public bool TryGet(string field, out JsonElement value) => Parameters.TryGetValue(field, out value);
}

/// <summary>
/// The advanced part of a chart: its own clock (a <see cref="Tempo"/> of null follows the chart's) and its items
/// in authored order; the scheduler takes them in that order and never sorts.
/// </summary>
public sealed record AdvancedPart(float? Tempo, float Offset, float DeltaOffset, bool AutoSwitchMode, ImmutableArray<EditorItem> Items)
{
    public static readonly AdvancedPart Empty = new(null, 0f, 0f, true, ImmutableArray<EditorItem>.Empty);

    public int IndexOf(ElementId id)
    {
        for (int i = 0; i < Items.Length; i++) if (Items[i].Id == id) return i;
        return -1;
    }

    public EditorItem? Item(ElementId id)
    {
        int i = IndexOf(id);
        return i < 0 ? null : Items[i];
    }

    public float TempoFor(ChartDocument doc) => Tempo ?? doc.Tempo;
}
