using System.Collections.Immutable;

namespace Lumora.Editor;

/// <summary>
/// Keeps the advanced items in authored order as they are added and moved: the scheduler takes them in list
/// order, one step per run of equal beats, and never sorts. An item joins the run of its beat when there is
/// one, else goes before the first later item; items already out of order in a file stay put.
/// </summary>
public static class ItemOrder
{
    public static ImmutableArray<EditorItem> Insert(ImmutableArray<EditorItem> items, EditorItem item)
    {
        for (int i = items.Length - 1; i >= 0; i--)
        {
            if (items[i].Order == item.Order) return items.Insert(i + 1, item);
        }
        int at = items.Length;
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i].Order > item.Order) { at = i; break; }
        }
        return items.Insert(at, item);
    }
}
