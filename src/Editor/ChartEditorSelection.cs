using System;
using System.Collections.Immutable;

namespace Lumora.Editor;

/// <summary>Selecting everything or a box of beats, cutting and duplicating, for rows and items alike.</summary>
public sealed partial class ChartEditor
{
    public void SelectAll() => Selection = Ids(Document.Rows, r => r.Id);

    public void SelectAllItems() => ItemSelection = Document.Advanced is { } part ? Ids(part.Items, i => i.Id) : ImmutableArray<ElementId>.Empty;

    /// <summary>Copies the selected rows and deletes them as one step; false (and the clipboard as it was) with none selected.</summary>
    public bool Cut()
    {
        var copied = RowList.Rows.Copy(Document, Selection);
        if (copied.IsEmpty) return false;
        Clipboard = copied;
        return DeleteSelection();
    }

    public bool CutItems()
    {
        var copied = ItemList.Items.Copy(Document, ItemSelection);
        if (copied.IsEmpty) return false;
        ItemClipboard = copied;
        return DeleteItemSelection();
    }

    /// <summary>
    /// Pastes a copy of the selected rows with its first row <paramref name="gap"/> beats after the last selected one, as one
    /// step, and selects the copy; the clipboard is left as it was.
    /// </summary>
    public bool Duplicate(float gap)
    {
        var copied = RowList.Rows.Copy(Document, Selection);
        if (copied.IsEmpty) return false;
        float last = float.NegativeInfinity;
        foreach (var r in Document.Rows) if (Selection.Contains(r.Id)) last = Math.Max(last, r.Order);
        return Paste(copied, last + gap, ref selection);
    }

    /// <summary>The same for the selected items, <paramref name="gap"/> beats of the advanced part's clock after the last.</summary>
    public bool DuplicateItems(float gap)
    {
        var copied = ItemList.Items.Copy(Document, ItemSelection);
        if (copied.IsEmpty || Document.Advanced is not { } part) return false;
        float last = float.NegativeInfinity;
        foreach (var i in part.Items) if (ItemSelection.Contains(i.Id)) last = Math.Max(last, i.Order);
        return Paste(copied, last + gap, ref itemSelection);
    }

    private static ImmutableArray<ElementId> Ids<T>(ImmutableArray<T> list, Func<T, ElementId> id)
    {
        var ids = ImmutableArray.CreateBuilder<ElementId>(list.Length);
        foreach (var e in list) ids.Add(id(e));
        return ids.MoveToImmutable();
    }
}
