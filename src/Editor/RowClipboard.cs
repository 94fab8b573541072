using System.Collections.Immutable;

namespace Lumora.Editor;

/// <summary>
/// Copied rows, their beats kept relative to the first of them, so a paste puts the first copied row on the
/// paste beat and the others at the same distances after it.
/// </summary>
public sealed record RowClipboard(ImmutableArray<EditorRow> Rows)
{
    public static readonly RowClipboard Empty = new(ImmutableArray<EditorRow>.Empty);

    public bool IsEmpty => Rows.IsEmpty;

    /// <summary>Copies the rows with these ids, in spawn order.</summary>
    public static RowClipboard Copy(ChartDocument doc, ImmutableArray<ElementId> ids)
    {
        var rows = ImmutableArray.CreateBuilder<EditorRow>();
        float first = float.PositiveInfinity;
        foreach (var r in doc.Rows)
        {
            if (!ids.Contains(r.Id)) continue;
            rows.Add(r);
            if (r.Order < first) first = r.Order;
        }
        for (int i = 0; i < rows.Count; i++) rows[i] = rows[i] with { Id = default, Order = rows[i].Order - first };
        return new RowClipboard(rows.ToImmutable());
    }

    /// <summary>The paste of every copied row at <paramref name="beat"/>, as one undo step.</summary>
    public CompositeEdit PasteAt(float beat)
    {
        var steps = ImmutableArray.CreateBuilder<IChartEdit>(Rows.Length);
        foreach (var r in Rows) steps.Add(new AddRow(r with { Order = beat + r.Order }));
        return new CompositeEdit("Paste", steps.MoveToImmutable());
    }
}
