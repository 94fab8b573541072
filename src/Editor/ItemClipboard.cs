using System.Collections.Immutable;

namespace Lumora.Editor;

/// <summary>Copied items in their authored order: a paste puts the earliest on the paste beat and the others at the same distances after it.</summary>
public static class ItemClipboard
{
    public static ElementClipboard<EditorItem> Copy(ChartDocument doc, ImmutableArray<ElementId> ids) => ItemList.Items.Copy(doc, ids);
}
