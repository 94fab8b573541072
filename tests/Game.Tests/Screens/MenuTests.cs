/*
 * Runs the song menu and the next-song stage in a headless host and checks them as a player would
 * see them. Each test builds a World, which boots the game, lets the test adjust the persistent
 * state, and only then loads a scene, so the song items are built from that state. The test then
 * clicks objects or tabs, steps time, and compares three views of the outcome: the live UI, the
 * profile in memory and the profile file read back from disk. Layout tests measure screen
 * rectangles instead, at a phone and a tablet window size.
 */
using System.Numerics;
using Game.Tests.Frame;
using Korvan.System;
using Korvan.Utils;
using Lumora.Ads;
using Lumora.Platform;
using Orvel.Services;
using Xunit;

namespace Game.Tests.Screens;

public class MenuTests
{
    /// <summary>
    /// This name and STAGE are the keys under which World registers its scenes, so a theory can
    /// hand them to LoadScene directly. The tablet menu is registered as this name plus " IPad",
    /// and the theories build that key the same way.
    /// </summary>
    private const string MENU = "Menu Full";
    private const string STAGE = "Next Song Stage";
    private const string GEM_SONG = "kv11-tidewater";      // 60 gems
    private const string AD_SONG = "kv09-neon-bloom";
    private const string HIDDEN_SONG = "kv14-quicksilver";

    /// <summary>
    /// Owns one booted host for the length of a test; the using declaration in each test disposes
    /// it even when an assertion throws.
    /// </summary>
    private sealed class World : IDisposable
    {
        public readonly HeadlessHost Host;

        /// <summary>
        /// The order of steps matters: boot, wait for the start-up song, run prepare, load the
        /// scene, then let it settle for 0.8 s. State set by prepare after the scene had loaded
        /// would reach items that had already been built from the old values.
        /// </summary>
        public World(Action<Persistent>? prepare = null, string scene = MENU, AdNetworkMode ads = AdNetworkMode.Fill, int width = 540, int height = 960)
        {
            Host = GameHarness.Create(width: width, height: height, extraScenes: new (string, Action<Scene>)[]
            {
                (MENU, s => MenuContent.BuildMenu(s.Engine, s)),
                (MENU + " IPad", s => MenuContent.BuildMenuIPad(s.Engine, s)),
                (STAGE, BuildStage),
            });
            // The ad mode is set before booting, so it is in force from the first frame the game
            // runs.
            Host.Game().AdNetwork.Mode = ads;
            GameHarness.Boot(Host);
            Host.Until(() => Hub.AudioManager.IsSongReady, 600, "the start-up song");
            // Cleared before prepare runs, so a test that needs the first-time state can set it
            // back to true there.
            Hub.Profile.IsFirstTime = false;
            prepare?.Invoke(Hub);
            Host.Engine.Scenes.LoadScene(scene);
            Host.StepSeconds(0.8);
        }

        /// <summary>
        /// Builds the smallest stage that can offer a next song: a canvas holding one item, plus a
        /// message box manager. The manager is needed because the ad question is read through
        /// MessageBoxManager.Instance, and Box() insists on finding it.
        /// </summary>
        private static void BuildStage(Scene scene)
        {
            var engine = scene.Engine;
            var root = new GameObject(engine, "Game Over");
            root.AddComponent<Canvas>();
            MenuContent.BuildNextSongItem(engine, root.Transform);
            MessageBoxContent.AddManager(new GameObject(engine, "Message Boxes"));
        }

        /// <summary>
        /// Static because it reads the Persistent singleton; it is meaningful only once the
        /// constructor has booted a host.
        /// </summary>
        public static Persistent Hub => Persistent.Instance;
        public Profile Profile => Hub.Profile;
        public SongData Song(string id) => Hub.AudioManager.FindSong(id).Must();

        /// <summary>
        /// Searches the whole engine, then drops destroyed items, inactive ones and those in scenes
        /// whose name starts with "Templates", which would otherwise count as songs on show. The
        /// order found is kept, and tests compare it with the expected order of the list.
        /// </summary>
        public List<DataLinker> Items()
        {
            var all = new List<DataLinker>();
            Host.Engine.FindAll(all);
            return all.Where(d => d.IsAlive && d.GameObject.ActiveInHierarchy && !d.GameObject.Scene.Name.StartsWith("Templates")).ToList();
        }

        /// <summary>
        /// Single throws unless exactly one visible item carries the id, so this lookup also fails
        /// on duplicated and on missing items.
        /// </summary>
        public DataLinker Item(string id) => Items().Single(d => d.SongID == id);
        public string[] ItemIDs() => Items().Select(d => d.SongID).ToArray();
        public MenuUI Menu => Host.Engine.FindFirst<MenuUI>().Must();

        public void Click(GameObject target) => Host.Click(target);

        /// <summary>
        /// Finds the tab by its Index, not by its position or name, and waits 0.6 s after the click
        /// so that the list has been rebuilt before a test reads it.
        /// </summary>
        public void ClickTab(int index)
        {
            var all = new List<TabInfo>();
            Host.Engine.FindAll(all);
            Click(all.Single(t => t.Index == index).GameObject);
            Host.StepSeconds(0.6);
        }

        /// <summary>
        /// The last loaded box is the newest one. The result is null when no box is open, which
        /// several tests assert.
        /// </summary>
        public MessageBoxUI? Box() => MessageBoxManager.Instance.Must().LoadedMsgBoxes.LastOrDefault();

        /// <summary>
        /// Reads the save file afresh on every call and fails unless it loads properly. Comparing
        /// this with Profile tells a change that was saved from one that exists only in memory.
        /// </summary>
        public ProfileStorage OnDisk()
        {
            Assert.Equal(ProfileFileState.Loaded, ProfileFile.Read(Profile.SaveFilePath, _ => { }, out var stored));
            return stored.Must();
        }

        /// <summary>
        /// The limit is 60 * 20 = 1200 frames, which is 20 s of game time at 60 frames a second.
        /// </summary>
        public void Until(Func<bool> condition, string what) => Host.Until(condition, 60 * 20, what);

        /// <summary>
        /// The loading scene being present is how these tests recognise that a song has been
        /// started.
        /// </summary>
        public bool Loading => Host.Engine.Scenes.IsLoaded(GameScenes.LOADING);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The song costs 60 gems, so 60 leaves 0 and 100 leaves 40. With 59 the purchase is refused
    /// and the balance stays at 59.
    /// </summary>
    [Theory]
    [InlineData(60, 0, true)]
    [InlineData(100, 40, true)]
    [InlineData(59, 59, false)]
    public void Paying_gems_unlocks_without_starting_and_saves_the_balance(int gems, int left, bool unlocks)
    {
        using var w = new World(hub => hub.Profile.Gem = gems);
        // The prepared balance is set in memory only, so the file may hold another number. Reading
        // it first lets the refused case show that nothing was written, while the paid case
        // expects the new balance there.
        int diskBefore = w.OnDisk().Gem;
        var item = w.Item(GEM_SONG);
        Assert.True(item.PayGemToPlayButton.Must().ActiveSelf);
        Assert.Contains("60", w.Host.Renderer.TextsLastFrame);

        w.Click(item.PayGemToPlayButton.Must());
        w.Host.StepSeconds(0.5);

        Assert.Equal(left, w.Profile.Gem);
        Assert.Equal(unlocks ? SongStates.Unlocked : SongStates.LockedByGems, w.Song(GEM_SONG).Status);
        Assert.Equal(unlocks, item.PlayButton.Must().ActiveSelf);
        // Exactly one of the two buttons may show after the click: play once the song is unlocked,
        // the price while it is still locked.
        Assert.Equal(!unlocks, item.PayGemToPlayButton.ActiveSelf);
        var stored = w.OnDisk();
        Assert.Equal(unlocks ? left : diskBefore, stored.Gem);
        Assert.Equal(unlocks, stored.UnlockedSongIDs.Contains(GEM_SONG));
        // Paying with gems asks no question, unlike the ad path, so no box may be open here.
        Assert.Null(w.Box());
        Assert.False(w.Loading, "a gem unlock does not start the song");
    }

    [Theory]
    [InlineData(MENU)]
    [InlineData(MENU + " IPad")]
    public void Every_song_but_the_hidden_gets_an_item_with_the_button_of_its_state(string scene)
    {
        using var w = new World(scene: scene);
        var songs = World.Hub.AudioManager.Songs;
        // Compares sequences, so the items must also stand in the same order as the song list with
        // the hidden ones left out.
        Assert.Equal(songs.Where(s => s.Status != SongStates.Hidden).Select(s => s.ID), w.ItemIDs());
        Assert.DoesNotContain(HIDDEN_SONG, w.ItemIDs());
        foreach (var item in w.Items())
        {
            // Collects whichever of the three start buttons are active. Comparing the whole array
            // with a single expected button catches an extra button as well as a missing one.
            var shown = new[] { item.PlayButton, item.PlayWithAdButton, item.PayGemToPlayButton }.Where(b => b.Must().ActiveSelf).ToArray();
            // Only the two locked states have a button of their own; any other state falls through
            // to the plain play button.
            var expected = item.Song.Must().Status switch
            {
                SongStates.LockedByAds => item.PlayWithAdButton,
                SongStates.LockedByGems => item.PayGemToPlayButton,
                _ => item.PlayButton,
            };
            Assert.Equal(new[] { expected }, shown);
            Assert.Equal(item.Song.Must().Name, item.SongName.Must().Text);
            Assert.Equal(item.Song.Artist, item.SongArtist.Must().Text);
        }
        // The start buttons of different items never overlap, so every one can be clicked.
        var rects = w.Items().Select(i => i.GetComponent<UIRect>().Must().ScreenRect).ToArray();
        // Starting b at a + 1 visits each pair once and never compares an item with itself.
        for (int a = 0; a < rects.Length; a++)
            for (int b = a + 1; b < rects.Length; b++)
                Assert.False(Overlap(rects[a], rects[b]), $"items {a} and {b} overlap");
    }

    /// <summary>
    /// Counts as an overlap only when the rectangles intersect by more than half a pixel on both
    /// axes, so touching edges and rounding do not fail a test. For example, if a ends at 100 and b
    /// starts at 99.6, then 100 &gt; 100.1 is false and they are clear; if b starts at 99, then 100
    /// &gt; 99.5 is true and they overlap on that axis.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax - 0.5f && a.XMax > b.X + 0.5f && a.Y < b.YMax - 0.5f && a.YMax > b.Y + 0.5f;

    /// <summary>
    /// Each menu scene is paired with a window of its own shape, 3:4 for the tablet and 9:16 for
    /// the phone, because the rectangles compared below are in screen pixels.
    /// </summary>
    [Theory]
    [InlineData(MENU + " IPad", 768, 1024)]
    [InlineData(MENU, 540, 960)]
    public void The_star_row_of_a_card_stays_clear_of_the_song_s_name_and_artist_and_its_button(string scene, int width, int height)
    {
        using var w = new World(scene: scene, width: width, height: height);
        // Without this check an empty menu would pass, since the loop would have nothing to test.
        Assert.NotEmpty(w.Items());
        foreach (var item in w.Items())
        {
            var stars = item.Stars.Must().GetComponent<UIRect>().Must().ScreenRect;
            var artist = item.SongArtist.Must().GetComponent<UIRect>().Must().ScreenRect;
            var name = item.SongName.Must().GetComponent<UIRect>().Must().ScreenRect;
            var card = item.GetComponent<UIRect>().Must().ScreenRect;
            // Single picks the one active start button and throws if none or several are active,
            // so the comparison uses the button the player really sees.
            var button = new[] { item.PlayButton, item.PlayWithAdButton, item.PayGemToPlayButton }.Single(b => b.Must().ActiveSelf).Must().GetComponent<UIRect>().Must().ScreenRect;
            string song = item.Song.Must().ID;
            Assert.False(Overlap(stars, artist), $"{song}: stars {stars} overlap the artist {artist}");
            Assert.False(Overlap(stars, name), $"{song}: stars {stars} overlap the name {name}");
            Assert.False(Overlap(stars, button), $"{song}: stars {stars} overlap the button {button}");
            // Containment has no half-pixel slack, unlike Overlap: the star row must lie within
            // the card's edges, though it may touch them.
            Assert.True(stars.X >= card.X && stars.XMax <= card.XMax && stars.Y >= card.Y && stars.YMax <= card.YMax,
                $"{song}: stars {stars} stick out of the card {card}");
        }
    }

    [Theory]
    [InlineData(MENU + " IPad", 768, 1024)]
    [InlineData(MENU, 540, 960)]
    public void The_practice_chip_of_a_card_stays_clear_of_its_texts_stars_heart_badge_and_button(string scene, int width, int height)
    {
        using var w = new World(hub => hub.AudioManager.CurrentSong = 0, scene: scene, width: width, height: height);
        w.Host.StepSeconds(1.0);
        // Only cards whose practice chip is active are measured, as a hidden chip cannot cover
        // anything. The check that follows makes sure at least one card is left to measure.
        var shown = w.Items().Where(i => i.PracticeButton.Must().ActiveSelf).ToList();
        Assert.NotEmpty(shown);
        foreach (var item in shown)
        {
            var chip = item.PracticeButton.Must().GetComponent<UIRect>().Must().ScreenRect;
            var card = item.GetComponent<UIRect>().Must().ScreenRect;
            var button = new[] { item.PlayButton, item.PlayWithAdButton, item.PayGemToPlayButton }.Single(b => b.Must().ActiveSelf).Must().GetComponent<UIRect>().Must().ScreenRect;
            // Each rectangle carries a short name so that a failure message can say which part of
            // the card the chip ran into.
            var others = new List<(string, Rect)> { ("name", item.SongName.Must().GetComponent<UIRect>().Must().ScreenRect), ("artist", item.SongArtist.Must().GetComponent<UIRect>().Must().ScreenRect),
                ("stars", item.Stars.Must().GetComponent<UIRect>().Must().ScreenRect), ("heart", item.FavoriteButton.Must().GetComponent<UIRect>().Must().ScreenRect), ("button", button) };
            var badge = item.GetComponent<SongItemLook>().Must().AdvancedBadge.Must();
            // The badge joins the list only while it is visible; on an ordinary song its hidden
            // rectangle must not fail the chip.
            if (badge.ActiveInHierarchy) others.Add(("badge", badge.GetComponent<UIRect>().Must().ScreenRect));
            string song = item.Song.Must().ID;
            foreach (var (what, other) in others)
                Assert.False(Overlap(chip, other), $"{song}: the practice chip {chip} overlaps the {what} {other}");
            Assert.True(chip.X >= card.X && chip.XMax <= card.XMax && chip.Y >= card.Y && chip.YMax <= card.YMax, $"{song}: the practice chip {chip} sticks out of the card {card}");
        }
    }

    [Theory]
    [InlineData(MENU + " IPad", 768, 1024)]
    [InlineData(MENU, 540, 960)]
    public void Advanced_songs_wear_a_badge_that_stays_clear_of_the_card_s_texts_stars_heart_and_button(string scene, int width, int height)
    {
        using var w = new World(scene: scene, width: width, height: height);
        w.Host.StepSeconds(1.0);
        // Both kinds of song have to be on show, or the loop would prove only one half of the rule
        // that the badge appears exactly on advanced songs.
        Assert.Contains(w.Items(), i => i.Song.Must().Advanced);
        Assert.Contains(w.Items(), i => !i.Song.Must().Advanced);
        foreach (var item in w.Items())
        {
            var badge = item.GetComponent<SongItemLook>().Must().AdvancedBadge.Must();
            string song = item.Song.Must().ID;
            Assert.True(badge.ActiveInHierarchy == item.Song.Must().Advanced, $"{song}: badge shown {badge.ActiveInHierarchy}, advanced {item.Song.Advanced}");
            // The text is checked on every card, hidden badges included; the true argument makes
            // the search cover inactive children.
            Assert.Equal(MenuContent.ADVANCED_BADGE_TEXT, badge.GetComponentInChildren<UIText>(true).Must().Text);
            // The position matters only where the badge is drawn, so ordinary songs stop here.
            if (!item.Song.Advanced) continue;
            var at = badge.GetComponent<UIRect>().Must().ScreenRect;
            var card = item.GetComponent<UIRect>().Must().ScreenRect;
            var button = new[] { item.PlayButton, item.PlayWithAdButton, item.PayGemToPlayButton }.Single(b => b.Must().ActiveSelf).Must().GetComponent<UIRect>().Must().ScreenRect;
            foreach (var (what, other) in new[] { ("name", item.SongName.Must().GetComponent<UIRect>().Must().ScreenRect), ("artist", item.SongArtist.Must().GetComponent<UIRect>().Must().ScreenRect),
                ("stars", item.Stars.Must().GetComponent<UIRect>().Must().ScreenRect), ("heart", item.FavoriteButton.Must().GetComponent<UIRect>().Must().ScreenRect), ("button", button) })
                Assert.False(Overlap(at, other), $"{song}: the badge {at} overlaps the {what} {other}");
            Assert.True(at.X >= card.X && at.XMax <= card.XMax && at.Y >= card.Y && at.YMax <= card.YMax, $"{song}: the badge {at} sticks out of the card {card}");
        }
    }

    /// <summary>
    /// Three stars make a full image: 2 stars give 2/3 = 0.667 and 3 give 1. The third song is left
    /// untouched and expects 0, so it must have no stars to begin with. Values are compared to
    /// three decimals.
    /// </summary>
    [Fact]
    public void Stars_fill_the_star_image_by_thirds()
    {
        using var w = new World(hub =>
        {
            hub.AudioManager.Songs[0].Stars = 2;
            hub.AudioManager.Songs[1].Stars = 3;
        });
        var songs = World.Hub.AudioManager.Songs;
        Assert.Equal(2f / 3f, w.Item(songs[0].ID).Stars.Must().FillAmount, 3);
        Assert.Equal(1f, w.Item(songs[1].ID).Stars.Must().FillAmount, 3);
        Assert.Equal(0f, w.Item(songs[2].ID).Stars.Must().FillAmount, 3);
    }

    [Fact]
    public void The_favourites_tab_lists_marked_songs_in_marking_order_and_drops_an_item_unmarked_there()
    {
        // A hidden song is seeded as the first favourite to show that it keeps its place in the
        // profile and in the file even though no item for it appears.
        using var w = new World(hub => hub.Profile.FavoriteSongIDs = new List<string> { HIDDEN_SONG });
        var songs = World.Hub.AudioManager.Songs;
        // The third song is marked before the first, so marking order differs from list order and
        // the favourites tab cannot pass by merely filtering the song list.
        string first = songs[2].ID, second = songs[0].ID;
        w.Click(w.Item(first).FavoriteButton.Must().GameObject);
        w.Click(w.Item(second).FavoriteButton.Must().GameObject);
        Assert.Equal(new[] { HIDDEN_SONG, first, second }, w.Profile.FavoriteSongIDs);
        Assert.Equal(new[] { HIDDEN_SONG, first, second }, w.OnDisk().FavoriteSongIDs);
        // Two songs were marked, so the sound for adding has played twice; re-marking comes only
        // after this count.
        Assert.Equal(2, w.Host.Audio.OneShotsPlayed.Count(s => s.Contains(DataLinker.FAVORITE_ADD_SFX)));

        // Un-marking on the all-songs tab keeps the item on show.
        w.Click(w.Item(second).FavoriteButton.Must().GameObject);
        w.Host.Step();
        Assert.Contains(second, w.ItemIDs());
        Assert.Equal(1, w.Host.Audio.OneShotsPlayed.Count(s => s.Contains(DataLinker.FAVORITE_REMOVE_SFX)));
        // Marks the song again after the removal. It is appended at the end, which restores the
        // order first, second that the favourites tab is expected to show.
        w.Click(w.Item(second).FavoriteButton.Must().GameObject);

        // A child of the list that is not a song item. It tells apart how the two tabs refresh:
        // switching to favourites spares it, switching to all songs destroys it.
        var stray = UIRect.Create(w.Menu.ScrollViewContent.Must().GameObject, "Stray");
        w.ClickTab(1);
        Assert.Equal(1, MenuUI.CurrentTabIndex);
        Assert.Equal(new[] { first, second }, w.ItemIDs());   // the hidden favourite's item removes itself
        Assert.True(stray.IsAlive, "the favourites tab keeps what is not a song item");
        Assert.All(w.Items(), i => Assert.True(i.FavoriteButton.Must().IsOn));

        // On the favourites tab the same click must also take the item off the list; the frame
        // stepped afterwards lets that removal take effect before the items are read.
        w.Click(w.Item(first).FavoriteButton.Must().GameObject);
        w.Host.Step();
        Assert.Equal(new[] { second }, w.ItemIDs());
        Assert.Equal(new[] { HIDDEN_SONG, second }, w.OnDisk().FavoriteSongIDs);

        w.ClickTab(0);
        Assert.Equal(0, MenuUI.CurrentTabIndex);
        Assert.False(stray.IsAlive, "the all-songs tab clears the list");
        // One song of the catalogue is hidden, so the full list is one shorter than Songs.
        Assert.Equal(songs.Count - 1, w.Items().Count);
    }

    [Fact]
    public void Clicking_the_tab_on_show_keeps_it_on()
    {
        using var w = new World();
        // Tab 0 is already the selected one after loading. Clicking it must not switch its toggle
        // off, which would leave no tab on, and the list must still be complete.
        w.ClickTab(0);
        var tabs = new List<TabInfo>();
        w.Host.Engine.FindAll(tabs);
        Assert.True(tabs.Single(t => t.Index == 0).GetComponent<UIToggle>().Must().IsOn);
        Assert.False(tabs.Single(t => t.Index == 1).GetComponent<UIToggle>().Must().IsOn);
        Assert.Equal(World.Hub.AudioManager.Songs.Count - 1, w.Items().Count);
    }

    /// <summary>
    /// The search starts after the current index, skips hidden songs and wraps round. From index 0
    /// it gives kv08. From index 6 every later song is hidden, so it wraps to kv07. From index 1,
    /// kv09 and kv10 are hidden, giving kv11. In the last case every song but the current one is
    /// hidden, so the search comes back to the current song itself.
    /// </summary>
    [Theory]
    [InlineData(0, "", "kv08-drift")]
    [InlineData(6, "kv17-glass-cannon kv16-sunset-drive kv15-pixel-comet", "kv07-unity")]   // past the hidden last songs, round to the first
    [InlineData(1, "kv09-neon-bloom kv10-velvet-hustle", "kv11-tidewater")]
    [InlineData(3, "kv07-unity kv08-drift kv09-neon-bloom kv11-tidewater kv12-aurora-gate kv13-obsidian kv17-glass-cannon kv16-sunset-drive kv15-pixel-comet", "kv10-velvet-hustle")]
    public void The_next_song_item_offers_the_first_song_after_the_current_one_that_is_not_hidden(int current, string hidden, string expected)
    {
        using var w = new World(hub =>
        {
            hub.AudioManager.CurrentSong = current;
            foreach (var id in hidden.Split(' ', StringSplitOptions.RemoveEmptyEntries)) hub.AudioManager.FindSong(id).Must().Status = SongStates.Hidden;
        }, scene: STAGE);
        // The stage offers exactly one item, so Single both checks the count and returns the item
        // to inspect.
        var item = Assert.Single(w.Items());
        Assert.True(item.IsNextSong);
        Assert.Equal(expected, item.SongID);
        Assert.Equal(w.Song(expected).Name, item.SongName.Must().Text);
    }

    [Theory]
    [InlineData(MENU, "this")]
    [InlineData(STAGE, "next")]
    public void A_song_locked_by_ads_asks_first_and_No_leaves_it_locked(string scene, string word)
    {
        // The song locked by ads comes right after index 1, so the stage offers it as the next
        // song. On the menu the index does not decide which items show, and the same setup serves
        // both cases.
        using var w = new World(hub => hub.AudioManager.CurrentSong = 1, scene: scene);
        var item = w.Item(AD_SONG);
        w.Click(item.PlayWithAdButton.Must());
        w.Host.StepSeconds(0.5);
        var box = w.Box().Must();
        Assert.Equal(DataLinker.UNLOCK_TITLE, box.Title.Must().Text);
        // The question says "this" on the menu and "next" on the stage, the only difference
        // between the two cases.
        Assert.Equal($"Watch an ad to unlock and play {word} song?", box.Content.Must().Text);
        Assert.True(box.NoButton.Must().ActiveSelf);

        w.Click(box.NoButton.Must());
        // A box delivers its answer and disappears only after a closing delay, so the test waits
        // before checking that it has gone and that nothing was unlocked.
        w.Host.StepSeconds(1);
        Assert.Null(w.Box());
        Assert.Equal(SongStates.LockedByAds, w.Song(AD_SONG).Status);
        Assert.False(w.Loading);
    }

    [Theory]
    [InlineData(AdNetworkMode.Fill)]
    [InlineData(AdNetworkMode.NoFill)]
    public void Yes_to_the_ad_question_unlocks_and_starts_the_song_when_the_ad_is_watched_or_shows_the_error(AdNetworkMode mode)
    {
        {
            using var w = new World(ads: mode);
            w.Click(w.Item(AD_SONG).PlayWithAdButton.Must());
            w.Host.StepSeconds(0.5);
            w.Click(w.Box().Must().OkButton.Must());
            bool filled = mode == AdNetworkMode.Fill;
            if (filled)
            {
                // Playing the ad, granting the reward and opening the loading scene take an
                // unknown number of frames, so the test polls rather than stepping a fixed time.
                w.Until(() => w.Loading, "the ad, its reward and the loading screen");
                var song = w.Song(AD_SONG);
                Assert.Equal(SongStates.Unlocked, song.Status);
                Assert.Contains(AD_SONG, w.OnDisk().UnlockedSongIDs);
                // Besides the unlock, the current song, the target scene and the cloud name must
                // all point to the chosen song, because together they decide what is loaded and
                // played.
                Assert.Equal(World.Hub.AudioManager.IndexOf(AD_SONG), World.Hub.AudioManager.CurrentSong);
                Assert.Equal(song.SceneName, World.Hub.GameManager.TargetSceneName);
                Assert.Equal(song.NameOnCloud, World.Hub.AudioManager.CurrentSongNameOnCloud);
            }
            else
            {
                // Other boxes may be open before the error arrives, so the title is checked as
                // well as the presence of a box. The var pattern also matches null, which is why
                // the separate null test is needed.
                w.Until(() => w.Box() is var box && box != null && box.Title.Must().Text == DataLinker.ERROR_TITLE, "the error box");
                w.Host.StepSeconds(0.5);
                Assert.Equal(DataLinker.NO_ADS_TEXT, w.Box().Must().Content.Must().Text);
                Assert.Equal(SongStates.LockedByAds, w.Song(AD_SONG).Status);
                // A failed ad must leave no trace in the save file either, or the song would be
                // unlocked at the next start.
                Assert.DoesNotContain(AD_SONG, w.OnDisk().UnlockedSongIDs);
                Assert.False(w.Loading);
            }
        }
    }

    [Theory]
    [InlineData(MENU, false)]
    [InlineData(STAGE, true)]
    public void An_unlocked_song_starts_at_once_and_clears_the_first_time_flag(string scene, bool firstTime)
    {
        // prepare runs after World has cleared the flag, so the stage case really starts with it
        // set to true.
        using var w = new World(hub => { hub.Profile.IsFirstTime = firstTime; hub.AudioManager.CurrentSong = 0; }, scene: scene);
        var item = w.Items().First(i => i.Song.Must().Status == SongStates.Unlocked);
        w.Click(item.PlayButton.Must());
        // Checked directly after the click with no further stepping: an unlocked song asks nothing
        // and waits for nothing.
        Assert.True(w.Loading);
        Assert.False(w.Profile.IsFirstTime);
        // The file is checked only where the flag changed; in the menu case it was already false
        // in memory, and nothing needs to have been saved.
        if (firstTime) Assert.False(w.OnDisk().IsFirstTime, "the cleared flag is saved");
        Assert.Equal(World.Hub.AudioManager.IndexOf(item.SongID), World.Hub.AudioManager.CurrentSong);
    }

    [Fact]
    public void An_unlocked_song_s_practice_control_opens_its_sections_and_a_pick_loads_it_as_a_practice_run_from_there()
    {
        using var w = new World(hub => hub.AudioManager.CurrentSong = 0);
        Assert.False(w.Item(AD_SONG).PracticeButton.Must().ActiveSelf, "a locked song has no practice");
        var item = w.Items().First(i => i.Song.Must().Status == SongStates.Unlocked);
        Assert.True(item.PracticeButton.Must().ActiveSelf);
        w.Click(item.PracticeButton.Must());
        w.Until(() => w.Host.Engine.FindFirst<PracticeUI>() != null, "the section picker");
        w.Host.StepSeconds(0.4);
        var picker = w.Host.Engine.FindFirst<PracticeUI>().Must();
        // The expected sections are computed from the song's own chart and compared with those of
        // the picker, so the test does not depend on fixed section numbers.
        var sections = PracticeSections.Of(GameplayScene.ChartFor(w.Host.Engine, item.Song.Must().SceneName));
        Assert.Equal(sections, picker.Sections);
        var buttons = new List<UIButton>();
        w.Host.Engine.FindAll(buttons);
        // Takes the first section at beat 32 or later, so that the run has to begin well into the
        // song. The index counts from 0 and the button names from 1, so index 2 is clicked as
        // "Section 3".
        int pick = sections.FindIndex(s => s.Beat >= 32f);
        w.Click(buttons.Single(b => b.GameObject.Name == "Section " + (pick + 1)).GameObject);
        Assert.True(w.Loading);
        // The picker's scene must be gone once loading starts, not left lying over the song.
        Assert.False(w.Host.Engine.Scenes.IsLoaded(GameScenes.PRACTICE));
        Assert.Equal(World.Hub.AudioManager.IndexOf(item.SongID), World.Hub.AudioManager.CurrentSong);
        w.Until(() => w.Host.Engine.FindFirst<GameplayApplication>() != null, "the song's scene");
        var run = w.Host.Engine.FindFirst<GameplayApplication>().Must().Run;
        Assert.True(run.IsPractice);
        // The run must start from the chosen section's beat, and the checkpoint time above zero
        // shows that this beat was turned into a position later than the song's start.
        Assert.Equal(sections[pick].Beat, run.PracticeFrom);
        Assert.True(run.Checkpoint.TimeStamp > 0f);
    }

    [Fact]
    public void Too_few_gems_keep_the_profile_but_shake_the_price_flash_the_counter_and_name_the_missing_gems_for_a_moment()
    {
        using var w = new World(hub => hub.Profile.Gem = 40);
        // Kept to prove that a refused purchase does not write the profile; the 40 gems set above
        // exist only in memory.
        int diskBefore = w.OnDisk().Gem;
        var item = w.Item(GEM_SONG);
        var price = item.GetComponent<SongItemLook>().Must().Actions.Must();
        var priceRect = price.GetComponent<UIRect>().Must();
        // The resting position and both colours are recorded before the click, since they are
        // compared again once the effects have ended.
        var home = priceRect.AnchoredPosition;
        var counter = w.Host.Engine.FindFirst<GemShortfall>().Must();
        var face = counter.GetComponent<UIImage>().Must();
        var count = counter.GetComponentInChildren<GemBinding>().Must().GetComponent<UIText>().Must();
        Color faceColor = face.Color, countColor = count.Color;
        // The price is 60 and the balance 40, so 20 gems are missing.
        string note = GemShortfall.NoteText(20);
        Assert.Equal("Need 20 more gems", note);
        Assert.DoesNotContain(note, w.Host.Renderer.TextsLastFrame);

        w.Click(item.PayGemToPlayButton.Must());
        Assert.Equal(SongItemLook.SHAKE_CLIP, price.CurrentClip?.Name);
        Assert.Equal(GemShortfall.FLASH_CLIP, counter.GetComponent<Animator>().Must().CurrentClip?.Name);
        // The shake, the flash and the note may reach their visible point in different frames, so
        // each is remembered once seen over 12 frames, about 0.2 s.
        bool moved = false, flashed = false, noted = false;
        for (int i = 0; i < 12; i++)
        {
            w.Host.Step();
            moved |= Vector2.Distance(priceRect.AnchoredPosition, home) > 2f;
            flashed |= face.Color.R > faceColor.R + 0.3f && count.Color.B < countColor.B - 0.1f;
            noted |= w.Host.Renderer.TextsLastFrame.Contains(note);
        }
        Assert.True(moved, "the price shakes");
        Assert.True(flashed, "the counter flashes red");
        Assert.True(noted, "the note names the 20 missing gems");

        // Before the note's time is up it is still there; after, everything is back as it was.
        w.Host.StepSeconds(1);
        Assert.Contains(note, w.Host.Renderer.TextsLastFrame);
        // The note was still there about 1.2 s after the click and must be gone by about 2.2 s, so
        // its time has to end between the two.
        w.Host.StepSeconds(1);
        Assert.DoesNotContain(w.Host.Renderer.TextsLastFrame, t => t.StartsWith("Need "));
        // Position and colours are compared exactly, so the clips must end on the starting values;
        // a small remainder would add up over repeated presses.
        Assert.Equal(home, priceRect.AnchoredPosition);
        Assert.Equal(faceColor, face.Color);
        Assert.Equal(countColor, count.Color);
        Assert.Contains("40", w.Host.Renderer.TextsLastFrame);

        Assert.Equal(40, w.Profile.Gem);
        Assert.Equal(SongStates.LockedByGems, w.Song(GEM_SONG).Status);
        Assert.True(item.PayGemToPlayButton.Must().ActiveSelf);
        var stored = w.OnDisk();
        Assert.Equal(diskBefore, stored.Gem);
        Assert.DoesNotContain(GEM_SONG, stored.UnlockedSongIDs);
        Assert.Null(w.Box());
        Assert.False(w.Loading);

        // A second short press says it again.
        w.Click(item.PayGemToPlayButton);
        w.Host.Step();
        Assert.Contains(note, w.Host.Renderer.TextsLastFrame);
    }

    [Fact]
    public void Enough_gems_buy_the_song_without_a_shake_a_flash_or_a_note()
    {
        // 70 gems less the price of 60 leave 10, in memory and in the file.
        using var w = new World(hub => hub.Profile.Gem = 70);
        var item = w.Item(GEM_SONG);
        var price = item.GetComponent<SongItemLook>().Must().Actions.Must();
        var counter = w.Host.Engine.FindFirst<GemShortfall>().Must();
        var face = counter.GetComponent<UIImage>().Must();
        Color faceColor = face.Color;

        w.Click(item.PayGemToPlayButton.Must());
        Assert.NotEqual(SongItemLook.SHAKE_CLIP, price.CurrentClip?.Name);
        Assert.NotEqual(GemShortfall.FLASH_CLIP, counter.GetComponent<Animator>().Must().CurrentClip?.Name);
        // Looks at each of 30 frames, half a second, because a brief flash or note could be missed
        // by a single check at the end. The 0.05 allows for tiny colour differences.
        for (int i = 0; i < 30; i++)
        {
            w.Host.Step();
            Assert.DoesNotContain(w.Host.Renderer.TextsLastFrame, t => t.StartsWith("Need "));
            Assert.True(face.Color.R < faceColor.R + 0.05f, "no red flash");
        }
        Assert.Equal(10, w.Profile.Gem);
        Assert.Equal(SongStates.Unlocked, w.Song(GEM_SONG).Status);
        Assert.Equal(10, w.OnDisk().Gem);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(768, 1024)]
    public void Each_songs_edit_control_opens_its_chart_in_the_editor_and_keeps_clear_of_the_item(int width, int height)
    {
        using var w = new World(width: width, height: height);
        // The editor gets a workspace in a new data directory, so whatever it writes stays out of
        // the game's own assets.
        string root = Frame.GameHarness.NewDataDirectory();
        w.Host.Game().EditorWorkspace = new ChartWorkspace(Path.Combine(root, "songs"), Path.Combine(root, "charts"), Path.Combine(root, "editor"));
        // An ordinary song and an advanced one (whose badge sits in the same corner).
        UIButton? edit = null;
        // The order matters: edit keeps the value from the last round, so the click after the loop
        // opens kv08-drift, the song expected below.
        foreach (var id in new[] { "kv17-glass-cannon", "kv08-drift" })
        {
            var item = w.Item(id);
            var buttons = new List<UIButton>();
            item.GameObject.GetComponentsInChildren(buttons, true);
            edit = buttons.Single(b => b.Name == "Edit Chart");
            var editRect = edit.GetComponent<UIRect>().Must().ScreenRect;
            var others = new List<UIRect> { item.PlayButton.Must().GetComponent<UIRect>().Must(), item.FavoriteButton.Must().GetComponent<UIRect>().Must(), item.SongName.Must().GetComponent<UIRect>().Must() };
            var badge = item.GetComponent<SongItemLook>().Must().AdvancedBadge;
            if (id == "kv17-glass-cannon") Assert.True(badge != null && badge.ActiveInHierarchy, "the advanced song shows no badge");
            if (badge != null && badge.ActiveInHierarchy) others.Add(badge.GetComponent<UIRect>().Must());
            foreach (var other in others)
            {
                var r = other.ScreenRect;
                // A strict test without the half-pixel slack of Overlap: rectangles may touch, but
                // any intersection fails.
                bool overlaps = editRect.X < r.XMax && r.X < editRect.XMax && editRect.Y < r.YMax && r.Y < editRect.YMax;
                Assert.False(overlaps, $"{id}: the edit control {editRect} overlaps {other.Name} {r}");
            }
        }

        w.Click(edit.Must().GameObject);
        w.Host.Step(2);
        var screen = w.Host.Engine.FindFirst<EditorScreen>();
        Assert.NotNull(screen);
        Assert.Equal("kv08-drift", screen.Launch.Must().SongId);
        // The chart opened must have as many rows as the song's file in the assets, which shows
        // that its content was loaded and not an empty document.
        Assert.Equal(ChartReader.Load(Path.Combine(Frame.GameHarness.AssetsDirectory, "charts", "kv08-drift.json")).Rows.Length, screen.Editor.Must().Document.Rows.Length);
        // The song was not started: the editor opened in its place.
        Assert.False(w.Host.Engine.Scenes.IsLoaded(GameScenes.LOADING));
        // A phone or tablet window has no room beside the timeline: the inspector goes under it, the tool bar on two rows.
        var layout = screen.Layout;
        Assert.True(layout.IsNarrow);
        Assert.True(layout.Panel.Y >= layout.Timeline.YMax && layout.Lanes.XMax <= width);
        // Every tool button has to end inside the window, or a player on a small screen could not
        // reach it.
        foreach (var b in screen.Buttons) Assert.True(b.Rect.XMax <= width && b.Rect.YMax <= height, $"{b.Command} {b.Label} at {b.Rect} is off the screen");
        Assert.NotNull(screen.ButtonFor(EditorCommand.Snap, 8));
        w.Host.Input.TapKey(Key.Escape);
        w.Host.Step(3);
        // The menu to return to follows the window's shape, not the scene the test began in. For
        // 768x1024, 768 * 4 = 3072 = 1024 * 3, so the tablet menu is expected; for 540x960, 2160
        // differs from 2880, so it is the phone menu.
        Assert.True(w.Host.Engine.Scenes.IsLoaded(width * 4 == height * 3 ? GameScenes.MENU_IPAD : GameScenes.MENU));
    }
}
