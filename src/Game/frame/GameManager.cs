using System;
using System.Collections;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

/// <summary>
/// Application-wide memory outside the profile: the three settings, the scene to load next, the revive
/// data that carry a run across a revive, the tutorial flag, the pending message box and the row templates.
/// </summary>
public class GameManager : Component
{
    public GameObject SafeLine;
    public GameObject[] Blocks = Array.Empty<GameObject>();
    public GameObject Splitter;
    public GameObject Burst;

    public bool SoundOn = true;
    public bool VibrationOn = true;
    public Quality Quality = Quality.High;
    /// <summary>The gameplay scene of the current song (a view onto the game's song selection).</summary>
    public string TargetSceneName
    {
        get => Selection.SceneName;
        set => Selection.SceneName = value;
    }

    /// <summary>Backup of <see cref="TargetSceneName"/>.</summary>
    public string LastTargetSceneName
    {
        get => Selection.LastSceneName;
        set => Selection.LastSceneName = value;
    }

    private SongSelection Selection => GameContext.Of(Engine).Selection;
    public float TimeStamp;
    public bool ModeSwitched;
    public float SongPosition;
    public int BeatControllerIndex;
    public int BeatController2Index;
    public int Lives = 5;
    public bool IsRevived;
    public MessageBoxInfo MessageBox;
    public MessageBoxResult MessageResult = MessageBoxResult.Cancel;
    public Action<MessageBoxResult> OnResultReceived;
    public bool TutorialMode;

    private Routine timer;

    protected override void Start()
    {
        LoadSetting();
        SaveSetting();
        Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy() => Scenes.SceneLoaded -= OnSceneLoaded;

    public void LoadSetting()
    {
        var prefs = Engine.Prefs;
        SoundOn = prefs.GetInt("Sound", 1) == 1;
        VibrationOn = prefs.GetInt("Vibration", 1) == 1;
        var proposed = AutoChooseQuality.Operate();
        var stored = prefs.GetString("Quality", proposed.ToString());
        if (!TryParseQuality(stored, out var quality))
        {
            // Only an edited or foreign preference file can hold this; the device's proposal is the safe choice.
            Log.Warning($"Stored quality '{stored}' names no level; using {proposed}");
            quality = proposed;
        }
        SetQuality(quality);
    }

    private static bool TryParseQuality(string text, out Quality quality)
    {
        foreach (var q in Enum.GetValues<Quality>())
        {
            if (q.ToString() == text) { quality = q; return true; }
        }
        quality = default;
        return false;
    }

    public void SaveSetting()
    {
        var prefs = Engine.Prefs;
        prefs.SetInt("Sound", SoundOn ? 1 : 0);
        prefs.SetInt("Vibration", VibrationOn ? 1 : 0);
        prefs.SetString("Quality", Quality.ToString());
        prefs.Save();
    }

    public void SetQuality(Quality quality)
    {
        var settings = Engine.Platform.Quality;
        switch (quality)
        {
            case Quality.Low:
                settings.PixelLightCount = 0;
                settings.GlobalTextureMipmapLimit = 2;
                settings.VSyncCount = 0;
                break;
            case Quality.Medium:
                settings.PixelLightCount = 0;
                settings.GlobalTextureMipmapLimit = 1;
                settings.VSyncCount = 1;
                break;
            case Quality.High:
                settings.PixelLightCount = 0;
                settings.GlobalTextureMipmapLimit = 0;
                settings.VSyncCount = 1;
                break;
        }
        Quality = quality;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name.Contains("Menu") && Time.TimeScale <= 0f) Time.TimeScale = 1f;
    }

    public void ResetReviveData()
    {
        Log.Warning("RESET revive data");
        TimeStamp = 0f;
        ModeSwitched = false;
        SongPosition = 0f;
        BeatControllerIndex = 0;
        BeatController2Index = 0;
        Lives = 5;
        IsRevived = false;
    }

    /// <summary>
    /// The run a build of <paramref name="sceneName"/> plays: the current song when the scene is its own,
    /// otherwise the catalogue song of that scene; the tutorial flag and the revive data as they stand.
    /// </summary>
    public RunRequest RunFor(string sceneName)
    {
        if (string.IsNullOrEmpty(TargetSceneName)) TargetSceneName = sceneName;
        var catalogue = Persistent.Instance.AudioManager;
        var song = Selection.Song?.SceneName == sceneName ? Selection.Song : catalogue.FindSongForScene(sceneName);
        var checkpoint = new RunCheckpoint(TimeStamp, BeatControllerIndex, BeatController2Index, SongPosition, Lives, ModeSwitched, IsRevived);
        return new RunRequest(song, sceneName, TutorialMode, checkpoint);
    }

    public void SetReviveData(bool modeSwitched, int lives)
    {
        ModeSwitched = modeSwitched;
        Lives = lives;
        SongPosition = TimeStamp;
    }

    /// <summary>Remembers the song selection (the current song, its server name and the target scene) before it changes.</summary>
    public void BackupData() => Selection.Backup();

    public void RecoverData() => Selection.Recover();

    public void BackToMenu() => Scenes.LoadScene(MenuSceneName());

    /// <summary>"Menu IPad" on a 3:4 screen, "Menu" on every other shape.</summary>
    public string MenuSceneName()
    {
        float ratio = (float)Engine.Platform.ScreenWidth / Engine.Platform.ScreenHeight;
        return MathF.Abs(ratio - 0.75f) < 0.01f ? "Menu IPad" : "Menu";
    }

    public void OnMessageResultReceived(MessageBoxResult result)
    {
        if (OnResultReceived != null) OnResultReceived(result);
    }

    public void StartTimer(float duration, Action onCompleted)
    {
        StopTimer();
        timer = StartRoutine(StartCounting(duration, onCompleted));
    }

    public void StopTimer()
    {
        if (timer != null) StopRoutine(timer);
        timer = null;
    }

    private IEnumerator StartCounting(float duration, Action onCompleted)
    {
        float elapsed = 0f;
        while (true)
        {
            yield return Wait.FixedStep;
            elapsed += Time.DeltaTime;
            if (elapsed > duration)
            {
                onCompleted?.Invoke();
                yield break;
            }
        }
    }
}

/// <summary>Proposes a quality level from the device's graphics memory.</summary>
public static class AutoChooseQuality
{
    public static Quality Operate()
    {
        var engine = Engine.Current;
        int mb = engine.Platform.GraphicsMemorySize;
        var level = mb <= 1023 ? Quality.Low : mb <= 1535 ? Quality.Medium : Quality.High;
        engine.Log.Info(string.Format("This device has {0} graphics memory -> {1}", mb, level));
        return level;
    }
}
