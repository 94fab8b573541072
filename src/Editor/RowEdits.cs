using System;
using System.Collections.Immutable;
using Korvan.Utils;

namespace Lumora.Editor;

/// <summary>Adds a row like <paramref name="Row"/> (its id is ignored: the row gets the document's next one) at its beat.</summary>
public sealed record AddRow(EditorRow Row) : IChartEdit
{
    public string Name => "Add row";

    public static AddRow At(float order, float velocity = ChartDocument.DEFAULT_VELOCITY, ShockLevel shock = Note.DEFAULT_SHOCK) =>
        new(new EditorRow(default, order, velocity, shock, ImmutableArray<EditorBlock>.Empty));

    public ChartDocument Apply(ChartDocument doc) => doc with
    {
        Rows = RowOrder.Insert(doc.Rows, Row with { Id = new ElementId(doc.NextId) }),
        NextId = doc.NextId + 1,
    };
}

/// <summary>Deletes the rows with these ids; ids no longer in the document are passed over.</summary>
public sealed record DeleteRows(ImmutableArray<ElementId> Ids) : IChartEdit
{
    public string Name => Ids.Length == 1 ? "Delete row" : "Delete rows";

    public ChartDocument Apply(ChartDocument doc)
    {
        var rows = doc.Rows.RemoveAll(r => Ids.Contains(r.Id));
        return rows.Length == doc.Rows.Length ? doc : doc with { Rows = rows };
    }
}

/// <summary>Moves rows by <paramref name="Beats"/>; each goes to its place in spawn order at its new beat.</summary>
public sealed record MoveRows(ImmutableArray<ElementId> Ids, float Beats) : IChartEdit
{
    public string Name => Ids.Length == 1 ? "Move row" : "Move rows";

    public ChartDocument Apply(ChartDocument doc) => RowChange.Reorder(doc, Ids, r => r with { Order = r.Order + Beats });
}

/// <summary>Puts one row on beat <paramref name="Order"/>.</summary>
public sealed record SetRowOrder(ElementId Id, float Order) : IChartEdit
{
    public string Name => "Move row";

    public ChartDocument Apply(ChartDocument doc) => RowChange.Reorder(doc, ImmutableArray.Create(Id), r => r with { Order = Order });
}

/// <summary>Sets the falling speed of rows (world units per second). A speed the game refuses is kept and named when saving.</summary>
public sealed record SetVelocity(ImmutableArray<ElementId> Ids, float Velocity) : IChartEdit
{
    public string Name => "Set velocity";

    public ChartDocument Apply(ChartDocument doc) => RowChange.InPlace(doc, Ids, r => r with { Velocity = Velocity });
}

/// <summary>Sets how hard rows shake the camera.</summary>
public sealed record SetCameraShock(ImmutableArray<ElementId> Ids, ShockLevel Shock) : IChartEdit
{
    public string Name => "Set camera shock";

    public ChartDocument Apply(ChartDocument doc) => RowChange.InPlace(doc, Ids, r => r with { CameraShock = Shock });
}

/// <summary>The shared walk of the row edits: change the listed rows, keep the rest as they are.</summary>
internal static class RowChange
{
    public static ChartDocument InPlace(ChartDocument doc, ImmutableArray<ElementId> ids, Func<EditorRow, EditorRow> change)
    {
        var rows = doc.Rows;
        foreach (var id in ids)
        {
            int i = doc.RowIndexOf(id);
            if (i >= 0) rows = rows.SetItem(i, change(rows[i]));
        }
        return rows == doc.Rows ? doc : doc with { Rows = rows };
    }

    /// <summary>Changes the rows and puts them back in spawn order, in the order they had among themselves.</summary>
    public static ChartDocument Reorder(ChartDocument doc, ImmutableArray<ElementId> ids, Func<EditorRow, EditorRow> change)
    {
        var rows = doc.Rows;
        var moved = ImmutableArray.CreateBuilder<EditorRow>();
        foreach (var r in doc.Rows)
        {
            if (ids.Contains(r.Id)) moved.Add(change(r));
        }
        if (moved.Count == 0) return doc;
        rows = rows.RemoveAll(r => ids.Contains(r.Id));
        foreach (var r in moved) rows = RowOrder.Insert(rows, r);
        return doc with { Rows = rows };
    }
}
