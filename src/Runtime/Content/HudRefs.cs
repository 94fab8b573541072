using Lumora.Platform;

namespace Lumora.Runtime.Content;

/// <summary>What a gameplay scene wires into its view and controller from the in-game display.</summary>
public sealed class HudRefs
{
    public Canvas Canvas;
    public UIText Life;
    public GameObject DragToStart;
    public Animator DamagedFlash;
    public Animator LivesBump;
    public UIButton PauseButton;
    public ProgressBar Progress;
}
