using Korvan.AMVC;

namespace Lumora.Runtime.Gameplay;

/// <summary>The application of a gameplay scene: its model, view and controller.</summary>
public class GameplayApplication : Application<GameplayModel, GameplayView, GameplayController>
{
    /// <summary>What this build of the scene plays; set by the scene builder, which always sets it.</summary>
    public RunRequest Run = null!;
}
