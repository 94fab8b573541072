using Lumora.Platform;

/// <summary>Opens the first scene, and a chosen scene after it for development.</summary>
public static class GameBoot
{
    public static void Start(Engine engine, string scene)
    {
        engine.Scenes.LoadScene(GameScenes.STARTUP);
        if (string.IsNullOrEmpty(scene)) return;
        // A scene chosen on the command line replaces the menu or tutorial the start-up would open;
        // choosing the start-up scene itself keeps its title screen up.
        Korvan.System.Persistent.Instance.AudioManager.NavigateWhenReady = false;
        if (scene == GameScenes.STARTUP) return;
        if (!engine.Scenes.Catalog.Contains(scene))
        {
            engine.Log.Warning($"There is no scene '{scene}'; staying on {GameScenes.STARTUP}");
            return;
        }
        engine.Scenes.LoadScene(scene);
    }
}
