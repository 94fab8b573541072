using Lumora.Platform;

namespace Lumora.Runtime.Frame;

/// <summary>A label that shows the detected graphics quality (LOW, MEDIUM or HIGH).</summary>
public class GraphicsDetectingResult : Component
{
    protected override void Start()
    {
        var label = GetComponent<UIText>();
        if (label != null) label.Text = GameContext.Of(Engine).RequireHub().Service<GameManager>()!.Quality.ToString().ToUpperInvariant();
    }
}
