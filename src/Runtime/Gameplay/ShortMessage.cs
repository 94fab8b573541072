using Lumora.Platform;

namespace Lumora.Runtime.Gameplay;

/// <summary>One in-game message, shown at a chart position; its own animation ends it.</summary>
public class ShortMessage : Component
{
    public float AppearAtOrder;
    public bool Tutorial;

    public void OnAnimationEnd() => Destroy(GameObject);
}
