/*
 * Runs the whole game without a window and checks what its GameManager does with settings, menus,
 * the time scale, revive data, timers and message results, and that a label can show the detected
 * quality. Tests that need earlier settings write prefs.json into a new data folder and only then
 * start a host on it, because the settings are read during start-up. The outcome is compared in up
 * to three places: the manager's properties, the engine's quality settings and the file on disk.
 * The manager is reached through the static Persistent.Instance, so each test starts a host before
 * touching it.
 */
using System.Text.Json;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Frame;

public class GameManagerTests
{
    /// <summary>
    /// Looked up again at each use, so a test sees the hub's current manager and not one kept from
    /// an earlier host.
    /// </summary>
    private static GameManager Manager => Persistent.Instance.GameManager;

    /// <summary>
    /// Flattens the preference file, which groups values in sections such as "ints" and "strings",
    /// into one dictionary by setting name. A name found in two sections would keep the later
    /// value.
    /// </summary>
    private static Dictionary<string, JsonElement> StoredSections(HeadlessHost host)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(host.Engine.Prefs.FilePath));
        var all = new Dictionary<string, JsonElement>();
        // A JsonElement reads from its document, which is disposed on return, so each value is
        // cloned to outlive it.
        foreach (var section in doc.RootElement.EnumerateObject())
            foreach (var p in section.Value.EnumerateObject()) all[p.Name] = p.Value.Clone();
        return all;
    }

    /// <summary>
    /// The rows sit on both sides of the two borders: 1023 MB gives Low and 1024 Medium, 1535 gives
    /// Medium and 1536 High.
    /// </summary>
    [Theory]
    [InlineData(1023, Quality.Low, 2, 0)]
    [InlineData(1024, Quality.Medium, 1, 1)]
    [InlineData(1535, Quality.Medium, 1, 1)]
    [InlineData(1536, Quality.High, 0, 1)]
    public void The_first_launch_picks_quality_from_graphics_memory_and_stores_all_three_settings(int mb, Quality expected, int textureLimit, int vsync)
    {
        // No folder is passed, so the host gets a new empty one and the quality can only come from
        // the graphics memory.
        using var host = GameHarness.Start(gpuMB: mb);
        Assert.Equal(1f, Persistent.Instance.AudioController.Music.GetComponent<AudioSource>().Must().Volume);
        Assert.Equal(expected, Manager.Quality);
        var q = host.Engine.Platform.Quality;
        Assert.Equal(textureLimit, q.GlobalTextureMipmapLimit);
        Assert.Equal(vsync, q.VSyncCount);
        Assert.Equal(0, q.PixelLightCount);
        Assert.Equal(vsync == 1, host.Window.VSync);
        Assert.True(host.Logged($"This device has {mb} graphics memory -> {expected}"));

        // The file is read while the host is still running, so the settings must have been saved
        // during start-up and not at shutdown.
        var stored = StoredSections(host);
        Assert.Equal(expected.ToString(), stored["Quality"].GetString());
        Assert.Equal(1, stored["Sound"].GetInt32());
        Assert.Equal(1, stored["Vibration"].GetInt32());
    }

    [Fact]
    public void Stored_settings_win_over_the_proposal_and_any_sound_value_but_one_reads_as_off()
    {
        var dir = GameHarness.NewDataDirectory();
        var prefs = new PreferenceStore(Path.Combine(dir, "prefs.json"), null);
        // Neither 0 nor 1. Only 1 counts as on, so this reads as off and is stored back as 0.
        prefs.SetInt("Sound", 2);
        prefs.SetInt("Vibration", 1);
        prefs.SetString("Quality", "Low");
        prefs.Save();

        // 4096 MB proposes High, so a Low result can only come from the stored text.
        using var host = GameHarness.Start(dir, gpuMB: 4096);
        Assert.False(Manager.SoundOn);
        // The music is silent from the start, before anyone opens the settings.
        Assert.Equal(0f, Persistent.Instance.AudioController.Music.GetComponent<AudioSource>().Must().Volume);
        Assert.True(Manager.VibrationOn);
        Assert.Equal(Quality.Low, Manager.Quality);
        // The proposal is still worked out and logged when a stored level overrules it.
        Assert.True(host.Logged("This device has 4096 graphics memory -> High"));
        var stored = StoredSections(host);
        Assert.Equal(0, stored["Sound"].GetInt32());
        Assert.Equal("Low", stored["Quality"].GetString());
    }

    /// <summary>
    /// A level must be written exactly as it is named: "low" fails on its case, and "2" fails
    /// although .NET's own enum parsing would accept a number.
    /// </summary>
    [Theory]
    [InlineData("Ultra")]
    [InlineData("low")]
    [InlineData("2")]
    [InlineData("")]
    public void A_quality_text_that_names_no_level_falls_back_to_the_proposal(string text)
    {
        var dir = GameHarness.NewDataDirectory();
        var prefs = new PreferenceStore(Path.Combine(dir, "prefs.json"), null);
        prefs.SetString("Quality", text);
        prefs.Save();

        // 1200 MB lies between 1024 and 1535, so the proposal is Medium, which also differs from
        // the Low that a case-blind reading of "low" would give.
        using var host = GameHarness.Start(dir, gpuMB: 1200);
        Assert.Equal(Quality.Medium, Manager.Quality);
        Assert.True(host.Logged($"Stored quality '{text}' names no level", LogLevel.Warning));
        // The replacement is written back, so the next launch finds a level that reads.
        Assert.Equal("Medium", StoredSections(host)["Quality"].GetString());
    }

    /// <summary>
    /// The rows are a file cut off inside a key, plain text, valid JSON that is not an object, a
    /// byte that is not UTF-8, and a missing colon. Damage costs only the setting it touches: the
    /// missing colon loses Vibration, which returns to on, while Sound 0 before it and Quality
    /// "Low" after it still read.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\": {\"Sound\": 0, \"Vibr", false, true, "High")]
    [InlineData("this is not json", true, true, "High")]
    [InlineData("[1, 2, 3]", true, true, "High")]
    [InlineData("{\n \"ints\": {\n  \"Sound\": 0,\n  \"Vibration\": 0\n },\n \"strings\": {\n  \"Quality\": \"Lo\u00e9w\"\n }\n}", false, false, "High")]
    [InlineData("{\n \"ints\": {\n  \"Sound\": 0,\n  \"Vibration\" 0\n },\n \"strings\": {\n  \"Quality\": \"Low\"\n }\n}", false, true, "Low")]
    public void A_broken_preference_file_is_kept_aside_and_each_setting_that_still_reads_survives(string content, bool sound, bool vibration, string quality)
    {
        var dir = GameHarness.NewDataDirectory();
        // Writing a file does not create its folder, and no PreferenceStore is used here to do so.
        Directory.CreateDirectory(dir);
        // Written as Latin-1, so an "é" is the one byte that is not UTF-8.
        File.WriteAllBytes(Path.Combine(dir, "prefs.json"), System.Text.Encoding.Latin1.GetBytes(content));

        using var host = GameHarness.Start(dir, gpuMB: 2048);
        Assert.Contains(host.Engine.Log.Recent, e => e.Level == LogLevel.Warning && e.Text.Contains("prefs.json") && e.Text.Contains("could not be read whole"));
        Assert.Equal(sound, Manager.SoundOn);
        Assert.Equal(vibration, Manager.VibrationOn);
        Assert.Equal(Enum.Parse<Quality>(quality), Manager.Quality);
        // Exactly one copy is set aside, and it must match the broken file byte for byte, so the
        // old content can still be recovered by hand.
        Assert.Equal(System.Text.Encoding.Latin1.GetBytes(content), File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir, "prefs.json" + BrokenFile.SUFFIX + "*"))));
        var stored = StoredSections(host);
        // The new file holds all four settings, even those the broken one lacked. Names are sorted
        // because their order in the file does not matter.
        Assert.Equal(new[] { "AudioOffset", "Quality", "Sound", "Vibration" }, stored.Keys.Order());
        Assert.Equal(0, stored["AudioOffset"].GetInt32());
        Assert.Equal(sound ? 1 : 0, stored["Sound"].GetInt32());
        Assert.Equal(quality, stored["Quality"].GetString());
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void Set_quality_outside_the_levels_stores_the_number_and_leaves_the_engine_settings()
    {
        // 1024 MB starts at Medium, which sets both the mipmap limit and vsync to 1, the values
        // that must still stand after the odd level.
        using var host = GameHarness.Start(gpuMB: 1024);
        var q = host.Engine.Platform.Quality;
        Manager.SetQuality((Quality)7);
        Assert.Equal((Quality)7, Manager.Quality);
        Assert.Equal(1, q.GlobalTextureMipmapLimit);
        Assert.Equal(1, q.VSyncCount);
        // A real level afterwards still takes effect, so the unknown number has not blocked later
        // changes.
        Manager.SetQuality(Quality.Low);
        Assert.Equal(2, q.GlobalTextureMipmapLimit);
        Assert.Equal(0, q.VSyncCount);
    }

    /// <summary>
    /// The ratio of width to height decides, not the size: 1536/2048 and 1500/2000 are both 0.75,
    /// while 1080/1920 and 540/960 are both 0.5625.
    /// </summary>
    [Theory]
    [InlineData(1536, 2048, "Menu IPad")]
    [InlineData(1500, 2000, "Menu IPad")]
    [InlineData(1080, 1920, "Menu")]
    [InlineData(540, 960, "Menu")]
    [InlineData(1530, 2000, "Menu")] // 0.765 is more than 0.01 away from 3:4
    public void Back_to_menu_picks_the_menu_by_screen_shape(int w, int h, string expected)
    {
        using var host = GameHarness.Start(width: w, height: h);
        Manager.BackToMenu();
        host.Step();
        Assert.Equal(expected, host.Engine.Scenes.ActiveScene.Name);
        Assert.Same(Manager, Persistent.Instance.GameManager);
        Assert.True(Manager.IsAlive);
    }

    [Theory]
    [InlineData("Menu", 1f)]
    [InlineData("Menu IPad", 1f)]
    [InlineData("kv07-unity", 0f)]
    public void Loading_a_menu_restores_a_stopped_time_scale_and_other_scenes_leave_it(string scene, float expected)
    {
        using var host = GameHarness.Start();
        host.Engine.Time.TimeScale = 0f;
        // The scale is checked without stepping a frame, so the reset has to happen within the
        // load itself.
        host.Engine.Scenes.LoadScene(scene);
        Assert.Equal(expected, host.Engine.Time.TimeScale);
    }

    [Fact]
    public void Revive_data_reset_and_set()
    {
        using var host = GameHarness.Start();
        var gm = Manager;
        // Each field gets a value that differs from what the reset must leave, so one that the
        // reset forgets shows up below.
        gm.TimeStamp = 12.5f; gm.BeatControllerIndex = 7; gm.BeatController2Index = 3; gm.Lives = 2;
        gm.ModeSwitched = true; gm.IsRevived = true; gm.SongPosition = 4f;
        gm.SetReviveData(false, 2);
        // SongPosition held 4 and must now hold TimeStamp's 12.5.
        Assert.Equal(12.5f, gm.SongPosition);
        Assert.False(gm.ModeSwitched);

        gm.ResetReviveData();
        Assert.True(host.Logged("RESET revive data", LogLevel.Warning));
        // Lives returns to 5, while the other fields go to zero or false.
        Assert.Equal((0f, false, 0f, 0, 0, 5, false),
            (gm.TimeStamp, gm.ModeSwitched, gm.SongPosition, gm.BeatControllerIndex, gm.BeatController2Index, gm.Lives, gm.IsRevived));
    }

    [Fact]
    public void The_timer_counts_physics_steps_can_be_replaced_and_stopped()
    {
        using var host = GameHarness.Start();
        // Two frames make 0.04 s, short of the 0.05 s asked for; the third makes 0.06 s and fires.
        host.FrameTime = 0.02;
        int fired = 0;
        Manager.StartTimer(0.05f, () => fired++);
        host.Step(2);
        Assert.Equal(0, fired);
        host.Step();
        Assert.Equal(1, fired);
        host.Step(10);
        Assert.Equal(1, fired);

        Manager.StartTimer(0.05f, () => fired += 10);
        Manager.StartTimer(0.05f, () => fired += 100); // replaces the first
        host.Step(5);
        // 1 from before plus 100 from the second timer; had the first one survived, this would be
        // 111.
        Assert.Equal(101, fired);

        Manager.StartTimer(0.05f, () => fired += 1000);
        Manager.StopTimer();
        host.Step(5);
        Assert.Equal(101, fired);
    }

    [Fact]
    public void Backup_and_recover_swap_the_target_scene()
    {
        using var host = GameHarness.Start();
        Manager.TargetSceneName = "kv07-unity";
        Manager.BackupData();
        Manager.TargetSceneName = "other";
        Manager.RecoverData();
        Assert.Equal("kv07-unity", Manager.TargetSceneName);
    }

    [Fact]
    public void Message_results_reach_the_callback_when_one_is_set()
    {
        using var host = GameHarness.Start();
        // With no callback set the call must simply return, since an exception would fail the
        // test.
        Manager.OnResultReceived = null;
        Manager.OnMessageResultReceived(MessageBoxResult.Ok);
        // Starts as a different answer, so No can only have come through the callback.
        MessageBoxResult got = MessageBoxResult.Cancel;
        Manager.OnResultReceived = r => got = r;
        Manager.OnMessageResultReceived(MessageBoxResult.No);
        Assert.Equal(MessageBoxResult.No, got);
    }
}

/// <summary>
/// Puts a label with GraphicsDetectingResult into a small scene of its own and reads the text the
/// renderer drew, so the check covers the path from graphics memory to the screen.
/// </summary>
public class GraphicsDetectingResultTests
{
    [Theory]
    [InlineData(900, "LOW")]
    [InlineData(1300, "MEDIUM")]
    [InlineData(4096, "HIGH")]
    public void The_label_shows_the_quality_in_capitals(int mb, string expected)
    {
        using var host = GameHarness.Start(gpuMB: mb, extraScenes: ("Detect", s =>
        {
            var canvas = new GameObject(s.Engine, "Canvas").AddComponent<Lumora.Platform.Canvas>();
            var label = UIRect.Create(canvas.GameObject, "Quality").Center(new System.Numerics.Vector2(300, 60));
            label.GameObject.AddComponent<UIText>();
            label.GameObject.AddComponent<GraphicsDetectingResult>();
        }));
        host.Engine.Scenes.LoadScene("Detect");
        host.Step(2);
        Assert.Contains(expected, host.Renderer.TextsLastFrame);
    }
}
