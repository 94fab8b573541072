using System.Collections.Immutable;
using System.Linq;

namespace Lumora.Editor;

/// <summary>
/// Puts another version of the chart in place as one undoable change (a recovered autosave). Its elements get
/// fresh ids, so an id never means two different rows across undo.
/// </summary>
public sealed record ReplaceDocument(string Name, ChartDocument With) : IChartEdit
{
    public ChartDocument Apply(ChartDocument doc)
    {
        int next = doc.NextId;
        var rows = With.Rows.Select(r => r with { Id = new ElementId(next++) }).ToImmutableArray();
        var messages = With.Messages.Select(m => m with { Id = new ElementId(next++) }).ToImmutableArray();
        var advanced = With.Advanced == null ? null
            : With.Advanced with { Items = With.Advanced.Items.Select(i => i with { Id = new ElementId(next++) }).ToImmutableArray() };
        return With with { Rows = rows, Messages = messages, Advanced = advanced, NextId = next };
    }
}
