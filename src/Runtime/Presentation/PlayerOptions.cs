namespace Lumora.Runtime.Presentation;

/// <summary>
/// The player's options as what draws reads them: off where the game's hubs are not up (a bare test scene),
/// so every component keeps its usual behaviour there.
/// </summary>
public static class PlayerOptions
{
    private static GameManager Manager
    {
        get
        {
            var engine = Lumora.Platform.Engine.CurrentOrNull;
            if (engine?.Context is not GameContext game) return null;
            var hub = game.Persistent;
            return hub != null ? hub.GameManager : null;
        }
    }

    public static bool ReduceMotion => Manager is { ReduceMotion: true };
    public static bool ReduceFlashes => Manager is { ReduceFlashes: true };
    public static bool HighContrastHazards => Manager is { HighContrastHazards: true };
}
