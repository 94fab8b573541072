using Lumora.Platform;

namespace Lumora.Runtime.Screens;

/// <summary>Shows its text while a scrolling list has rows below its edge, so a player knows there is more.</summary>
public class ScrollHint : Component
{
    public ScrollList? List;
    public UIText? Hint;

    private const float SHOWN_ALPHA = 0.85f;

    protected override void LateUpdate()
    {
        if (List == null || Hint == null) return;
        bool more = List.ScrollPosition < List.MaxScroll - 1f;
        Hint.Color = Hint.Color.WithAlpha(more ? SHOWN_ALPHA : 0f);
    }
}
