using System.Collections.Immutable;

namespace Lumora.Editor;

/// <summary>Adds a message shown on beat <paramref name="AppearAtOrder"/>, among the others in showing order.</summary>
public sealed record AddMessage(float AppearAtOrder, string Text) : IChartEdit
{
    public string Name => "Add message";

    public ChartDocument Apply(ChartDocument doc) => doc with
    {
        Messages = RowOrder.Insert(doc.Messages, new EditorMessage(new ElementId(doc.NextId), AppearAtOrder, Text ?? "")),
        NextId = doc.NextId + 1,
    };
}

/// <summary>Shows a message on another beat; it moves to its place in showing order (the game refuses messages out of order).</summary>
public sealed record MoveMessage(ElementId Id, float AppearAtOrder) : IChartEdit
{
    public string Name => "Move message";

    public ChartDocument Apply(ChartDocument doc)
    {
        int i = doc.MessageIndexOf(Id);
        if (i < 0) return doc;
        var moved = doc.Messages[i] with { AppearAtOrder = AppearAtOrder };
        return doc with { Messages = RowOrder.Insert(doc.Messages.RemoveAt(i), moved) };
    }
}

public sealed record SetMessageText(ElementId Id, string Text) : IChartEdit
{
    public string Name => "Edit message";

    public ChartDocument Apply(ChartDocument doc)
    {
        int i = doc.MessageIndexOf(Id);
        return i < 0 ? doc : doc with { Messages = doc.Messages.SetItem(i, doc.Messages[i] with { Text = Text ?? "" }) };
    }
}

public sealed record DeleteMessages(ImmutableArray<ElementId> Ids) : IChartEdit
{
    public string Name => Ids.Length == 1 ? "Delete message" : "Delete messages";

    public ChartDocument Apply(ChartDocument doc)
    {
        var messages = doc.Messages.RemoveAll(m => Ids.Contains(m.Id));
        return messages.Length == doc.Messages.Length ? doc : doc with { Messages = messages };
    }
}
