using System.Collections.Immutable;

namespace Lumora.Editor;

/// <summary>
/// Keeps rows in spawn order as they are added and moved: the scheduler spawns rows in list order and never
/// sorts, so a row goes after every row on or before its beat. Rows already out of order in a file stay put.
/// </summary>
public static class RowOrder
{
    public static ImmutableArray<EditorRow> Insert(ImmutableArray<EditorRow> rows, EditorRow row)
    {
        int at = rows.Length;
        for (int i = 0; i < rows.Length; i++)
        {
            if (rows[i].Order > row.Order) { at = i; break; }
        }
        return rows.Insert(at, row);
    }

    public static ImmutableArray<EditorMessage> Insert(ImmutableArray<EditorMessage> messages, EditorMessage message)
    {
        int at = messages.Length;
        for (int i = 0; i < messages.Length; i++)
        {
            if (messages[i].AppearAtOrder > message.AppearAtOrder) { at = i; break; }
        }
        return messages.Insert(at, message);
    }
}
