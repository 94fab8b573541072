using System;
using System.Collections.Immutable;
using System.Numerics;
using System.Text.Json;
using Korvan.Utils;

namespace Lumora.Editor;

/// <summary>Adds an item like <paramref name="Item"/> (it gets the document's next id) at its beat; a chart without an advanced part gets one.</summary>
public sealed record AddItem(EditorItem Item) : IChartEdit
{
    public string Name => "Add item";

    public ChartDocument Apply(ChartDocument doc) => ItemList.Items.Add(doc, Item);
}

/// <summary>Deletes the items with these ids; ids no longer in the document are passed over.</summary>
public sealed record DeleteItems(ImmutableArray<ElementId> Ids) : IChartEdit
{
    public string Name => Ids.Length == 1 ? "Delete item" : "Delete items";

    public ChartDocument Apply(ChartDocument doc) => ItemList.Items.Delete(doc, Ids);
}

/// <summary>Moves items by <paramref name="Beats"/>; each joins its new beat's place in the authored order.</summary>
public sealed record MoveItems(ImmutableArray<ElementId> Ids, float Beats) : IChartEdit
{
    public string Name => Ids.Length == 1 ? "Move item" : "Move items";

    public ChartDocument Apply(ChartDocument doc) => ItemList.Items.Move(doc, Ids, Beats);
}

/// <summary>Puts one item on beat <paramref name="Order"/>.</summary>
public sealed record SetItemOrder(ElementId Id, float Order) : IChartEdit
{
    public string Name => "Move item";

    public ChartDocument Apply(ChartDocument doc) => ItemList.Items.SetOrder(doc, Id, Order);
}

/// <summary>Places an item's hazard at <paramref name="Position"/> in the field (world units).</summary>
public sealed record SetItemPosition(ElementId Id, Vector2 Position) : IChartEdit
{
    public string Name => "Place item";

    public ChartDocument Apply(ChartDocument doc) => ItemList.Items.Change(doc, Id, i => i with { Position = Position });
}

/// <summary>How many beats before its strike an item is announced. A negative time is kept and named when saving.</summary>
public sealed record SetPreparingTime(ImmutableArray<ElementId> Ids, float Beats) : IChartEdit
{
    public string Name => "Set announcement";

    public ChartDocument Apply(ChartDocument doc) => ItemList.Items.Change(doc, Ids, i => i with { PreparingTime = Beats });
}

public sealed record SetItemShock(ImmutableArray<ElementId> Ids, ShockLevel Shock) : IChartEdit
{
    public string Name => "Set camera shock";

    public ChartDocument Apply(ChartDocument doc) => ItemList.Items.Change(doc, Ids, i => i with { CameraShock = Shock });
}

/// <summary>Whether the item lets the dot move up and down from its strike on.</summary>
public sealed record SetSwitchOn(ImmutableArray<ElementId> Ids, bool On) : IChartEdit
{
    public string Name => "Set vertical movement";

    public ChartDocument Apply(ChartDocument doc) => ItemList.Items.Change(doc, Ids, i => i with { SwitchOn = On });
}

/// <summary>Gives an item another hazard template; the parameters the new template does not have are dropped.</summary>
public sealed record SetItemTemplate(ElementId Id, string Template) : IChartEdit
{
    public string Name => "Set template";

    public ChartDocument Apply(ChartDocument doc)
    {
        var kind = HazardKinds.Template(Template)
            ?? throw new ArgumentException($"\"{Template}\" is not a hazard template (one of {HazardKinds.TemplateNames()})", nameof(Template));
        return ItemList.Items.Change(doc, Id, i =>
        {
            if (i.Template == Template) return i;
            var kept = i.Parameters;
            foreach (var field in i.Parameters.Keys) if (!kind.Fields.Contains(field)) kept = kept.Remove(field);
            return i with { Template = Template, Parameters = kept };
        });
    }
}

/// <summary>
/// Sets one parameter of an item, or clears it (a null value: the game's default applies). Only a field of the
/// item's template is accepted; whether the value is one the game takes is for the save check to say.
/// </summary>
public sealed record SetParameter(ElementId Id, string Field, JsonElement? Value) : IChartEdit
{
    public string Name => "Set " + Field;

    public ChartDocument Apply(ChartDocument doc)
    {
        var item = doc.Advanced?.Item(Id);
        if (item == null) return doc;
        var kind = item.Kind;
        if (kind == null || !kind.Fields.Contains(Field))
            throw new ArgumentException($"{Field} is not a parameter of a {item.Template} (it has {string.Join(", ", kind?.Fields ?? ImmutableArray<string>.Empty)})", nameof(Field));
        if (Value is JsonElement v)
        {
            if (item.Parameters.TryGetValue(Field, out var old) && JsonElement.DeepEquals(old, v)) return doc;
            return ItemList.Items.Change(doc, Id, i => i with { Parameters = i.Parameters.SetItem(Field, v.Clone()) });
        }
        return item.Parameters.ContainsKey(Field) ? ItemList.Items.Change(doc, Id, i => i with { Parameters = i.Parameters.Remove(Field) }) : doc;
    }
}

/// <summary>Sets the advanced part's clock: its tempo (null follows the chart's), offset, per-item beat offset and automatic mode switch.</summary>
public sealed record SetAdvancedClock(float? Tempo, float Offset, float DeltaOffset, bool AutoSwitchMode) : IChartEdit
{
    public string Name => "Set advanced timing";

    public ChartDocument Apply(ChartDocument doc)
    {
        var part = doc.Advanced ?? AdvancedPart.Empty;
        var changed = part with { Tempo = Tempo, Offset = Offset, DeltaOffset = DeltaOffset, AutoSwitchMode = AutoSwitchMode };
        return doc.Advanced != null && changed == doc.Advanced ? doc : doc with { Advanced = changed };
    }
}

/// <summary>
/// Takes the advanced part out of the chart, clock and items. An empty part is not the same as none: the game
/// still plays a chart with one as an advanced song (the dot's trail, the advanced mode unlocked).
/// </summary>
public sealed record RemoveAdvancedPart : IChartEdit
{
    public string Name => "Remove advanced part";

    public ChartDocument Apply(ChartDocument doc) => doc.Advanced == null ? doc : doc with { Advanced = null };
}
