namespace Lumora.Platform;

/// <summary>
/// Texts that read as one set (the labels of a list's rows) draw at one size: when any of them has to
/// shrink to fit its rect, the others shrink by the same factor, so no row looks smaller than its
/// neighbours. Members set <see cref="UIText.FitGroup"/>; a member that fits asks for no shrink.
/// </summary>
public sealed class TextFitGroup
{
    private readonly Dictionary<UIText, float> needs = new();

    /// <summary>The factor (at most 1) every member draws at: the smallest any live member needs.</summary>
    public float Scale
    {
        get
        {
            float scale = 1f;
            List<UIText>? gone = null;
            foreach (var (text, need) in needs)
            {
                if (text.destroyed) { (gone ??= new()).Add(text); continue; }
                scale = MathF.Min(scale, need);
            }
            if (gone != null) foreach (var t in gone) needs.Remove(t);
            return scale;
        }
    }

    internal void Report(UIText text, float need) => needs[text] = need;
}
