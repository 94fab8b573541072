/*
 * Drives the menu's song-adding flow as a player would, with typed keys, scrolling and clicks on a
 * headless game. The constructor boots the game with an Autopilot wrapped around its input but
 * switched off, and the long test turns it on once the run has loaded. That test goes from the
 * menu to the editor, waits for the charting job on its own thread, checks the saved chart on
 * disk, then returns to the menu and plays the song to the results. Helpers find live components
 * and bring a target on screen before clicking it.
 */
using Game.Tests.Frame;
using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Songs;

/// <summary>The menu's "Add your song": a file and a level in, a charted song out, in the menu and played to its results.</summary>
[Collection(Game.Tests.Editor.AutoChartLadder.COLLECTION)]
public class AddYourSongTests : IDisposable
{
    /// <summary>
    /// Serves both as the host's data directory and as the place of the source song. Field
    /// initializers run before the constructor body, so it exists when the host is created.
    /// </summary>
    private readonly string data = Directory.CreateDirectory(GameHarness.NewDataDirectory()).FullName;
    private readonly HeadlessHost host;
    private readonly Autopilot pilot;

    public AddYourSongTests()
    {
        Autopilot? made = null;
        // The callback wraps the configured input and hands the pilot out through the captured
        // local. It has to run inside Create, since the next line already needs the result.
        host = GameHarness.Create((_, config) => config.Input = made = new Autopilot(config.Input), data);
        pilot = made.Must();
        // Attaching needs the engine, which exists after Create, and is done before Boot runs the
        // game.
        pilot.Attach(host.Engine);
        // The player's own hand in the menu and the editor; the autopilot plays the run.
        pilot.Enabled = false;
        GameHarness.Boot(host);
        host.Until(() => Persistent.Instance.AudioManager.IsSongReady, 600, "the start-up song");
        Persistent.Instance.Profile.IsFirstTime = false;
    }

    public void Dispose() => host.Dispose();

    private List<T> Live<T>() where T : Component
    {
        var all = new List<T>();
        host.Engine.FindAll(all);
        // Dead, inactive and template objects are left out. Without this, a template's entry could
        // break the Single checks, and an entry on a hidden tab the Empty one.
        return all.Where(d => d.IsAlive && d.GameObject.ActiveInHierarchy && !d.GameObject.Scene.Name.StartsWith("Templates")).ToList();
    }

    /// <summary>Scrolls the menu until <paramref name="target"/> is on screen, then clicks it.</summary>
    private void ScrollAndClick(GameObject target)
    {
        var rect = target.GetComponent<UIRect>().Must();
        host.Input.MoveTo(270, 480);
        // Ends when the target's YMax is 900 or less, so a target already there gets no scrolling.
        // The 200 rounds keep an unreachable target from looping forever.
        for (int i = 0; i < 200 && rect.ScreenRect.YMax > 900; i++)
        {
            host.Input.Scroll(-1f);
            host.Step();
        }
        // Gives the list time to come to rest, so the click meets the target where it is.
        host.StepSeconds(0.5);
        host.Click(target);
    }

    /// <summary>Waits for the editor's background job (it runs on a thread of its own), so the next frame takes it in.</summary>
    private static void Finished(SongChartJob job) => Assert.True(job.Completion.Wait(TimeSpan.FromMinutes(10)), "the song was never charted");

    private void OpenMenu()
    {
        host.Engine.Scenes.LoadScene(GameScenes.MENU);
        host.StepSeconds(0.8);
    }

    [Fact]
    public void The_entry_ends_the_list_of_all_songs_and_is_not_among_the_favourites()
    {
        OpenMenu();
        var menu = host.Engine.FindFirst<MenuUI>().Must();
        var list = menu.ScrollViewContent.Must().Transform;
        var last = list.GetChild(list.ChildCount - 1).GameObject;
        Assert.NotNull(last.GetComponent<AddSongEntry>());
        Assert.Single(Live<AddSongEntry>());
        menu.SwitchTab(1);
        host.Step();
        Assert.Empty(Live<AddSongEntry>());
    }

    [Fact]
    public void A_song_added_from_the_menu_is_charted_at_the_picked_level_joins_the_menu_and_plays_to_its_results()
    {
        // The file name decides the rest: "Night Run.ogg" becomes the id "night-run" and the shown
        // name "Night Run".
        string source = Path.Combine(data, "Night Run.ogg");
        File.Copy(Path.Combine(GameHarness.AssetsDirectory, "Audio", "Songs", "kv08-drift.ogg"), source);
        OpenMenu();
        // The click goes to the entry's first child, not to the entry object.
        ScrollAndClick(Live<AddSongEntry>().Single().GameObject.Transform.GetChild(0).GameObject);
        host.Step(2);
        var screen = host.Engine.FindFirst<EditorScreen>().Must();
        Assert.True(screen.AddingSong);

        host.Input.Type(source);
        host.Step();
        Assert.Equal(source, screen.TypingText);
        // From the default level 4 down to 2.
        host.Input.TapKey(Key.Left);
        host.Step();
        host.Input.TapKey(Key.Left);
        host.Step();
        Assert.Equal(2, screen.Difficulty);
        host.Input.TapKey(Key.Enter);
        host.Step(3);
        // Looked up again because Enter leads to a screen whose Launch carries the new song's id.
        screen = host.Engine.FindFirst<EditorScreen>().Must();
        Assert.Equal("night-run", screen.Launch.Must().SongId);
        Finished(screen.ChartJob.Must());
        host.Step();
        Assert.Contains("saved and in the menu", screen.StatusText);
        Assert.False(screen.Editor.Must().IsDirty);

        // Read back from disk, so the check covers what was saved and not what the editor holds in
        // memory.
        var chart = ChartFile.Load(Path.Combine(data, "charts", "night-run.json"), ChartDocument.BLOCK_TEMPLATES);
        Assert.True(chart.Rows.Length > 30, $"{chart.Rows.Length} rows");
        // Level 2 rows: no more blocks than the ladder's second step allows.
        Assert.All(chart.Rows, r => Assert.InRange(r.Blocks.Length, 1, ChartLadder.Of(2).PeakHigh));

        host.Input.TapKey(Key.Escape);
        host.Step();
        host.StepSeconds(0.8);
        Assert.True(host.Engine.Scenes.IsLoaded(GameScenes.MENU));
        var item = Live<DataLinker>().Single(d => d.SongID == "night-run");
        Assert.Equal("Night Run", item.Song.Must().Name);
        ScrollAndClick(item.PlayButton.Must());
        host.Until(() => host.Engine.Scenes.IsLoaded("night-run"), 600, "the song's run");
        pilot.Enabled = true;
        // 60 * 200 = 12000 against the 600 of the other waits, because the whole song has to be
        // played.
        host.Until(() => host.Engine.Scenes.IsLoaded(GameScenes.GAME_OVER), 60 * 200, "the results of the run");
        var run = host.Engine.FindFirst<GameplayController>().Must();
        // Reaching the results is not enough: progress above 99 shows that the run got to the end
        // of the song.
        Assert.True(run.GameProgress > 99f, $"progress {run.GameProgress}");
    }
}
