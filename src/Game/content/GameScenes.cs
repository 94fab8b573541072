using Lumora.Platform;

/// <summary>The scenes of the game, in build order.</summary>
public static class GameScenes
{
    public const string STARTUP = "Startup";

    public static SceneCatalog Create()
    {
        var catalog = new SceneCatalog();
        catalog.Register(STARTUP, StartupScene.Build);
        return catalog;
    }
}
