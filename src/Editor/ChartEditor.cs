using System;
using System.Collections.Immutable;
using System.IO;

namespace Lumora.Editor;

/// <summary>
/// One chart open in the editor: its document and history, the selection, the clipboard, saving and the
/// autosave. Everything a screen does to a chart goes through here, so every change can be undone.
/// </summary>
public sealed partial class ChartEditor
{
    private readonly EditHistory history;
    private long savedRevision;
    // Bumped by every change that is not the document's own: the selections, a save.
    private long stateChanges;
    private ImmutableArray<ElementId> selection = ImmutableArray<ElementId>.Empty;

    private ChartEditor(string path, ChartDocument doc, ChartAutosave autosave, int historyCapacity)
    {
        Path = path;
        history = new EditHistory(doc, historyCapacity);
        Autosave = autosave;
    }

    /// <summary>Opens the chart at <paramref name="chartPath"/> through the game's loader; throws <see cref="ChartException"/> when the game refuses it.</summary>
    public static ChartEditor Open(string chartPath, string autosavePath, TimeProvider clock, int historyCapacity = EditHistory.DEFAULT_CAPACITY) =>
        new(chartPath, ChartReader.Load(chartPath), new ChartAutosave(autosavePath, clock), historyCapacity);

    /// <summary>
    /// Opens the chart at <paramref name="sourcePath"/> to be saved to <paramref name="chartPath"/> (a shipped chart edited in a
    /// workspace of its own); unchanged, it counts as saved, since the file it came from still holds it.
    /// </summary>
    public static ChartEditor OpenAs(string sourcePath, string chartPath, string autosavePath, TimeProvider clock, int historyCapacity = EditHistory.DEFAULT_CAPACITY) =>
        new(chartPath, ChartReader.Load(sourcePath), new ChartAutosave(autosavePath, clock), historyCapacity);

    /// <summary>A chart not saved yet, to be written to <paramref name="chartPath"/>.</summary>
    public static ChartEditor New(string chartPath, ChartDocument doc, string autosavePath, TimeProvider clock, int historyCapacity = EditHistory.DEFAULT_CAPACITY)
    {
        var editor = new ChartEditor(chartPath, doc, new ChartAutosave(autosavePath, clock), historyCapacity);
        editor.savedRevision = -1;
        return editor;
    }

    public string Path { get; }
    public ChartAutosave Autosave { get; }
    public ChartDocument Document => history.Current;
    public EditHistory History => history;

    /// <summary>True when the document differs from the file as last saved (or was never saved).</summary>
    public bool IsDirty => history.Revision != savedRevision;

    /// <summary>
    /// Grows with every change to what the editor holds (the document, either selection, the saved state), so what is
    /// shown of it needs making again exactly when this differs from the value it was made at.
    /// </summary>
    public long Version => history.Changes + stateChanges;

    /// <summary>The selected rows, by id; ids of rows deleted since are passed over by every edit.</summary>
    public ImmutableArray<ElementId> Selection
    {
        get => selection;
        private set { selection = value; stateChanges++; }
    }
    public ElementClipboard<EditorRow> Clipboard { get; private set; } = RowList.Rows.Empty;

    public bool Do(IChartEdit edit) => history.Do(edit);
    public bool Undo() => history.Undo();
    public bool Redo() => history.Redo();

    public void Select(ImmutableArray<ElementId> ids) => Selection = ids.IsDefault ? ImmutableArray<ElementId>.Empty : ids;

    /// <summary>Selects the rows whose beats lie in [<paramref name="from"/>, <paramref name="to"/>].</summary>
    public void SelectBeats(float from, float to)
    {
        var ids = ImmutableArray.CreateBuilder<ElementId>();
        foreach (var r in Document.Rows) if (r.Order >= from && r.Order <= to) ids.Add(r.Id);
        Selection = ids.ToImmutable();
    }

    public void Copy() => Clipboard = RowList.Rows.Copy(Document, Selection);

    /// <summary>Pastes the clipboard with its first row on <paramref name="beat"/> as one step, and selects what was pasted.</summary>
    public bool Paste(float beat) => Paste(Clipboard, beat, ref selection);

    public bool MirrorSelection() => history.Do(new MirrorRows(Selection));
    public bool MoveSelection(float beats) => history.Do(new MoveRows(Selection, beats));
    public bool DeleteSelection() => Delete(new DeleteRows(Selection), ref selection);

    // The selection and clipboard steps of rows and items alike; the selections count as changes to what is shown.
    private bool Paste<T>(ElementClipboard<T> clipboard, float beat, ref ImmutableArray<ElementId> selected) where T : class
    {
        if (clipboard.IsEmpty) return false;
        int first = Document.NextId;
        if (!history.Do(clipboard.PasteAt(beat))) return false;
        var ids = ImmutableArray.CreateBuilder<ElementId>(Document.NextId - first);
        for (int id = first; id < Document.NextId; id++) ids.Add(new ElementId(id));
        selected = ids.MoveToImmutable();
        stateChanges++;
        return true;
    }

    private bool Delete(IChartEdit delete, ref ImmutableArray<ElementId> selected)
    {
        bool done = history.Do(delete);
        if (!done) return false;
        selected = ImmutableArray<ElementId>.Empty;
        stateChanges++;
        return true;
    }

    /// <summary>Saves to <see cref="Path"/> when the game accepts the chart; a clean save removes the autosave.</summary>
    public SaveResult Save()
    {
        var result = ChartSaver.Save(Document, Path);
        if (result.Saved)
        {
            savedRevision = history.Revision;
            stateChanges++;
            Autosave.Remove();
        }
        return result;
    }

    /// <summary>Writes the autosave when it is due; the screen calls it every frame.</summary>
    public bool Tick() => Autosave.Tick(Document, history.Revision, IsDirty);

    /// <summary>
    /// Takes an autosave's contents in as an unsaved, undoable change. A side file the game's loader refuses is
    /// kept (nothing is lost) and its problem returned; null when it was taken in.
    /// </summary>
    public ChartProblem? Recover(Recovery recovery)
    {
        ArgumentNullException.ThrowIfNull(recovery);
        ChartDocument recovered;
        try { recovered = ChartReader.Parse(recovery.Text, System.IO.Path.GetFileName(recovery.AutosavePath)); }
        catch (ChartException e) { return new ChartProblem(ChartPlace.OfChart(null), e.Message); }
        history.Do(new ReplaceDocument("Recover autosave", recovered));
        Autosave.Adopt();
        Selection = ImmutableArray<ElementId>.Empty;
        return null;
    }

    /// <summary>The file name of a chart's autosave: "SCENE.json.autosave".</summary>
    public static string AutosaveNameOf(string chartPath) => System.IO.Path.GetFileName(chartPath) + ChartAutosave.SUFFIX;
}
