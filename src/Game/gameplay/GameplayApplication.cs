using Korvan.AMVC;

/// <summary>The application of a gameplay scene: its model, view and controller.</summary>
public class GameplayApplication : Application<GameplayModel, GameplayView, GameplayController> { }
