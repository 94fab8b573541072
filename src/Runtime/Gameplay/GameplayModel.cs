using Korvan.AMVC;

namespace Lumora.Runtime.Gameplay;

/// <summary>The run's lives.</summary>
public class GameplayModel : Model<GameplayApplication>
{
    public int Life;

    protected override void Start() => Life = (app is { } a ? a : throw new InvalidOperationException("No gameplay application is loaded")).Run.Checkpoint.Lives;
}
