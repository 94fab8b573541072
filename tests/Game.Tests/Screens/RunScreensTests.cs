/*
 * Runs the game headless and steps it frame by frame to check the pause, revive, game-over,
 * credits and replay screens around one song. Each test builds its own World, which boots the game
 * and opens the run scene, and then either plays the run through the input device or writes
 * progress straight into the controller. It then steps the host and reads loaded scenes, views,
 * saved data and the engine's two clocks. Game time stops while paused and real time goes on, so
 * the pause tests time waits by the real one. The managers are reached through the static
 * Persistent.Instance, which a test reads only after its World is built.
 */
using System.Reflection;
using Game.Tests.Frame;
using Korvan.System;
using Lumora.Ads;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Screens;

public class RunScreensTests
{
    private const string SONG = "kv07-unity";
    /// <summary>
    /// Time checks state their tolerance in frames, because a change is only seen between two
    /// steps: 3 * FRAME allows 0.05 s either way.
    /// </summary>
    private const double FRAME = 1.0 / 60.0;

    /// <summary>
    /// The game headless with a silent 60-second song for the first song scene, and an ad network that
    /// never fills, so no interstitial is ever ready.
    /// </summary>
    private sealed class World : IDisposable
    {
        /// <summary>
        /// Owns the engine and its host; the World's Dispose ends both through it, hence the using
        /// in each test.
        /// </summary>
        private readonly Gameplay.RunHarness run;
        public HeadlessHost Host => run.Host;

        public World(bool firstTime = false, int width = 540, int height = 960)
        {
            run = new Gameplay.RunHarness(SONG, autopilot: false, songSeconds: 60f, firstTime: firstTime, ads: AdNetworkMode.NoFill,
                width: width, height: height);
            // The song is chosen by its index after the harness has been built and before Open, so
            // that CurrentSongData, whose ID keys the stored stars and scores, matches the scene
            // that opens.
            Persistent.Instance.AudioManager.CurrentSong = Persistent.Instance.AudioManager.IndexOf(SONG);
            run.Open();
        }

        public Engine Engine => Host.Engine;
        public EngineTime Time => Host.Engine.Time;
        /// <summary>
        /// Looked up afresh on each read, so after a reload it gives the new scene's controller,
        /// and null while there is none. Keep the value in a local to compare one run with the
        /// next.
        /// </summary>
        public GameplayController? Controller => Engine.FindFirst<GameplayController>();
        public GameManager Manager => Persistent.Instance.GameManager;
        public Profile Profile => Persistent.Instance.Profile;
        public MusicController Music => Persistent.Instance.AudioController.Music;
        public bool IsLoaded(string scene) => Engine.Scenes.IsLoaded(scene);
        public T? Find<T>() where T : class => Engine.FindFirst<T>();

        /// <summary>
        /// Starts the run by pressing at a fixed point and moving one unit sideways. The point
        /// suits the default 540 by 960 screen. The pointer is still down on return; Pause and
        /// Click let go of it before they do anything else.
        /// </summary>
        public void StartRun()
        {
            Host.StepSeconds(1.6);
            Host.Input.Press(270, 700);
            Host.Step();
            Host.Input.MoveTo(271, 700);
            Host.Step(2);
            Assert.True(Controller.Must().IsGameStarted, "the run started");
        }

        /// <summary>
        /// Presses and releases over the active button of that name, in separate frames or both within one;
        /// returns after the release frame.
        /// </summary>
        public void Click(string buttonName, bool oneFrame = false)
        {
            var buttons = new List<UIButton>();
            Engine.FindAll(buttons);
            // Screens are loaded on top of each other, so more than one button may bear the name;
            // the last active one found is taken. Last throws if there is none, which fails the
            // test at the click rather than later.
            var button = buttons.Last(b => b.Name == buttonName && b.IsActiveAndEnabled);
            var at = button.GetComponent<UIRect>().Must().ScreenRect.Center;
            // Ends a press still held from StartRun in a frame of its own, so it can't run
            // together with the click that follows.
            Host.Input.Release();
            Host.Step();
            // Press and release both fall before the next step, so the game has to notice a click
            // whose button is already up again when the frame runs.
            if (oneFrame) Host.Input.Click(at.X, at.Y);
            else
            {
                Host.Input.Press(at.X, at.Y);
                Host.Step();
                Host.Input.Release();
            }
            // The frame that handles the release. Times a test takes after Click therefore start
            // once this frame is over.
            Host.Step();
        }

        /// <summary>Escape pressed and let go within one frame.</summary>
        public void Pause()
        {
            // The pointer is let go first because a started run is still holding it. On return the
            // time scale is 0, so from here on only real time moves as the host steps.
            Host.Input.Release();
            Host.Input.TapKey(Key.Escape);
            Host.Step(2);
            Assert.True(IsLoaded("Pause"), "the pause screen is up");
            Assert.Equal(0f, Time.TimeScale);
        }

        public void Dispose() => run.Dispose();
    }

    [Fact]
    public void Resume_counts_three_two_one_a_real_second_apart_while_the_run_stands_still_then_goes_on_at_normal_speed()
    {
        using var world = new World();
        world.StartRun();
        // Lets the run go on for a second so that the clocks compared below are frozen in mid-run
        // rather than at their start.
        world.Host.StepSeconds(1.0);
        world.Pause();
        var beats = world.Controller.Must().BeatsController.Must();
        // Three clocks are kept from the paused state: game time, the beat timer and the music
        // position. All must stand still through the count-down and then gain the same second.
        float gameTime = world.Time.Time, timer = beats.Timer, song = world.Music.CurrentPosition();

        world.Click("Resume");
        var pause = world.Find<PauseUI>().Must();
        Assert.True(pause.IsLeaving);
        double pressed = world.Time.RealtimeAsDouble;
        // Holds one entry for each change of the text, with the real time since the click at which
        // it was first seen: about 3 at 0 s, 2 at 1 s and 1 at 2 s.
        var shown = new List<(string Text, double At)>();
        // Samples every frame until the pause scene is gone. The clocks are compared without
        // tolerance, since even one frame of movement would put the run ahead of where the player
        // left it.
        while (world.IsLoaded("Pause"))
        {
            Assert.Equal(gameTime, world.Time.Time);
            Assert.Equal(timer, beats.Timer);
            Assert.Equal(song, world.Music.CurrentPosition());
            string text = pause.Message.Must().Text;
            if (shown.Count == 0 || shown[^1].Text != text) shown.Add((text, world.Time.RealtimeAsDouble - pressed));
            // Bounds the loop: real time grows with each step, so a count-down that never ends
            // fails after four seconds instead of hanging the test.
            Assert.True(world.Time.RealtimeAsDouble - pressed < 4.0, "the count-down ends");
            world.Host.Step();
        }
        double resumed = world.Time.RealtimeAsDouble - pressed;

        Assert.Equal(new[] { "3", "2", "1" }, shown.Select(s => s.Text));
        // Both ends of the gap are rounded to a frame, so it may be off by two frames, about 0.033
        // s.
        Assert.Equal(1.0, shown[1].At - shown[0].At, 2 * FRAME);
        Assert.Equal(1.0, shown[2].At - shown[1].At, 2 * FRAME);
        Assert.Equal(3.0, resumed, 3 * FRAME);
        Assert.Equal(1f, world.Time.TimeScale);

        // The gains are measured from the values frozen at the pause, so a clock that jumped ahead
        // on resuming would fail here as well as one running at the wrong speed.
        world.Host.StepSeconds(1.0);
        Assert.True(world.Music.IsPlaying);
        Assert.Equal(1.0, world.Time.Time - gameTime, 0.05);
        Assert.Equal(1.0, beats.Timer - timer, 0.05);
        Assert.Equal(1.0, world.Music.CurrentPosition() - song, 0.05);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Quitting_without_an_interstitial_reaches_the_menu_after_half_a_second_at_normal_speed(bool oneFrameClick)
    {
        using var world = new World();
        world.StartRun();
        world.Pause();

        world.Click("Quit", oneFrameClick);
        double pressed = world.Time.RealtimeAsDouble;
        world.Host.Until(() => world.IsLoaded("Menu"), 120, "the menu");
        // The wait is measured in real time, as the click is made while game time stands still.
        Assert.Equal(0.5, world.Time.RealtimeAsDouble - pressed, 3 * FRAME);
        Assert.False(world.IsLoaded("Pause"));
        Assert.False(world.IsLoaded(SONG));

        // The pause had set the time scale to 0. Leaving it there would freeze the menu, so a
        // second of stepping must also move game time by a second.
        float t = world.Time.Time;
        world.Host.StepSeconds(1.0);
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.Equal(1.0, world.Time.Time - t, 0.05);
    }

    [Fact]
    public void Revive_hides_give_up_for_five_seconds_then_giving_up_leaves_the_run_under_the_game_over_screen()
    {
        using var world = new World();
        world.StartRun();
        // Five hits, as many as the lives a reset run gets, bring up the revive screen.
        for (int i = 0; i < 5; i++) world.Controller.Must().OnDamaged(false);
        world.Host.Until(() => world.Find<ReviveUI>() != null, 10, "the revive screen");
        var revive = world.Find<ReviveUI>().Must();
        world.Host.Step();
        double opened = world.Time.Time;

        var numbers = new List<string>();
        // Stops at 4.95 s, just short of the five seconds, so that a frame's difference can't
        // sample the button after it has appeared. The 0.2 s stepped afterwards then lands at
        // about 5.15 s, clearly past the limit.
        while (world.Time.Time - opened < 4.95)
        {
            Assert.False(revive.CancelBtn.Must().ActiveSelf, $"give-up hidden at {world.Time.Time - opened:0.00} s");
            // Notes a number only when it differs from the last one, which turns some 300 frames
            // into six entries. The 0 is among them, so it already shows before the five seconds
            // are up.
            if (numbers.Count == 0 || numbers[^1] != revive.TextCounter.Must().Text) numbers.Add(revive.TextCounter.Must().Text);
            world.Host.Step();
        }
        Assert.Equal(new[] { "5", "4", "3", "2", "1", "0" }, numbers);
        world.Host.StepSeconds(0.2);
        Assert.True(revive.CancelBtn.Must().ActiveSelf);
        Assert.Equal("0", revive.TextCounter.Must().Text);
        Assert.Equal(0f, revive.CircleCounter.Must().FillAmount);
        world.Host.StepSeconds(2.0);
        Assert.True(revive.CancelBtn.Must().ActiveSelf, "it stays visible");

        world.Click("GiveUp");
        world.Host.Step(2);
        Assert.False(world.IsLoaded("Revive"));
        Assert.True(world.IsLoaded(SONG));
        Assert.True(world.IsLoaded("GameOver"));
    }

    /// <summary>
    /// The first row has a stored best of 1 above the run's 0 stars, so the old best must stay; in
    /// the others the run beats it. The last two rows differ in lives: a full song with all five is
    /// perfect, while with four it still gets three stars but other praise.
    /// </summary>
    public static TheoryData<float, int, int, int, string?> Results => new()
    {
        // progress, lives, best stored before, stars, compliment (null: none shown)
        { 29.9f, 5, 1, 0, null },
        { 66f, 5, 0, 2, GameOverView.NICE },
        { 100f, 5, 2, 3, GameOverView.PERFECT },
        { 100f, 4, 0, 3, GameOverView.ALL_STARS },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void Game_over_awards_stars_one_by_one_praises_the_run_and_keeps_the_best_count(float progress, int lives, int best, int stars, string? compliment)
    {
        using var world = new World();
        world.Host.Step();
        var song = Persistent.Instance.AudioManager.CurrentSongData.Must();
        // The stored best, the progress and the lives are all set before the screen loads, since
        // the result it shows depends on them.
        world.Profile.Stars[song.ID] = best;
        SetProgress(world.Controller.Must(), progress);
        world.Find<GameplayModel>().Must().Life = lives;

        // Additive loading keeps the run scene, with the controller and model just set up, under
        // the game-over screen.
        world.Engine.Scenes.LoadScene("GameOver", LoadSceneMode.Additive);
        var view = world.Find<GameOverView>().Must();
        // The order matters: indexes 0 to 2 are the stars and 3 is the praise, matching the
        // expected array below.
        var marks = new[] { view.LowStar, view.MidStar, view.HighStar, view.Compliment };
        var shownAt = new double?[marks.Length];
        double opened = world.Time.Time;
        // 240 frames are four seconds at 60 a second, well past the praise at 2.3 s. Each mark
        // keeps the time it was first seen active; null means it never was.
        for (int frame = 0; frame < 240; frame++)
        {
            world.Host.Step();
            for (int i = 0; i < marks.Length; i++)
                if (shownAt[i] == null && marks[i].Must().ActiveSelf) shownAt[i] = world.Time.Time - opened;
        }

        Assert.Equal(song.Name, view.SongName.Must().Text);
        Assert.Equal(song.Artist, view.Artist.Must().Text);
        // Stars come 0.4 s apart from 1.0 s on. With two stars the array becomes 1.0, 1.4, null,
        // 2.3, and with none it is all null.
        double?[] expected = { 1.0, 1.4, 1.8, null };
        for (int i = 0; i < 3; i++) expected[i] = i < stars ? expected[i] : null;
        // Two stars wait out the third star's slot too, so praise always comes at 2.3 s.
        if (compliment != null) expected[3] = 2.3;
        for (int i = 0; i < marks.Length; i++)
        {
            // Presence is compared first, so a missing or surplus mark fails here and Must is only
            // called where both times exist.
            Assert.Equal(expected[i].HasValue, shownAt[i].HasValue);
            if (expected[i].HasValue) Assert.Equal(expected[i].Must(), shownAt[i].Must(), 3 * FRAME);
        }
        if (compliment != null) Assert.Equal(compliment, view.ComplimentText.Must().Text);
        // The song data carries this run's stars, while the profile and its file keep the larger
        // count: 0 against 1 in the first row.
        Assert.Equal(stars, song.Stars);
        Assert.Equal(Math.Max(best, stars), world.Profile.Stars[song.ID]);
        Assert.Equal(Math.Max(best, stars), ReadSavedStars(world, song.ID));
    }

    [Fact]
    public void Replay_resets_the_revive_data_and_reloads_the_song()
    {
        using var world = new World();
        world.Host.Step();
        // Kept to tell the reloaded run from this one: the old controller can still be found until
        // its scene is gone, so waiting for any controller at all would end too early.
        var oldRun = world.Controller.Must();
        SetProgress(oldRun, 66f);
        world.Engine.Scenes.LoadScene("GameOver", LoadSceneMode.Additive);
        world.Host.Step();
        var gm = world.Manager;
        // Each value differs from what a reset leaves, so the checks on them below can't pass on
        // data that was never touched.
        gm.IsRevived = true;
        gm.Lives = 2;
        gm.SongPosition = gm.TimeStamp = 12f;
        gm.BeatControllerIndex = 7;

        world.Click("Replay");
        world.Host.Until(() => world.Controller != null && world.Controller != oldRun, 30, "the reloaded song");
        Assert.False(world.IsLoaded("GameOver"));
        Assert.True(world.IsLoaded(SONG));
        Assert.False(gm.IsRevived);
        Assert.Equal((5, 0f, 0), (gm.Lives, gm.SongPosition, gm.BeatControllerIndex));
        // After one more step the new run's model must hold the five lives from the reset data,
        // not the two set above.
        world.Host.Step();
        Assert.Equal(5, world.Find<GameplayModel>().Must().Life);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_runs_game_over_comes_after_the_credits_and_its_first_button_clears_the_first_time_flag(bool oneFrameClick)
    {
        using var world = new World(firstTime: true);
        world.StartRun();
        world.Controller.Must().OnGameOver();
        // The credits are up 1.1 s after the game over, and the results only appear by 8.1 s, once
        // the further seven seconds have passed.
        world.Host.StepSeconds(1.1);
        Assert.True(world.IsLoaded("Credits"));
        Assert.False(world.IsLoaded("GameOver"));
        world.Host.StepSeconds(7.0);
        Assert.True(world.IsLoaded("GameOver"));

        world.Click("Menu", oneFrameClick);
        // Checked as soon as the click is over, before waiting for the menu: the flag must be
        // cleared by the button itself, not by the next scene.
        Assert.False(world.Profile.IsFirstTime);
        world.Host.Until(() => world.IsLoaded("Menu"), 30, "the menu");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(768, 1024)]
    public void The_results_panel_holds_the_next_song_card_and_its_star_discs_stand_apart_from_each_other_and_the_texts(int width, int height)
    {
        using var world = new World(width: width, height: height);
        world.Host.Step();
        // A full song shows all three stars and the praise, the most crowded state of the panel.
        SetProgress(world.Controller.Must(), 100f);
        world.Engine.Scenes.LoadScene("GameOver", LoadSceneMode.Additive);
        // Past the open and every star and praise pop, so all is at rest and shown.
        world.Host.StepSeconds(3.5);
        var view = world.Find<GameOverView>().Must();
        Assert.True(view.Compliment.Must().ActiveSelf && view.HighStar.Must().ActiveSelf);

        var panelObject = view.SongName.Must().Transform.Parent.Must().GameObject;
        var panel = panelObject.GetComponent<UIRect>().Must().ScreenRect;
        var card = view.NextSongSlot.Must().Transform.GetChild(0).GameObject;
        var cardRect = card.GetComponent<UIRect>().Must().ScreenRect;
        // The outline is given in the panel's design units. Multiplying by the drawn width over
        // the design width turns it into screen units, so a panel drawn at half its design width
        // gets half the border.
        float border = ScreenKit.PANEL_OUTLINE * panel.Width / RunScreensContent.RESULTS_PANEL_SIZE.X;
        Assert.True(Inside(cardRect, panel, border), $"card {cardRect} inside panel {panel}");
        Assert.True(Inside(Named(card, "Next Chip").ScreenRect, panel, border), "the card's chip stays in the panel too");
        Assert.True(Inside(panel, new Rect(0, 0, width, height), 0f), $"panel {panel} on screen {width}x{height}");

        var stars = new[] { view.LowStar, view.MidStar, view.HighStar };
        // One list of circles for each star, gathered from the star's parent so that the empty
        // socket counts as well as the lit star.
        var discs = stars.Select(s => Discs(s.Must().Transform.Parent.Must().GameObject)).ToArray();
        // Everything the discs must stay clear of. The buttons and the next song's card are in the
        // list with the texts, and the last loop also checks these against each other.
        var texts = new[] { Named(panelObject, "Header").ScreenRect, view.SongName.Must().GetComponent<UIRect>().Must().ScreenRect,
            view.Artist.Must().GetComponent<UIRect>().Must().ScreenRect, view.ComplimentText.Must().GetComponent<UIRect>().Must().ScreenRect,
            view.ProgressText.Must().GetComponent<UIRect>().Must().ScreenRect, view.ScoreText.Must().GetComponent<UIRect>().Must().ScreenRect,
            view.BreakdownText.Must().GetComponent<UIRect>().Must().ScreenRect, view.BestText.Must().GetComponent<UIRect>().Must().ScreenRect, Named(panelObject, "Replay").ScreenRect, Named(panelObject, "Menu").ScreenRect, cardRect };
        for (int i = 0; i < stars.Length; i++)
        {
            // Guards the checks below: with an empty list of discs they would pass without
            // comparing anything.
            Assert.True(discs[i].Count >= 2, "a socket and a shine per star");
            foreach (var disc in discs[i])
            {
                Assert.True(Inside(disc, panel, border), $"star disc {disc} in panel {panel}");
                foreach (var text in texts) Assert.False(Overlap(disc, text), $"star disc {disc} clear of {text}");
                // Starting at i + 1 visits each pair of stars once and leaves out the discs of a
                // single star, which are free to lie over one another.
                for (int j = i + 1; j < stars.Length; j++)
                    foreach (var other in discs[j]) Assert.False(Overlap(disc, other), $"star discs {disc} and {other} apart");
            }
        }
        for (int i = 0; i < texts.Length; i++)
            for (int j = i + 1; j < texts.Length; j++) Assert.False(Overlap(texts[i], texts[j]), $"{texts[i]} clear of {texts[j]}");
    }

    [Theory]
    [InlineData(99.2f, "100% of the song")]
    [InlineData(100f, "100% of the song")]
    [InlineData(98.7f, "98% of the song")]
    [InlineData(66.5f, "66% of the song")]
    [InlineData(0f, "0% of the song")]
    public void A_completed_song_reads_a_hundred_per_cent_and_an_unfinished_run_its_whole_per_cent(float progress, string text)
    {
        using var world = new World();
        world.Host.Step();
        SetProgress(world.Controller.Must(), progress);
        world.Engine.Scenes.LoadScene("GameOver", LoadSceneMode.Additive);
        world.Host.Step();
        Assert.Equal(text, world.Find<GameOverView>().Must().ProgressText.Must().Text);
    }

    /// <summary>
    /// Searches inactive children too and takes the first match, so names should be unique below
    /// the given root. First throws if the name is missing.
    /// </summary>
    private static UIRect Named(GameObject root, string name)
    {
        var rects = new List<UIRect>();
        root.GetComponentsInChildren(rects, includeInactive: true);
        return rects.First(r => r.Name == name);
    }

    /// <summary>
    /// Picks the discs by shape rather than by name, inactive ones included, so a circle added to a
    /// star's slot is checked without changing the test.
    /// </summary>
    private static List<Rect> Discs(GameObject starSlot)
    {
        var images = new List<UIImage>();
        starSlot.GetComponentsInChildren(images, includeInactive: true);
        return images.Where(i => i.Shape == UIShape.Circle).Select(i => i.GetComponent<UIRect>().Must().ScreenRect).ToList();
    }

    /// <summary>
    /// The border is taken off all four sides. Edges may touch the limit, so a rectangle counts as
    /// inside itself when the border is 0.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer, float border) =>
        inner.X >= outer.X + border && inner.Y >= outer.Y + border && inner.XMax <= outer.XMax - border && inner.YMax <= outer.YMax - border;

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch don't overlap: one ending at x =
    /// 10 and another starting there are apart.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    // The run's progress comes from the music position; a frozen run at a chosen point stands in for a played one.
    public static TheoryData<long?, int, bool> Bests => new()
    {
        // best stored before (null: none), seconds survived, whether the run's score is the new best
        { null, 30, true },
        { 100L, 30, true },
        { 1_000_000L, 30, false },
    };

    [Theory]
    [MemberData(nameof(Bests))]
    public void Game_over_shows_the_score_and_its_breakdown_and_keeps_the_best_score_beside_the_stars(long? before, int seconds, bool newBest)
    {
        using var world = new World();
        world.Host.Step();
        var song = Persistent.Instance.AudioManager.CurrentSongData.Must();
        // A null case writes no entry at all, which tests a song without a stored score rather
        // than one with a score of 0.
        if (before is long stored) world.Profile.BestScores[song.ID] = stored;
        var card = world.Controller.Must().Score.Must().Card;
        // The score is earned on the card directly: 30 seconds and one graze give a combo of 31,
        // the seconds + 1 expected in the breakdown. That score must lie between the stored 100
        // and 1 000 000 for the rows to hold.
        card.Survive(seconds);
        card.Graze();
        SetProgress(world.Controller.Must(), 50f);

        world.Engine.Scenes.LoadScene("GameOver", LoadSceneMode.Additive);
        world.Host.Step(3);
        var view = world.Find<GameOverView>().Must();

        // Must is only reached when the old best stands, and that row has a stored value.
        long best = newBest ? card.Score : before.Must();
        Assert.Equal(best, world.Profile.BestScores[song.ID]);
        // Reads the file while the game is still running, so the best score must have been saved
        // by the game-over screen and not on exit.
        ProfileFile.Read(world.Profile.SaveFilePath, _ => { }, out var saved);
        Assert.Equal(best, saved.Must().BestScores[song.ID]);
        Assert.Equal(ScoreCard.Format(card.Score), view.ScoreText.Must().Text);
        Assert.Equal($"{ScoreCard.Format(card.TimePoints)} time + {ScoreCard.Format(card.GrazePoints)} from 1 graze · best combo {seconds + 1}", view.BreakdownText.Must().Text);
        Assert.Equal(newBest ? GameOverView.NEW_BEST : "Best 1 000 000", view.BestText.Must().Text);
    }

    /// <summary>
    /// Sets the property by reflection, which also reaches a setter the tests couldn't call
    /// directly; nameof keeps the name right through a rename. The callers don't start the run
    /// beforehand, so the value set is the one the screen reads.
    /// </summary>
    private static void SetProgress(GameplayController run, float progress) =>
        typeof(GameplayController).GetProperty(nameof(GameplayController.GameProgress))!.SetValue(run, progress);

    /// <summary>
    /// Gives -1 when the file can't be read or has no entry for the song, so nothing saved can't be
    /// mistaken for a saved count of 0.
    /// </summary>
    private static int ReadSavedStars(World world, string id)
    {
        ProfileFile.Read(world.Profile.SaveFilePath, _ => { }, out var stored);
        return stored != null && stored.Stars.TryGetValue(id, out int saved) ? saved : -1;
    }
}
