using System;
using System.Collections.Immutable;
using System.Runtime.CompilerServices;

namespace Lumora.Editor;

/// <summary>
/// One list of a document's elements placed on beats (the rows, the advanced items, the messages): where the
/// document keeps it and how an element takes its place in it. Adding, deleting, moving, changing, mirroring,
/// copying and pasting go through here for every list, so all keep their order rule and their ids the same way,
/// and an edit that changes nothing gives back the same document (nothing to undo).
/// </summary>
public abstract class ElementList<T> where T : class
{
    /// <summary>The list as the document holds it; empty when the document has none.</summary>
    public abstract ImmutableArray<T> Of(ChartDocument doc);

    public abstract ChartDocument With(ChartDocument doc, ImmutableArray<T> list);

    public abstract ElementId IdOf(T element);

    public abstract T WithId(T element, ElementId id);

    public abstract float OrderOf(T element);

    public abstract T WithOrder(T element, float order);

    /// <summary>The edit that adds one element, as a paste is made of.</summary>
    public abstract IChartEdit Adding(T element);

    /// <summary>The element mirrored left to right; unchanged where a list has no sides.</summary>
    public virtual T Mirrored(T element) => element;

    /// <summary>
    /// Whether an element put on a beat joins the run already on it (the scheduler takes a run of equal beats in one
    /// step); else it goes after every element on or before its beat. Either way it goes before the first later one.
    /// </summary>
    protected virtual bool JoinsRun => false;

    /// <summary>Refuses an element the list cannot hold: a caller's fault, since no screen offers one.</summary>
    protected virtual void Check(T element) { }

    /// <summary>Where the element with <paramref name="id"/> stands in the document's list, or -1.</summary>
    public abstract int IndexOf(ChartDocument doc, ElementId id);

    /// <summary>
    /// The list with <paramref name="element"/> in its place: lists are played in their order and never sorted, so
    /// elements already out of order in a file stay put.
    /// </summary>
    // This, Add and Change are optimised from their first call: an edit runs them a handful of times, too few to be tiered up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ImmutableArray<T> Insert(ImmutableArray<T> list, T element)
    {
        float order = OrderOf(element);
        if (JoinsRun)
            for (int i = list.Length - 1; i >= 0; i--)
                if (OrderOf(list[i]) == order) return list.Insert(i + 1, element);
        for (int i = 0; i < list.Length; i++)
            if (OrderOf(list[i]) > order) return list.Insert(i, element);
        return list.Add(element);
    }

    /// <summary>Adds an element like <paramref name="element"/> at its beat; it gets the document's next id.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ChartDocument Add(ChartDocument doc, T element)
    {
        Check(element);
        return With(doc, Insert(Of(doc), WithId(element, new ElementId(doc.NextId)))) with { NextId = doc.NextId + 1 };
    }

    /// <summary>Deletes the elements with these ids; ids no longer in the document are passed over.</summary>
    public ChartDocument Delete(ChartDocument doc, ImmutableArray<ElementId> ids)
    {
        var list = Of(doc);
        var kept = list.RemoveAll(e => ids.Contains(IdOf(e)));
        return kept.Length == list.Length ? doc : With(doc, kept);
    }

    /// <summary>Changes the listed elements where they stand, keeping the rest as they are.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ChartDocument Change(ChartDocument doc, ImmutableArray<ElementId> ids, Func<T, T> change)
    {
        var list = Of(doc);
        var changed = list;
        // A change keeps every element's id and place, so the document's index holds for the changed list.
        foreach (var id in ids)
        {
            int i = IndexOf(doc, id);
            if (i < 0) continue;
            var after = change(changed[i]);
            if (!after.Equals(changed[i])) changed = changed.SetItem(i, after);
        }
        return changed == list ? doc : With(doc, changed);
    }

    public ChartDocument Change(ChartDocument doc, ElementId id, Func<T, T> change) => Change(doc, ImmutableArray.Create(id), change);

    /// <summary>Changes the elements and puts each back in its place by the order rule, in the order they had among themselves.</summary>
    public ChartDocument Reorder(ChartDocument doc, ImmutableArray<ElementId> ids, Func<T, T> change)
    {
        var list = Of(doc);
        var moved = ImmutableArray.CreateBuilder<T>();
        foreach (var e in list) if (ids.Contains(IdOf(e))) moved.Add(change(e));
        if (moved.Count == 0) return doc;
        var rest = list.RemoveAll(e => ids.Contains(IdOf(e)));
        foreach (var e in moved) rest = Insert(rest, e);
        return With(doc, rest);
    }

    public ChartDocument Move(ChartDocument doc, ImmutableArray<ElementId> ids, float beats) =>
        beats == 0f ? doc : Reorder(doc, ids, e => WithOrder(e, OrderOf(e) + beats));

    /// <summary>Puts one element on beat <paramref name="order"/>.</summary>
    public ChartDocument SetOrder(ChartDocument doc, ElementId id, float order)
    {
        int i = IndexOf(doc, id);
        return i < 0 || OrderOf(Of(doc)[i]) == order ? doc : Reorder(doc, ImmutableArray.Create(id), e => WithOrder(e, order));
    }

    public ChartDocument Mirror(ChartDocument doc, ImmutableArray<ElementId> ids) => Change(doc, ids, Mirrored);

    public ElementClipboard<T> Empty => new(this, ImmutableArray<T>.Empty);

    /// <summary>Copies the elements with these ids in list order, their beats kept relative to the earliest.</summary>
    public ElementClipboard<T> Copy(ChartDocument doc, ImmutableArray<ElementId> ids)
    {
        var copied = ImmutableArray.CreateBuilder<T>();
        float first = float.PositiveInfinity;
        foreach (var e in Of(doc))
        {
            if (!ids.Contains(IdOf(e))) continue;
            copied.Add(e);
            first = Math.Min(first, OrderOf(e));
        }
        for (int i = 0; i < copied.Count; i++) copied[i] = WithOrder(WithId(copied[i], default), OrderOf(copied[i]) - first);
        return new ElementClipboard<T>(this, copied.ToImmutable());
    }
}

/// <summary>
/// Copied elements, their beats kept relative to the earliest of them, so a paste puts that one on the paste beat
/// and the others at the same distances after it.
/// </summary>
public sealed record ElementClipboard<T>(ElementList<T> List, ImmutableArray<T> Elements) where T : class
{
    public bool IsEmpty => Elements.IsEmpty;

    /// <summary>The paste of every copied element at <paramref name="beat"/>, as one undo step.</summary>
    public CompositeEdit PasteAt(float beat)
    {
        var steps = ImmutableArray.CreateBuilder<IChartEdit>(Elements.Length);
        foreach (var e in Elements) steps.Add(List.Adding(List.WithOrder(e, beat + List.OrderOf(e))));
        return new CompositeEdit("Paste", steps.MoveToImmutable());
    }
}

/// <summary>
/// The rows, in spawn order: the scheduler spawns them in list order and never sorts, so a row goes after every
/// row on or before its beat.
/// </summary>
public sealed class RowList : ElementList<EditorRow>
{
    public static readonly RowList Rows = new();

    public override ImmutableArray<EditorRow> Of(ChartDocument doc) => doc.Rows;
    public override ChartDocument With(ChartDocument doc, ImmutableArray<EditorRow> list) => doc with { Rows = list };
    public override ElementId IdOf(EditorRow row) => row.Id;
    public override int IndexOf(ChartDocument doc, ElementId id) => doc.RowIndexOf(id);
    public override EditorRow WithId(EditorRow row, ElementId id) => row with { Id = id };
    public override float OrderOf(EditorRow row) => row.Order;
    public override EditorRow WithOrder(EditorRow row, float order) => row with { Order = order };
    public override IChartEdit Adding(EditorRow row) => new AddRow(row);
    public override EditorRow Mirrored(EditorRow row) => MirrorRows.Mirror(row);
}

/// <summary>
/// The advanced items, in authored order: the scheduler takes them in list order, one step per run of equal
/// beats, and never sorts, so an item joins the run of its beat. A chart without an advanced part gets one.
/// </summary>
public sealed class ItemList : ElementList<EditorItem>
{
    public static readonly ItemList Items = new();

    public override ImmutableArray<EditorItem> Of(ChartDocument doc) => doc.Advanced?.Items ?? ImmutableArray<EditorItem>.Empty;
    public override ChartDocument With(ChartDocument doc, ImmutableArray<EditorItem> list) => doc with { Advanced = (doc.Advanced ?? AdvancedPart.Empty) with { Items = list } };
    public override ElementId IdOf(EditorItem item) => item.Id;
    public override int IndexOf(ChartDocument doc, ElementId id) => doc.Advanced?.IndexOf(id) ?? -1;
    public override EditorItem WithId(EditorItem item, ElementId id) => item with { Id = id };
    public override float OrderOf(EditorItem item) => item.Order;
    public override EditorItem WithOrder(EditorItem item, float order) => item with { Order = order };
    public override IChartEdit Adding(EditorItem item) => new AddItem(item);
    public override EditorItem Mirrored(EditorItem item) => MirrorItems.Mirror(item);
    protected override bool JoinsRun => true;

    protected override void Check(EditorItem item)
    {
        if (HazardKinds.Template(item.Template) == null)
            throw new ArgumentException($"\"{item.Template}\" is not a hazard template (one of {HazardKinds.TemplateNames()})", "Item");
    }
}

/// <summary>The messages, in showing order (the game refuses them out of order).</summary>
public sealed class MessageList : ElementList<EditorMessage>
{
    public static readonly MessageList Messages = new();

    public override ImmutableArray<EditorMessage> Of(ChartDocument doc) => doc.Messages;
    public override ChartDocument With(ChartDocument doc, ImmutableArray<EditorMessage> list) => doc with { Messages = list };
    public override ElementId IdOf(EditorMessage message) => message.Id;
    public override int IndexOf(ChartDocument doc, ElementId id) => doc.MessageIndexOf(id);
    public override EditorMessage WithId(EditorMessage message, ElementId id) => message with { Id = id };
    public override float OrderOf(EditorMessage message) => message.AppearAtOrder;
    public override EditorMessage WithOrder(EditorMessage message, float order) => message with { AppearAtOrder = order };
    public override IChartEdit Adding(EditorMessage message) => new AddMessage(message.AppearAtOrder, message.Text);
}
