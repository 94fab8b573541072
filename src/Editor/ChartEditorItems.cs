using System.Collections.Immutable;
using System.Threading;

namespace Lumora.Editor;

/// <summary>The advanced items' selection and clipboard, and the fairness check of the chart as edited.</summary>
public sealed partial class ChartEditor
{
    private FairnessCheck? fairness;
    private long fairnessRevision = -1;

    /// <summary>The selected advanced items, by id; ids of items deleted since are passed over by every edit.</summary>
    public ImmutableArray<ElementId> ItemSelection
    {
        get => itemSelection;
        private set { itemSelection = value; stateChanges++; }
    }
    private ImmutableArray<ElementId> itemSelection = ImmutableArray<ElementId>.Empty;
    public ElementClipboard<EditorItem> ItemClipboard { get; private set; } = ItemList.Items.Empty;

    public void SelectItems(ImmutableArray<ElementId> ids) => ItemSelection = ids.IsDefault ? ImmutableArray<ElementId>.Empty : ids;

    public void CopyItems() => ItemClipboard = ItemList.Items.Copy(Document, ItemSelection);

    /// <summary>Pastes the copied items with the earliest on <paramref name="beat"/> as one step, and selects what was pasted.</summary>
    public bool PasteItems(float beat) => Paste(ItemClipboard, beat, ref itemSelection);

    public bool MirrorItemSelection() => history.Do(new MirrorItems(ItemSelection));
    public bool MoveItemSelection(float beats) => history.Do(new MoveItems(ItemSelection, beats));
    public bool DeleteItemSelection() => Delete(new DeleteItems(ItemSelection), ref itemSelection);

    /// <summary>The running or last fairness check; null before the first.</summary>
    public FairnessCheck? Fairness => fairness;

    /// <summary>Starts a fairness check of the document as it is now, cancelling one still running.</summary>
    public FairnessCheck CheckFairness(FairnessOptions options, CancellationToken token = default)
    {
        fairness?.Cancel();
        fairnessRevision = history.Revision;
        fairness = FairnessCheck.Start(Document, options, token);
        return fairness;
    }

    /// <summary>
    /// The fairness check's report when it has finished on the document as it is now; null while it runs, when the
    /// chart changed since, or when none ran. A save asks it to warn of a chart the autopilot cannot finish.
    /// </summary>
    public FairnessReport? FairnessOfCurrent =>
        fairness != null && fairnessRevision == history.Revision && fairness.Completion.IsCompletedSuccessfully ? fairness.Completion.Result : null;

    /// <summary>What a save should warn of, without refusing it: a finished check that the autopilot could not finish; null otherwise.</summary>
    public string? SaveWarning => FairnessOfCurrent?.Warning;
}
