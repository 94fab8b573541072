using System;
using System.Collections.Generic;

namespace Lumora.Editor;

/// <summary>
/// The document as edited, with undo and redo over the last <see cref="Capacity"/> changes. Each state has a
/// revision number, so "unchanged since the save" holds again when undo comes back to the saved state.
/// </summary>
public sealed class EditHistory
{
    public const int DEFAULT_CAPACITY = 500;

    private readonly record struct Step(string Name, ChartDocument Before, long BeforeRevision, ChartDocument After, long AfterRevision);

    // Oldest first; a full history drops from the front.
    private readonly LinkedList<Step> undo = new();
    private readonly Stack<Step> redo = new();
    private long lastRevision;

    public EditHistory(ChartDocument start, int capacity = DEFAULT_CAPACITY)
    {
        ArgumentNullException.ThrowIfNull(start);
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "keeps at least one step");
        Current = start;
        Capacity = capacity;
    }

    public int Capacity { get; }
    public ChartDocument Current { get; private set; }

    /// <summary>Which state <see cref="Current"/> is: every change makes a new number; undo and redo return to old ones.</summary>
    public long Revision { get; private set; }

    /// <summary>How many times <see cref="Current"/> has changed (undo and redo count too); never goes back.</summary>
    public long Changes { get; private set; }

    public bool CanUndo => undo.Count > 0;
    public bool CanRedo => redo.Count > 0;
    public int UndoCount => undo.Count;
    public string? UndoName => undo.Last?.Value.Name;
    public string? RedoName => redo.Count > 0 ? redo.Peek().Name : null;

    /// <summary>Applies <paramref name="edit"/>; false (and nothing recorded) when it changes nothing.</summary>
    public bool Do(IChartEdit edit)
    {
        ArgumentNullException.ThrowIfNull(edit);
        var after = edit.Apply(Current);
        if (ReferenceEquals(after, Current)) return false;
        var step = new Step(edit.Name, Current, Revision, after, ++lastRevision);
        undo.AddLast(step);
        if (undo.Count > Capacity) undo.RemoveFirst();
        redo.Clear();
        Current = after;
        Revision = step.AfterRevision;
        Changes++;
        return true;
    }

    public bool Undo()
    {
        if (undo.Last is not { } last) return false;
        var step = last.Value;
        undo.RemoveLast();
        redo.Push(step);
        Current = step.Before;
        Revision = step.BeforeRevision;
        Changes++;
        return true;
    }

    public bool Redo()
    {
        if (redo.Count == 0) return false;
        var step = redo.Pop();
        undo.AddLast(step);
        Current = step.After;
        Revision = step.AfterRevision;
        Changes++;
        return true;
    }
}
