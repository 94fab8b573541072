using System.Collections.Immutable;

namespace Lumora.Editor;

/// <summary>Copied rows: a paste puts the first copied row on the paste beat and the others at the same distances after it.</summary>
public static class RowClipboard
{
    /// <summary>Copies the rows with these ids, in spawn order.</summary>
    public static ElementClipboard<EditorRow> Copy(ChartDocument doc, ImmutableArray<ElementId> ids) => RowList.Rows.Copy(doc, ids);
}
