using Lumora.Platform;

/// <summary>Opens the first scene, and a chosen scene after it for development.</summary>
public static class GameBoot
{
    public static void Start(Engine engine, string scene)
    {
        engine.Scenes.LoadScene(GameScenes.STARTUP);
        if (string.IsNullOrEmpty(scene) || scene == GameScenes.STARTUP) return;
        // A scene chosen on the command line replaces the menu or tutorial the start-up would open.
        Korvan.System.Persistent.Instance.AudioManager.NavigateWhenReady = false;
        if (!engine.Scenes.Catalog.Contains(scene))
        {
            engine.Log.Warning($"There is no scene '{scene}'; staying on {GameScenes.STARTUP}");
            return;
        }
        engine.Scenes.LoadScene(scene);
    }
}
