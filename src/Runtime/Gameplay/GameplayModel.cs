using Korvan.AMVC;

/// <summary>The run's lives.</summary>
public class GameplayModel : Model<GameplayApplication>
{
    public int Life;

    protected override void Start() => Life = app.Run.Checkpoint.Lives;
}
