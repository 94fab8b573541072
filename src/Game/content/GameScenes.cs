using System;
using System.IO;
using Lumora.Platform;

/// <summary>The scenes of the game, in build order.</summary>
public static class GameScenes
{
    public const string STARTUP = "Startup";

    /// <summary>Every chart "charts/ID.json" among the assets gives a gameplay scene named ID.</summary>
    public static SceneCatalog Create(string assetsDirectory = null)
    {
        var catalog = new SceneCatalog();
        catalog.Register(STARTUP, StartupScene.Build);
        catalog.Register("Menu", MenuContent.BuildMenu);
        catalog.Register("Menu IPad", MenuContent.BuildMenuIPad);
        catalog.Register("Loading", LoadingContent.Build);
        catalog.Register(MessageBoxContent.SCENE, MessageBoxContent.BuildOkMessageScene);
        catalog.Register(SettingUI.SCENE, SettingsContent.BuildSettings);
        catalog.Register(SkinUI.SCENE, SettingsContent.BuildSkin);
        var charts = Path.Combine(assetsDirectory ?? Path.Combine(AppContext.BaseDirectory, "assets"), "charts");
        if (Directory.Exists(charts))
        {
            var files = Directory.GetFiles(charts, "*.json");
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files) GameplayScene.Register(catalog, Path.GetFileNameWithoutExtension(file));
        }
        catalog.Register("Pause", RunScreensContent.BuildPause);
        catalog.Register("Revive", RunScreensContent.BuildRevive);
        catalog.Register("Credits", RunScreensContent.BuildCredits);
        catalog.Register("GameOver", RunScreensContent.BuildGameOver);
        return catalog;
    }
}
