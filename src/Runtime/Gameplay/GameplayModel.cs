/*
 * Fills the life count from the run's checkpoint in Start; GameplayView reads it for the lives
 * counter.
 */
using Korvan.AMVC;
using Korvan.Utils;

namespace Lumora.Runtime.Gameplay;

/// <summary>The run's lives.</summary>
public class GameplayModel : Model<GameplayApplication>
{
    public int Life;

    protected override void Start() => Life = Required.Part(app, "No gameplay application is loaded").Run.Checkpoint.Lives;
}
