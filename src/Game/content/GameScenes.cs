/*
 * Builds the catalogue that maps each scene name to the method that builds the scene. Create
 * registers the fixed screens, then one gameplay scene per chart file, then the run screens and
 * finally the editor's scenes. Chart scenes take their names from the files, so a song's SceneName
 * has to equal its chart's file name without the extension.
 */
using System;
using System.IO;
using Lumora.Platform;

/// <summary>The scenes of the game, in build order.</summary>
public static class GameScenes
{
    // The names other code loads, unloads and asks about; chart scenes are named by their chart id.
    public const string STARTUP = "Startup";
    /// <summary>
    /// AudioManager compares loaded scenes with this name as a literal to refresh song states, so a
    /// rename must reach it too.
    /// </summary>
    public const string MENU = "Menu";
    /// <summary>The two-column menu for 3:4 screens (<see cref="CameraResponsive.IsTabletRatio"/>).</summary>
    public const string MENU_IPAD = "Menu IPad";
    public const string LOADING = "Loading";
    /// <summary>
    /// AudioManager loads this scene by literal name when a download fails.
    /// </summary>
    public const string OK_MESSAGE = "OkMessage";
    public const string SETTING = "Setting";
    public const string SKIN = "Skin";
    public const string CALIBRATION = "Calibration";
    public const string PRACTICE = "Practice";
    public const string PAUSE = "Pause";
    public const string REVIVE = "Revive";
    public const string CREDITS = "Credits";
    public const string GAME_OVER = "GameOver";

    /// <summary>Every chart "charts/ID.json" among the assets gives a gameplay scene named ID.</summary>
    public static SceneCatalog Create(string assetsDirectory = null)
    {
        var catalog = new SceneCatalog();
        catalog.Register(STARTUP, StartupScene.Build);
        catalog.Register(MENU, MenuContent.BuildMenu);
        catalog.Register(MENU_IPAD, MenuContent.BuildMenuIPad);
        catalog.Register(LOADING, LoadingContent.Build);
        catalog.Register(OK_MESSAGE, MessageBoxContent.BuildOkMessageScene);
        catalog.Register(SETTING, SettingsContent.BuildSettings);
        catalog.Register(SKIN, SettingsContent.BuildSkin);
        catalog.Register(CALIBRATION, CalibrationContent.Build);
        catalog.Register(PRACTICE, PracticeContent.BuildPicker);
        // Without an argument the assets folder beside the program is used, the same one
        // ReplayCheck searches last for charts.
        var charts = Path.Combine(assetsDirectory ?? Path.Combine(AppContext.BaseDirectory, "assets"), "charts");
        // A missing folder only means no chart scenes; the rest still register.
        if (Directory.Exists(charts))
        {
            var files = Directory.GetFiles(charts, "*.json");
            // The file system promises no order, so an ordinal sort keeps the build order the same
            // on every machine.
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files) GameplayScene.Register(catalog, Path.GetFileNameWithoutExtension(file));
        }
        catalog.Register(PAUSE, RunScreensContent.BuildPause);
        catalog.Register(REVIVE, RunScreensContent.BuildRevive);
        catalog.Register(CREDITS, RunScreensContent.BuildCredits);
        catalog.Register(GAME_OVER, RunScreensContent.BuildGameOver);
        EditorContent.Register(catalog);
        return catalog;
    }
}
