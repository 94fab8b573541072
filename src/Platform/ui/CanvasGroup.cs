namespace Lumora.Platform;

/// <summary>
/// Settings for a whole UI subtree: <see cref="Alpha"/> multiplies every graphic below (nested groups
/// multiply); a non-interactable group disables its controls, though its graphics still catch and block
/// the pointer; with <see cref="BlocksRaycasts"/> off nothing below is hit, so the pointer passes through.
/// </summary>
public sealed class CanvasGroup : Component
{
    public CanvasGroup() { uiRole = UIRole.Group; }

    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}
