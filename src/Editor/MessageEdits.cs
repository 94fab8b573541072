using System.Collections.Immutable;

namespace Lumora.Editor;

/// <summary>Adds a message shown on beat <paramref name="AppearAtOrder"/>, among the others in showing order.</summary>
public sealed record AddMessage(float AppearAtOrder, string? Text) : IChartEdit
{
    public string Name => "Add message";

    public ChartDocument Apply(ChartDocument doc) => MessageList.Messages.Add(doc, new EditorMessage(default, AppearAtOrder, Text ?? ""));
}

/// <summary>Shows a message on another beat; it moves to its place in showing order (the game refuses messages out of order).</summary>
public sealed record MoveMessage(ElementId Id, float AppearAtOrder) : IChartEdit
{
    public string Name => "Move message";

    public ChartDocument Apply(ChartDocument doc) => MessageList.Messages.SetOrder(doc, Id, AppearAtOrder);
}

public sealed record SetMessageText(ElementId Id, string? Text) : IChartEdit
{
    public string Name => "Edit message";

    public ChartDocument Apply(ChartDocument doc) => MessageList.Messages.Change(doc, Id, m => m with { Text = Text ?? "" });
}

public sealed record DeleteMessages(ImmutableArray<ElementId> Ids) : IChartEdit
{
    public string Name => Ids.Length == 1 ? "Delete message" : "Delete messages";

    public ChartDocument Apply(ChartDocument doc) => MessageList.Messages.Delete(doc, Ids);
}
