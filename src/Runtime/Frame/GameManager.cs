using System;
using System.Collections;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Frame;

/// <summary>
/// Application-wide memory outside the profile, one concern per file: the three settings
/// (GameManagerSettings.cs), the song selection's target scene and navigation (here), the revive data
/// that carry a run across a revive (GameManagerRevive.cs), the pending message box
/// (GameManagerMessageBox.cs), a timer (GameManagerTimer.cs) and the row templates (here).
/// </summary>
public partial class GameManager : Component
{
    // The row templates are authored content, set whenever the service hub is built.
    public GameObject SafeLine = null!;
    public GameObject[] Blocks = Array.Empty<GameObject>();
    public GameObject Splitter = null!;
    public GameObject Burst = null!;

    /// <summary>The gameplay scene of the current song (a view onto the game's song selection).</summary>
    public string? TargetSceneName
    {
        get => Selection.SceneName;
        set => Selection.SceneName = value;
    }

    /// <summary>The scene a run goes to: <see cref="TargetSceneName"/>, which a song must have set by then.</summary>
    public string ChosenScene => TargetSceneName ?? throw new InvalidOperationException("No song's scene has been chosen");

    /// <summary>Backup of <see cref="TargetSceneName"/>.</summary>
    public string? LastTargetSceneName
    {
        get => Selection.LastSceneName;
        set => Selection.LastSceneName = value;
    }

    private SongSelection Selection => GameContext.Of(Engine).Selection;

    protected override void Start()
    {
        LoadSetting();
        SaveSetting();
        Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy() => Scenes.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name.Contains(SceneNames.MENU) && Time.TimeScale <= 0f) Time.TimeScale = 1f;
    }

    /// <summary>Remembers the song selection (the current song, its server name and the target scene) before it changes.</summary>
    public void BackupData() => Selection.Backup();

    public void RecoverData() => Selection.Recover();

    public void BackToMenu() => Scenes.LoadScene(MenuSceneName());

    /// <summary>"Menu IPad" on a 3:4 screen, "Menu" on every other shape.</summary>
    public string MenuSceneName()
    {
        float ratio = (float)Engine.Platform.ScreenWidth / Engine.Platform.ScreenHeight;
        return IsTabletRatio(ratio) ? SceneNames.MENU_IPAD : SceneNames.MENU;
    }

    /// <summary>Whether a screen of width / height <paramref name="ratio"/> is 3:4, the shape that gets the tablet menu.</summary>
    public static bool IsTabletRatio(float ratio) => MathF.Abs(ratio - 0.75f) < 0.01f;
}
