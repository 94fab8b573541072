using System.Collections.Immutable;

namespace Lumora.Editor;

/// <summary>
/// Copied items in their authored order, their beats kept relative to the earliest, so a paste puts that one on
/// the paste beat and the others at the same distances after it.
/// </summary>
public sealed record ItemClipboard(ImmutableArray<EditorItem> Items)
{
    public static readonly ItemClipboard Empty = new(ImmutableArray<EditorItem>.Empty);

    public bool IsEmpty => Items.IsEmpty;

    public static ItemClipboard Copy(ChartDocument doc, ImmutableArray<ElementId> ids)
    {
        if (doc.Advanced == null) return Empty;
        var items = ImmutableArray.CreateBuilder<EditorItem>();
        float first = float.PositiveInfinity;
        foreach (var i in doc.Advanced.Items)
        {
            if (!ids.Contains(i.Id)) continue;
            items.Add(i);
            if (i.Order < first) first = i.Order;
        }
        for (int k = 0; k < items.Count; k++) items[k] = items[k] with { Id = default, Order = items[k].Order - first };
        return new ItemClipboard(items.ToImmutable());
    }

    /// <summary>The paste of every copied item at <paramref name="beat"/>, as one undo step.</summary>
    public CompositeEdit PasteAt(float beat)
    {
        var steps = ImmutableArray.CreateBuilder<IChartEdit>(Items.Length);
        foreach (var i in Items) steps.Add(new AddItem(i with { Order = beat + i.Order }));
        return new CompositeEdit("Paste", steps.MoveToImmutable());
    }
}
