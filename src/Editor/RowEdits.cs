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

    public ChartDocument Apply(ChartDocument doc) => RowList.Rows.Add(doc, Row);
}

/// <summary>Deletes the rows with these ids; ids no longer in the document are passed over.</summary>
public sealed record DeleteRows(ImmutableArray<ElementId> Ids) : IChartEdit
{
    public string Name => Ids.Length == 1 ? "Delete row" : "Delete rows";

    public ChartDocument Apply(ChartDocument doc) => RowList.Rows.Delete(doc, Ids);
}

/// <summary>Moves rows by <paramref name="Beats"/>; each goes to its place in spawn order at its new beat.</summary>
public sealed record MoveRows(ImmutableArray<ElementId> Ids, float Beats) : IChartEdit
{
    public string Name => Ids.Length == 1 ? "Move row" : "Move rows";

    public ChartDocument Apply(ChartDocument doc) => RowList.Rows.Move(doc, Ids, Beats);
}

/// <summary>Puts one row on beat <paramref name="Order"/>.</summary>
public sealed record SetRowOrder(ElementId Id, float Order) : IChartEdit
{
    public string Name => "Move row";

    public ChartDocument Apply(ChartDocument doc) => RowList.Rows.SetOrder(doc, Id, Order);
}

/// <summary>Sets the falling speed of rows (world units per second). A speed the game refuses is kept and named when saving.</summary>
public sealed record SetVelocity(ImmutableArray<ElementId> Ids, float Velocity) : IChartEdit
{
    public string Name => "Set velocity";

    public ChartDocument Apply(ChartDocument doc) => RowList.Rows.Change(doc, Ids, r => r with { Velocity = Velocity });
}

/// <summary>Sets how hard rows shake the camera.</summary>
public sealed record SetCameraShock(ImmutableArray<ElementId> Ids, ShockLevel Shock) : IChartEdit
{
    public string Name => "Set camera shock";

    public ChartDocument Apply(ChartDocument doc) => RowList.Rows.Change(doc, Ids, r => r with { CameraShock = Shock });
}
