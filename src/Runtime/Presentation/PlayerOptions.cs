using Korvan.System;

namespace Lumora.Runtime.Presentation;

/// <summary>
/// The player's options as what draws reads them: off where the game's hubs are not up (a bare test scene),
/// so every component keeps its usual behaviour there.
/// </summary>
public static class PlayerOptions
{
    private static GameManager? Manager(Lumora.Platform.Engine engine)
    {
        if (engine.Context is not GameContext game) return null;
        var hub = game.Persistent;
        return hub != null ? hub.GameManager : null;
    }

    public static bool ReduceMotion(Lumora.Platform.Engine engine) => Manager(engine) is var m && m != null && m.ReduceMotion;
    public static bool ReduceFlashes(Lumora.Platform.Engine engine) => Manager(engine) is var m && m != null && m.ReduceFlashes;
    public static bool HighContrastHazards(Lumora.Platform.Engine engine) => Manager(engine) is var m && m != null && m.HighContrastHazards;
}
