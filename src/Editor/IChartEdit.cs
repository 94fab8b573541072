using System.Collections.Immutable;

namespace Lumora.Editor;

/// <summary>
/// One change to a document. <see cref="Apply"/> makes the changed document and returns the same instance
/// when there is nothing to change; the history keeps the document before, which is what undo goes back to.
/// </summary>
public interface IChartEdit
{
    /// <summary>What the change is called in the undo menu ("Add row").</summary>
    string Name { get; }

    ChartDocument Apply(ChartDocument doc);
}

/// <summary>Several edits that undo and redo as one step (a paste, a mirror of a selection).</summary>
public sealed record CompositeEdit(string Name, ImmutableArray<IChartEdit> Steps) : IChartEdit
{
    public ChartDocument Apply(ChartDocument doc)
    {
        foreach (var step in Steps) doc = step.Apply(doc);
        return doc;
    }
}
