using Lumora.Platform;

/// <summary>The scenes of the game, in build order.</summary>
public static class GameScenes
{
    public const string STARTUP = "Startup";

    /// <summary>Songs whose gameplay scene is built from "charts/ID.json".</summary>
    public static readonly string[] SONG_SCENES = { "kv07-unity" };

    public static SceneCatalog Create()
    {
        var catalog = new SceneCatalog();
        catalog.Register(STARTUP, StartupScene.Build);
        catalog.Register("Menu", PlainScreens.Menu);
        catalog.Register("Menu IPad", PlainScreens.Menu);
        foreach (var song in SONG_SCENES) GameplayScene.Register(catalog, song);
        catalog.Register("Pause", PlainScreens.Pause);
        catalog.Register("Revive", PlainScreens.Revive);
        catalog.Register("Credits", PlainScreens.Credits);
        catalog.Register("GameOver", PlainScreens.GameOver);
        return catalog;
    }
}
