using System.Collections.Immutable;

namespace Lumora.Editor;

/// <summary>When an item is announced (its hazard is created) and when it strikes, in seconds of the song.</summary>
public readonly record struct ItemSpan(ElementId Id, int Index, string Template, double AnnouncedAt, double StrikesAt);

/// <summary>
/// The advanced items on the song's time line, as the scheduler times them: an item of beat Order is created
/// at (Order + DeltaOffset + Offset - PreparingTime) beats and strikes at (Order + DeltaOffset + Offset) beats,
/// a beat lasting 60 / Tempo seconds of the advanced part's clock. Documents never change, so a screen
/// keeps the spans of the document it shows and asks again only when the document is another one.
/// </summary>
public static class ItemTimeline
{
    public static ImmutableArray<ItemSpan> Of(ChartDocument doc)
    {
        var part = doc.Advanced;
        if (part == null) return ImmutableArray<ItemSpan>.Empty;
        double beat = 60.0 / part.TempoFor(doc);
        var spans = ImmutableArray.CreateBuilder<ItemSpan>(part.Items.Length);
        for (int i = 0; i < part.Items.Length; i++)
        {
            var item = part.Items[i];
            // The scheduler counts in single precision; doing the same keeps the lines where the game strikes.
            float order = item.Order + part.DeltaOffset;
            double strike = (order + part.Offset) * beat;
            spans.Add(new ItemSpan(item.Id, i, item.Template, strike - item.PreparingTime * beat, strike));
        }
        return spans.MoveToImmutable();
    }
}
