using Lumora.Platform;

namespace Lumora.Runtime.Content;

/// <summary>What a gameplay scene wires into its view and controller from the in-game display.</summary>
public sealed class HudRefs
{
    // The display's builder fills every one before it hands the set out.
    public Canvas Canvas = null!;
    public UIText Life = null!;
    public GameObject DragToStart = null!;
    public Animator DamagedFlash = null!;
    public Animator LivesBump = null!;
    public UIButton PauseButton = null!;
    public ProgressBar Progress = null!;
    public UIRect Band = null!;
    public GameObject ScoreRoot = null!;
    public UIText Score = null!;
    public UIText Combo = null!;
    public UIText Bonus = null!;
    public Animator BonusPop = null!;
}
