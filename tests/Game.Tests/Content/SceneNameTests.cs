/*
 * Writes small chart files into a temporary assets folder, has GameScenes.Create build a catalog
 * from it, and checks which charts became scenes and which were refused with what message. A
 * chart's file name is its scene name, so the tests vary only that. The last test goes further and
 * boots a headless game on such a catalog, to show that a refused chart is logged and does not
 * replace the real menu.
 */
using Korvan.System;
using Game.Tests.Frame;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Content;

/// <summary>Scene names are one namespace: a chart cannot take a built-in scene's name or another chart's.</summary>
public sealed class SceneNameTests : IDisposable
{
    private readonly string assets = Path.Combine(Path.GetTempPath(), "lumora-scenes-" + Guid.NewGuid().ToString("N"));

    public SceneNameTests() => Directory.CreateDirectory(Path.Combine(assets, "charts"));

    public void Dispose()
    {
        // A folder that is still in use is left behind, so that cleaning up does not fail a test.
        try { Directory.Delete(assets, true); } catch (IOException) { }
    }

    /// <summary>
    /// Each chart gets the same content, so only its name can decide whether it is refused.
    /// </summary>
    private void Chart(string id) =>
        File.WriteAllText(Path.Combine(assets, "charts", id + ".json"), "{ \"Tempo\": 120, \"Rows\": [ { \"Order\": 4, \"Velocity\": 7 } ] }");

    [Theory]
    [InlineData("Menu", "charts/Menu.json: 'Menu' is the name of a built-in scene; the song's scene is left out")]
    [InlineData("Pause", "charts/Pause.json: 'Pause' is the name of a built-in scene")]
    [InlineData("gameover", "charts/gameover.json: 'GameOver' is the name of a built-in scene")]
    [InlineData("Menu IPad", "charts/Menu IPad.json: the name may hold only letters, digits")]
    [InlineData("Startup", "charts/Startup.json: 'Startup' is the name of a built-in scene")]
    public void A_chart_named_after_a_built_in_scene_is_refused_and_the_built_in_scene_stays(string id, string message)
    {
        Chart(id);
        Chart("good-song");
        var catalog = GameScenes.Create(assets, EditorEntry.Instance);
        Assert.StartsWith(message, Assert.Single(catalog.Refusals));
        Assert.True(catalog.Contains("good-song"));
        foreach (var builtIn in GameScenes.BUILT_IN) Assert.True(catalog.Contains(builtIn), builtIn);
        // The built-in scenes plus good-song: the refused chart must add no entry, and must not
        // cost its neighbour one.
        Assert.Equal(GameScenes.BUILT_IN.Length + 1, catalog.Count);
    }

    [Fact]
    public void Two_charts_whose_names_differ_only_by_case_are_both_refused()
    {
        Chart("night-drive");
        // Needs a file system that tells case apart, so that the two names are two files.
        Chart("Night-Drive");
        Chart("good-song");
        var catalog = GameScenes.Create(assets, EditorEntry.Instance);
        Assert.Equal(2, catalog.Refusals.Count);
        Assert.All(catalog.Refusals, r => Assert.Contains("another chart has the same name apart from case", r));
        Assert.False(catalog.Contains("night-drive"));
        Assert.False(catalog.Contains("Night-Drive"));
        Assert.True(catalog.Contains("good-song"));
    }

    [Fact]
    public void A_chart_name_too_long_to_be_a_scene_is_refused_and_shown_cut()
    {
        Chart(new string('x', 200));
        var refusal = Assert.Single(GameScenes.Create(assets, EditorEntry.Instance).Refusals);
        Assert.Contains($"the name is longer than {GameScenes.MAX_SCENE_NAME_LENGTH} characters", refusal);
        // The name alone is 200 characters, so the limit of 250 leaves too little room for it in
        // full beside the explanation.
        Assert.True(refusal.Length < 250, refusal);
    }

    [Fact]
    public void The_game_starts_past_a_chart_named_menu_logs_why_and_opens_its_own_menu()
    {
        // The shipped charts beside one named after the menu.
        foreach (var file in Directory.GetFiles(Path.Combine(GameHarness.AssetsDirectory, "charts"), "*.json"))
            File.Copy(file, Path.Combine(assets, "charts", Path.GetFileName(file)));
        Chart("Menu");
        var catalog = GameScenes.Create(assets, EditorEntry.Instance);
        // The catalog comes from the temporary folder while the host takes its assets from the
        // shipped one, so the copied charts and their songs must go by the same names in both.
        using var host = new HeadlessHost(catalog, GameHarness.NewDataDirectory(), assetsDirectory: GameHarness.AssetsDirectory);
        // The refusal is logged as an error on purpose, and must not fail the run.
        host.FailOnError = false;
        Assert.True(host.Logged("charts/Menu.json: 'Menu' is the name of a built-in scene", LogLevel.Error));
        GameHarness.Boot(host);
        host.Until(() => GameContext.Of(host.Engine).Persistent.Must().AudioManager.IsSongReady, 600, "the start-up song");
        host.Engine.Scenes.LoadScene(GameScenes.MENU);
        host.Step(2);
        Assert.NotNull(host.Engine.FindFirst<MenuUI>());
        // A song's scene would bring a GameplayController, so its absence shows that the name Menu
        // still opens the built-in scene.
        Assert.Null(host.Engine.FindFirst<GameplayController>());
    }
}
