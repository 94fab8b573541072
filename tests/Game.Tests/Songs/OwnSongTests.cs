using System.Collections.Immutable;
using Game.Tests.Frame;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Songs;

/// <summary>A song the player imports in the editor is listed by the game on its next start and plays like a shipped one.</summary>
public class OwnSongTests
{
    private const string FIXTURE = "tone-2s-mpeg2-notag.mp3";

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "audio", name);

    private static string NewData()
    {
        var data = GameHarness.NewDataDirectory();
        Directory.CreateDirectory(data);
        return data;
    }

    /// <summary>Imports the fixture as "My Tune" and saves one row on beat 1; the song's id.</summary>
    private static string ImportWithARow(string data)
    {
        var workspace = ChartWorkspace.InDataFolder(data);
        var import = SongImport.Import(workspace, Fixture(FIXTURE), "My Tune", 120f, 0f);
        Assert.True(import.Imported, import.Problem);
        var editor = ChartEditor.Open(import.ChartPath.Must(), workspace.AutosavePathOf(import.Id.Must()), new Game.Tests.Editor.ManualClock());
        Assert.True(editor.Do(new AddRow(new EditorRow(default, 1f, 6f, ShockLevel.Slightly, ImmutableArray.Create(new EditorBlock(2, BlockKind.Plain))))));
        Assert.True(editor.Save().Saved);
        return import.Id.Must();
    }

    /// <summary>A game on <paramref name="data"/>, started as far as its start-up song, past the first launch.</summary>
    /// <param name="refusals">The start-up logs refusals as errors: expected, rather than a failure of the test.</param>
    private static HeadlessHost Restart(string data, bool refusals = false)
    {
        var created = GameHarness.Create(dataDir: data);
        created.FailOnError = !refusals;
        var host = GameHarness.Boot(created);
        host.Until(() => Persistent.Instance.AudioManager.IsSongReady, 600, "the start-up song");
        Persistent.Instance.Profile.IsFirstTime = false;
        return host;
    }

    private static List<DataLinker> MenuItems(HeadlessHost host)
    {
        var all = new List<DataLinker>();
        host.Engine.FindAll(all);
        return all.Where(d => d.IsAlive && d.GameObject.ActiveInHierarchy && !d.GameObject.Scene.Name.StartsWith("Templates")).ToList();
    }

    [Fact]
    public void An_imported_song_with_a_saved_row_is_in_the_menu_after_a_restart_and_plays_to_its_results()
    {
        var data = NewData();
        string id = ImportWithARow(data);
        Assert.Equal("my-tune", id);
        // The entry is written as the shipped list writes its songs.
        Assert.Equal("[\n  {\"ID\": \"my-tune\", \"Name\": \"My Tune\", \"Artist\": \"You\", \"FileName\": \"my-tune\", \"FileExtension\": \".mp3\", " +
            "\"SceneName\": \"my-tune\", \"NameOnCloud\": \"local\", \"Cost\": 0, \"Status\": \"Unlocked\", \"Difficulty\": 1}\n]\n",
            File.ReadAllText(Path.Combine(data, "songs.json")));

        using var host = Restart(data);
        var catalogue = Persistent.Instance.AudioManager;
        var shipped = SongList.Parse(File.ReadAllText(Path.Combine(GameHarness.AssetsDirectory, SongList.FILE)), null, out _);
        // After every shipped song, however easy it is.
        Assert.Equal(shipped.Count + 1, catalogue.Songs.Count);
        Assert.Equal(id, catalogue.Songs[^1].ID);
        Assert.True(catalogue.Songs[^1].IsOwn);
        Assert.True(host.Engine.Scenes.Catalog.Contains(id));
        // Its Edit control opens the files the game plays, even when new songs would go to a checkout.
        var launch = EditorLaunch.For(host.Engine, catalogue.Songs[^1], ChartWorkspace.InCheckout(NewData(), data)).Must();
        Assert.Equal((Path.Combine(data, "charts", id + ".json"), Path.Combine(data, "songs", id + ".mp3")), (launch.ChartPath, launch.AudioPath));

        host.Engine.Scenes.LoadScene(GameScenes.MENU);
        host.StepSeconds(0.8);
        var item = MenuItems(host).Single(d => d.SongID == id);
        Assert.Equal("My Tune", item.Song.Must().Name);
        Assert.Equal("You", item.Song.Must().Artist);
        // The newest song is last: the player scrolls down to it.
        host.Input.MoveTo(270, 480);
        var play = item.PlayButton.Must().GetComponent<UIRect>().Must();
        for (int i = 0; i < 120 && play.ScreenRect.YMax > 900; i++)
        {
            host.Input.Scroll(-1f);
            host.Step();
        }
        host.StepSeconds(0.5);
        Assert.InRange(play.ScreenRect.YMax, 0f, 960f);
        host.Click(item.PlayButton.Must());
        host.Until(() => host.Engine.Scenes.IsLoaded(id), 600, "the song's run");
        // Its own audio plays, read from the data folder.
        Assert.Equal(Path.Combine(data, "songs", id + ".mp3"), Path.GetFullPath(catalogue.Song.Must().Path.Must()));
        Assert.Equal(id, catalogue.Songs[catalogue.CurrentSong].ID);
        var chart = GameplayScene.ChartFor(host.Engine, id);
        Assert.Equal(1f, Assert.Single(chart.Rows).Order);
        // The run starts on the player's first move, once the dot takes input.
        var run = host.Engine.FindFirst<GameplayController>().Must();
        host.Until(() => { host.Input.TapKey(Key.D); return run.IsGameStarted; }, 600, "the first move");
        host.Until(() => host.Engine.Scenes.IsLoaded(GameScenes.GAME_OVER), 60 * 30, "the results of the run");
        Assert.True(run.GameProgress > 99f, $"progress {run.GameProgress}");
    }

    [Fact]
    public void A_song_whose_chart_has_nothing_yet_waits_out_of_the_menu_until_its_first_row()
    {
        var data = NewData();
        var import = SongImport.Import(ChartWorkspace.InDataFolder(data), Fixture(FIXTURE), "Later", 120f, 0f);
        Assert.True(import.Imported, import.Problem);
        using (var host = Restart(data))
        {
            Assert.Null(Persistent.Instance.AudioManager.FindSong("later"));
            Assert.True(host.Logged("song 'later': its chart has no rows or items yet", LogLevel.Info));
        }
    }

    [Fact]
    public void A_song_whose_chart_has_nothing_yet_opens_in_the_editor_though_the_menu_leaves_it_out()
    {
        var data = NewData();
        var import = SongImport.Import(ChartWorkspace.InDataFolder(data), Fixture(FIXTURE), "Later", 120f, 0f);
        Assert.True(import.Imported, import.Problem);
        using var host = GameHarness.Create(dataDir: data);
        GameBoot.Start(host.Engine, null, editorSong: "later");
        host.Step(2);
        var screen = host.Engine.FindFirst<EditorScreen>();
        Assert.NotNull(screen);
        Assert.Equal("later", screen.Launch.Must().SongId);
        Assert.Equal(import.ChartPath, screen.Editor.Must().Path);
        Assert.False(host.Logged("There is no song", LogLevel.Warning));
        Assert.Null(Persistent.Instance.AudioManager.FindSong("later"));
    }

    public static IEnumerable<object[]> HostileLists() => new[]
    {
        new object[] { "{ not json", "data folder songs.json: not valid JSON" },
        new object[] { Entry("kv07-unity", "my-tune"), "data folder songs.json: song 'kv07-unity': the ID is the id of a song the game ships; the song is left out" },
        new object[] { Entry("KV08-Drift", "my-tune"), "data folder songs.json: song 'KV08-Drift': the ID is the id of a song the game ships; the song is left out" },
        new object[] { Entry("../../etc/passwd", "my-tune"), "data folder songs.json: song 0 ('../../etc/passwd'): ID must be a plain name; the song is left out" },
        new object[] { Entry("x", "my-tune", fileName: "../../../etc/hosts"), "FileName and FileExtension must make a plain file name" },
        new object[] { Entry("x", "kv07-unity"), "SceneName 'kv07-unity' is not a scene of the game" },
        new object[] { Entry("x", "Menu"), "SceneName: 'Menu' is the name of a built-in scene" },
        new object[] { Entry("x", "my-tune", fileName: "absent"), "song 'x': its audio songs/absent.mp3 is missing; the song is left out" },
    };

    private static string Entry(string id, string scene, string fileName = "my-tune") =>
        $"[ {{\"ID\": \"{id}\", \"Name\": \"N\", \"Artist\": \"You\", \"FileName\": \"{fileName}\", \"FileExtension\": \".mp3\", \"SceneName\": \"{scene}\"}} ]";

    [Theory]
    [MemberData(nameof(HostileLists))]
    public void A_hostile_own_song_list_is_refused_with_its_reason_and_the_shipped_songs_still_play(string list, string logged)
    {
        var data = NewData();
        ImportWithARow(data);
        File.WriteAllText(Path.Combine(data, "songs.json"), list);

        using var host = Restart(data, refusals: true);
        Assert.True(host.Logged(logged, LogLevel.Error), string.Join("\n", host.Engine.Log.Recent.Select(e => e.Text)));
        var catalogue = Persistent.Instance.AudioManager;
        Assert.DoesNotContain(catalogue.Songs, s => s.IsOwn);
        var shipped = SongList.Parse(File.ReadAllText(Path.Combine(GameHarness.AssetsDirectory, SongList.FILE)), null, out _);
        Assert.Equal(shipped.Select(s => s.ID).Order(), catalogue.Songs.Select(s => s.ID).Order());
        host.Engine.Scenes.LoadScene("kv07-unity");
        host.Step(2);
        Assert.True(host.Engine.Scenes.IsLoaded("kv07-unity"));
    }

    [Theory]
    [InlineData("kv07-unity", "data folder charts/kv07-unity.json: 'kv07-unity' is the name of a scene of the game; the song's scene is left out")]
    [InlineData("KV08-DRIFT", "data folder charts/KV08-DRIFT.json: 'kv08-drift' is the name of a scene of the game")]
    [InlineData("Pause", "data folder charts/Pause.json: 'Pause' is the name of a built-in scene")]
    [InlineData("a b", "data folder charts/a b.json: the name may hold only letters")]
    public void A_chart_of_the_data_folder_named_after_a_scene_of_the_game_is_refused_and_the_game_starts(string name, string logged)
    {
        var data = NewData();
        Directory.CreateDirectory(Path.Combine(data, "charts"));
        File.WriteAllText(Path.Combine(data, "charts", name + ".json"), "{ \"Tempo\": 120, \"Offset\": 0, \"Rows\": [] }");
        using var host = Restart(data, refusals: true);
        Assert.True(host.Logged(logged, LogLevel.Error), string.Join("\n", host.Engine.Log.Recent.Select(e => e.Text)));
        Assert.Empty(host.Game().OwnCharts.Must());
        // The shipped scene keeps its own chart.
        Assert.NotEmpty(GameplayScene.ChartFor(host.Engine, "kv07-unity").Rows);
    }

    [Fact]
    public void A_broken_chart_of_an_own_song_leaves_the_song_out_and_the_rest_of_the_list_in()
    {
        var data = NewData();
        string good = ImportWithARow(data);
        var broken = SongImport.Import(ChartWorkspace.InDataFolder(data), Fixture(FIXTURE), "Broken", 120f, 0f);
        Assert.True(broken.Imported, broken.Problem);
        File.WriteAllText(broken.ChartPath.Must(), "{ \"Tempo\": \"fast\"");

        using var host = Restart(data, refusals: true);
        Assert.True(host.Logged("data folder songs.json: song 'broken': ", LogLevel.Error));
        var catalogue = Persistent.Instance.AudioManager;
        Assert.NotNull(catalogue.FindSong(good));
        Assert.Null(catalogue.FindSong("broken"));
    }

    [Fact]
    public void An_import_adds_to_the_list_keeping_its_lines_and_never_rewrites_a_list_that_does_not_check_out()
    {
        var data = NewData();
        var workspace = ChartWorkspace.InDataFolder(data);
        string list = Path.Combine(data, "songs.json");
        Assert.True(SongImport.Import(workspace, Fixture(FIXTURE), "One\n\u0007Two", 100f, 0f, artist: "Band").Imported);
        Assert.True(SongImport.Import(workspace, Fixture("tone-1.25s-44k.ogg"), "Three", 100f, 0f).Imported);
        var lines = File.ReadAllLines(list);
        Assert.Equal(4, lines.Length);
        Assert.StartsWith("  {\"ID\": \"one-two\", \"Name\": \"One Two\", \"Artist\": \"Band\",", lines[1]);
        Assert.EndsWith("},", lines[1]);
        Assert.StartsWith("  {\"ID\": \"three\", \"Name\": \"Three\", \"Artist\": \"You\", \"FileName\": \"three\", \"FileExtension\": \".ogg\"", lines[2]);
        Assert.Equal(2, SongList.Parse(File.ReadAllText(list), null, out var problems).Count);
        Assert.Empty(problems);

        File.WriteAllText(list, "[ {\"ID\": 5} ]");
        var refused = SongImport.Import(workspace, Fixture(FIXTURE), "Four", 100f, 0f);
        Assert.False(refused.Imported);
        Assert.StartsWith("the song list songs.json needs mending first", refused.Problem);
        Assert.Equal("[ {\"ID\": 5} ]", File.ReadAllText(list));
        Assert.False(File.Exists(workspace.ChartPathOf("four")));
        Assert.False(File.Exists(Path.Combine(workspace.SongsFolder, "four.mp3")));
    }

    [Fact]
    public void A_new_song_in_a_checkout_joins_the_shipped_list_keeping_its_lines_and_an_id_the_game_has_is_refused()
    {
        var root = NewData();
        string assets = Path.Combine(root, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "charts"));
        string shippedList = Path.Combine(GameHarness.AssetsDirectory, SongList.FILE);
        File.Copy(shippedList, Path.Combine(assets, SongList.FILE));
        var workspace = ChartWorkspace.InCheckout(root, root);

        var import = SongImport.Import(workspace, Fixture(FIXTURE), "Street Lights", 120f, 0f);
        Assert.True(import.Imported, import.Problem);
        var before = File.ReadAllLines(shippedList);
        var after = File.ReadAllLines(workspace.SongListFile.Must());
        Assert.Equal(before.Length + 1, after.Length);
        Assert.Equal(before[..^2], after[..^3]);
        Assert.Equal(before[^2] + ",", after[^3]);
        Assert.Equal("  {\"ID\": \"street-lights\", \"Name\": \"Street Lights\", \"Artist\": \"You\", \"FileName\": \"street-lights\", \"FileExtension\": \".mp3\", " +
            "\"SceneName\": \"street-lights\", \"NameOnCloud\": \"local\", \"Cost\": 0, \"Status\": \"Unlocked\", \"Difficulty\": 1}", after[^2]);
        Assert.Equal("]", after[^1]);

        // In the running game a shipped song's or scene's name is taken, whatever its case.
        using var host = Restart(NewData());
        var taken = EditorScreen.TakenIn(host.Engine);
        foreach (var id in new[] { "kv07-unity", "menu", "gameover" }) Assert.True(taken(id), id);
        Assert.False(taken("street-lights"));
        var refused = SongImport.Import(ChartWorkspace.InDataFolder(NewData()), Fixture(FIXTURE), "KV07 Unity", 120f, 0f, taken: taken);
        Assert.Equal("a song 'kv07-unity' exists already", refused.Problem);
    }
}
