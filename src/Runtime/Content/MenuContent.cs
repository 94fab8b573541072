/*
 * Builds the song menu in code for phone and tablet, along with the card templates its lists
 * clone. Both menus go through one routine that creates the canvas, attaches MenuUI, lays out
 * header and list, and fills MenuUI's fields as the parts come into being. The cards come from a
 * template set obtained through the engine's GameContext, and the next-song item is cloned from
 * the same set. Sizes and offsets are plain numbers measured from the anchor with y growing
 * downward, so neighbouring parts depend on each other's values. Animation tracks find their
 * targets by child name, so those names must match.
 */
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Content;

/// <summary>
/// The song menu as authored content: the phone layout ("Menu"), the 3:4 tablet layout with two columns
/// ("Menu IPad"), the song item templates (a row card and a tile card) and the game-over screen's
/// next-song item.
/// </summary>
public static class MenuContent
{
    public const string ALL_TAB_TEXT = "ALL SONGS";
    public const string FAVORITES_TAB_TEXT = "♥ FAVOURITES";
    public const string NOW_PLAYING_TEXT = "NOW PLAYING";
    public const string PLAY_TEXT = "▶  PLAY";
    public const string PRACTICE_TEXT = "PRACTICE";
    public const string AD_TEXT = "▶ WATCH AD";
    public const string NEXT_SONG_TEXT = "UP NEXT";
    public const string ADVANCED_BADGE_TEXT = "✦ ADVANCED";
    public const string SETTINGS_BUTTON = "Settings Button";
    public const string SKIN_BUTTON = "Skin Button";
    public const string REPLAYS_BUTTON = "Replays Button";
    public const string REPLAYS_GLYPH = "↺";
    public const string GEAR_GLYPH = "⚙";

    public static readonly Vector2 PHONE_SIZE = ScreenKit.PHONE_SIZE;
    public static readonly Vector2 TABLET_SIZE = ScreenKit.TABLET_SIZE;
    /// <summary>
    /// Shared by song rows, the add-song row and the next-song item. A row's text column is laid
    /// out by hand for it: name at 16 to 50, artist at 50 to 76, stars at 80 to 108, so a lower
    /// value pushes the stars out of the card.
    /// </summary>
    public const float ROW_HEIGHT = 116f;
    public const string EDIT_TEXT = "Edit";
    /// <summary>
    /// A tile stacks disc (20 to 104), name (118 to 154) and artist (154 to 180) from the top,
    /// while the stars and start buttons hang from the foot. With 232 the stars span 184 to 212,
    /// just under the artist; a smaller height makes them collide.
    /// </summary>
    public const float TILE_HEIGHT = 232f;
    /// <summary>
    /// The next-song item stands alone rather than in a list, so it needs a width of its own.
    /// </summary>
    public static readonly Vector2 NEXT_SONG_SIZE = new(480f, ROW_HEIGHT);

    private static readonly Color FACE = Color.FromHex("#241C4CE6");
    private static readonly Color DEEP = ScreenKit.INK;

    /// <summary>
    /// Length of the opening clip. Its tracks end at 0.45 at the latest, so keep this above that
    /// when changing either.
    /// </summary>
    private const float INTRO_SECONDS = 0.55f;
    /// <summary>The header's round buttons: as tall as the gem counter, a small gap between them.</summary>
    private const float HEADER_BUTTON = 48f, HEADER_GAP = 10f, GEMS_WIDTH = 132f;
    /// <summary>The play, watch-ad and pay buttons of a card: a pill of the actions' height.</summary>
    private const float ACTION_RADIUS = 26f;
    /// <summary>The gem counter's answer to a price out of reach: a red flash fading back, a note held for a moment.</summary>
    private const float SHORTFALL_FLASH = 0.6f, SHORTFALL_NOTE = 1.6f;
    /// <summary>
    /// The red and the pink serve both the counter's flash and the note below it, so the two read
    /// as one answer.
    /// </summary>
    private static readonly Color SHORTFALL_RED = Color.FromHex("#FF3D6EE6");
    private static readonly Color SHORTFALL_PINK = Color.FromHex("#FFB3C8");
    private static readonly Color SHORTFALL_BOX = Color.FromHex("#3A0F2AF2");

    private sealed class Templates
    {
        /// <summary>
        /// Being required, every template must be set in the initializer; leaving one out does not
        /// compile.
        /// </summary>
        public required GameObject Row, Tile, NextSong, AddSong, AddSongTile;
    }

    /// <summary>
    /// Hands the engine's GameContext a factory that builds the whole set in one go, so phone and
    /// tablet cards exist side by side whichever menu is built. The next-song template has its own
    /// name, but PopulateItem still gives it the song item tag.
    /// </summary>
    private static Templates For(Engine engine) => GameContext.Of(engine).Templates(() => new Templates
    {
        Row = engine.CreateTemplate(MenuUI.SONG_ITEM_TAG, root => PopulateItem(root, tile: false, nextSong: false)),
        Tile = engine.CreateTemplate(MenuUI.SONG_ITEM_TAG, root => PopulateItem(root, tile: true, nextSong: false)),
        NextSong = engine.CreateTemplate("Next Song", root => PopulateItem(root, tile: false, nextSong: true)),
        AddSong = engine.CreateTemplate(AddSongEntry.TAG, root => PopulateAddSong(root, tile: false)),
        AddSongTile = engine.CreateTemplate(AddSongEntry.TAG, root => PopulateAddSong(root, tile: true)),
    }, t => t.Row);

    /// <summary>The "Add your song" card: as tall as a song's, a dashed-looking outline, the whole card the button.</summary>
    private static void PopulateAddSong(GameObject root, bool tile)
    {
        root.Tag = AddSongEntry.TAG;
        // The height matches the song cards of the same layout, so the entry lines up with them in
        // the list or grid.
        root.AddComponent<UIRect>().SizeDelta = new Vector2(0f, tile ? TILE_HEIGHT : ROW_HEIGHT);
        var entry = root.AddComponent<AddSongEntry>();
        var button = ScreenKit.FaceButton(UIRect.Create(root, AddSongEntry.BUTTON), AddSongEntry.TEXT, FACE.WithAlpha(0.5f), ScreenKit.ACCENT, 26f, tile ? 28f : 24f, wrap: false);
        button.LayoutRect().Stretch();
        // The listener is a target component plus a method name, so the entry has to exist first.
        // Using nameof makes a rename of the method show up at compile time.
        button.OnClick.AddPersistentListener(entry, nameof(AddSongEntry.Open));
    }

    /// <summary>The row-card template of the phone menu (clone it under a list).</summary>
    public static GameObject RowTemplate(Engine engine) => For(engine).Row;

    /// <summary>The tile-card template of the tablet menu.</summary>
    public static GameObject TileTemplate(Engine engine) => For(engine).Tile;

    /// <summary>
    /// One column of row cards, laid out against the phone reference size.
    /// </summary>
    public static void BuildMenu(Engine engine, Scene scene) => Build(engine, tablet: false);

    /// <summary>
    /// Two columns of tile cards, laid out against the tablet reference size.
    /// </summary>
    public static void BuildMenuIPad(Engine engine, Scene scene) => Build(engine, tablet: true);

    /// <summary>
    /// The game-over screen's next-song item under <paramref name="parent"/>: a row card centred in it (move
    /// it with its <see cref="UIRect"/>), offering the first song after the current one that is not hidden.
    /// The scene it sits in needs a message box manager for the watch-ad question.
    /// </summary>
    public static GameObject? BuildNextSongItem(Engine engine, Transform parent) => engine.Instantiate(For(engine).NextSong, parent);

    // ---- the menu ----

    private static void Build(Engine engine, bool tablet)
    {
        var cam = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().OrthographicSize = 6f;

        var root = new GameObject(engine, tablet ? GameScenes.MENU_IPAD : GameScenes.MENU);
        ScreenKit.AddCanvas(root, reference: tablet ? TABLET_SIZE : PHONE_SIZE);
        root.AddComponent<SwitchScene>();
        // Attached before the header and list are built, because the steps below fill its fields
        // and the tabs keep a reference to it.
        var menu = root.AddComponent<MenuUI>();
        float margin = tablet ? 28f : 20f;

        // The 250 units hold three bands: logo and buttons down to about 76, the now-playing strip
        // at 94 to 162 and the tabs from 178 to 236 (180 to 238 on a tablet). The list's top inset
        // below must stay in step with this height.
        var header = UIRect.Create(root, "Header").StretchWidth(0f, 250f);
        // The intro fades the header through this group; the list gets one for the same reason.
        header.GameObject.AddComponent<CanvasGroup>();
        var logo = ScreenKit.Text(header.GameObject, "Logo", "LUMORA", 42f, ScreenKit.TEXT, HorizontalAlign.Left);
        // The beat dot sits at the word's end, so the word keeps its size with larger text.
        logo.IgnoreTextScale = true;
        // Just wide enough for the word and its beat dot, so the header buttons do not sit on it.
        logo.LayoutRect().AnchorAt(Vector2.Zero, new Vector2(200f, 50f), new Vector2(margin + 4f, 26f));
        var dot = ScreenKit.Image(logo.GameObject, "Beat", UIShape.Circle, ScreenKit.ACCENT_2, 0f);
        // Placed by a fixed offset inside the 200 wide logo, covering 170 to 182. A different word
        // or font size needs a new offset.
        dot.LayoutRect().AnchorAt(new Vector2(0f, 0.5f), new Vector2(12f, 12f), new Vector2(170f, 4f));
        Pulse(dot.GameObject, 1.35f, 0.5f);
        // Kept until ShortfallNote, which completes this component with the box and label it
        // shows.
        var gems = GemCounter(header.GameObject, margin);
        HeaderButtons(header.GameObject, margin);
        menu.SongTitle = NowPlaying(header.GameObject, margin, tablet);
        Tabs(header.GameObject, menu, tablet, margin);
        // Built last so it is drawn over the now-playing strip it overlaps.
        ShortfallNote(header.GameObject, gems, margin);

        // Starts 16 units below the phone tabs, which end at 236, and 24 below the tablet tabs,
        // which end at 238.
        var list = UIRect.Create(root, "List").Stretch(0f, tablet ? 262f : 252f, 0f, 0f);
        list.GameObject.AddComponent<CanvasGroup>();
        var content = ScreenKit.ScrollContent(list);
        if (tablet)
        {
            // The grid places the tiles in two columns; its side padding equals the header's
            // margin, so the cards line up with the strip above.
            var grid = content.GameObject.AddComponent<ColumnGrid>();
            grid.Columns = 2;
            grid.Spacing = 20f;
            grid.PaddingLeft = grid.PaddingRight = margin;
            grid.PaddingTop = 6f;
            grid.PaddingBottom = 32f;
            // Set in the tablet layout alone; on a phone this field stays unset, while
            // ScrollViewContent below is set for both.
            menu.iPadContent = content;
        }
        else
        {
            var layout = content.GameObject.AddComponent<VerticalLayout>();
            layout.Spacing = 12f;
            layout.PaddingLeft = layout.PaddingRight = margin;
            layout.PaddingTop = 6f;
            layout.PaddingBottom = 32f;
        }
        menu.ScrollViewContent = content;
        // Card and layout have to match: tiles go with the two-column grid, rows with the vertical
        // list. The add-song card on the next line follows the same choice.
        menu.SongItemPrefab = tablet ? TileTemplate(engine) : RowTemplate(engine);
        menu.AddSongPrefab = tablet ? For(engine).AddSongTile : For(engine).AddSong;
        menu.EmptyFavoritesHint = EmptyHint(list.GameObject);

        // The paths name children of this root, so renaming "Header" or "List" detaches their
        // tracks. The list starts its fade 0.15 late and ends at 0.45, together with the header's
        // slide.
        var intro = root.AddComponent<Animator>();
        intro.AddClip(new AnimationClip("Intro", INTRO_SECONDS)
            .Add(AnimationTrack.Alpha(0f, 1f, 0.35f, Ease.OutQuad, path: "Header"))
            .Add(AnimationTrack.Position(new Vector2(0f, -28f), Vector2.Zero, 0.45f, Ease.OutCubic, path: "Header"))
            .Add(AnimationTrack.Alpha(0f, 1f, 0.3f, Ease.OutQuad, 0.15f, "List")));
        intro.DefaultClip = "Intro";

        // The song cards can ask the watch-ad question, which needs a message box manager in the
        // scene.
        MessageBoxContent.AddManager(new GameObject(engine, "Message Boxes"));
    }

    private static GemShortfall GemCounter(GameObject header, float margin)
    {
        // Held in a variable because both clips end on this very colour; the pill would change its
        // look after an animation if the values differed.
        var face = DEEP.WithAlpha(0.75f);
        var pill = ScreenKit.Image(header, "Gems", UIShape.RoundedRectangle, face, 24f);
        pill.OutlineWidth = 2f;
        pill.OutlineColor = ScreenKit.ACCENT_2.WithAlpha(0.6f);
        // Anchored by its top right corner, so the negative margin is the gap to the screen's
        // edge. HeaderButtons counts leftward from here using the same width and margin.
        pill.LayoutRect().AnchorAt(new Vector2(1f, 0f), new Vector2(GEMS_WIDTH, HEADER_BUTTON), new Vector2(-margin, 27f));
        var gem = ScreenKit.Diamond(pill.GameObject, 16f, ScreenKit.ACCENT_2);
        gem.LayoutRect().AnchorAt(new Vector2(0f, 0.5f), new Vector2(16f, 16f), new Vector2(22f, 0f));
        var count = ScreenKit.Text(pill.GameObject, "Count", "0", 26f, ScreenKit.TEXT, HorizontalAlign.Center);
        // The left inset of 46 clears the gem, which ends at 38, and leaves 72 of the 132 units
        // for the number.
        count.LayoutRect().Stretch(46f, 0f, 14f, 0f);
        count.GameObject.AddComponent<GemBinding>();
        var animator = pill.GameObject.AddComponent<Animator>();
        // The bump sets the colours back too, so one cutting a flash short leaves no tint behind.
        animator.AddClip(new AnimationClip(GemBinding.BUMP_CLIP, 0.35f)
            .Add(AnimationTrack.Scale(new Vector2(1.18f, 1.18f), Vector2.One, 0.35f, Ease.OutBack))
            .Add(AnimationTrack.Tint(face, face, 0f))
            .Add(AnimationTrack.Tint(ScreenKit.TEXT, ScreenKit.TEXT, 0f, path: "Count")));
        // Pill and number jump to the alarm colours and ease back to their resting ones. Both
        // tracks run the full clip, so the last frame leaves the normal look.
        animator.AddClip(new AnimationClip(GemShortfall.FLASH_CLIP, SHORTFALL_FLASH)
            .Add(AnimationTrack.Tint(SHORTFALL_RED, face, SHORTFALL_FLASH, Ease.InQuad))
            .Add(AnimationTrack.Tint(SHORTFALL_PINK, ScreenKit.TEXT, SHORTFALL_FLASH, Ease.InQuad, path: "Count")));
        // Returned with its note fields still empty; ShortfallNote must be called with it before a
        // shortage can be shown in words.
        return pill.GameObject.AddComponent<GemShortfall>();
    }

    /// <summary>Under the gem counter, hidden until a price is out of reach: how many gems are missing.</summary>
    private static void ShortfallNote(GameObject header, GemShortfall shortfall, float margin)
    {
        var box = ScreenKit.Image(header, "Gem Shortfall", UIShape.RoundedRectangle, SHORTFALL_BOX, 18f);
        box.OutlineWidth = 2f;
        box.OutlineColor = SHORTFALL_RED;
        // Top edge of the note: 27 for the counter's offset, 48 for its height and a gap of 8, so
        // 83. At 38 high it reaches 121 and covers part of the strip that starts at 94. The slide
        // below ends on this same position.
        var home = new Vector2(-margin, 27f + HEADER_BUTTON + 8f);
        box.LayoutRect().AnchorAt(new Vector2(1f, 0f), new Vector2(250f, 38f), home);
        box.GameObject.AddComponent<CanvasGroup>();
        var label = ScreenKit.Text(box.GameObject, "Label", "", 20f, SHORTFALL_PINK, HorizontalAlign.Center);
        label.WordWrap = false;
        label.LayoutRect().Stretch();
        var animator = box.GameObject.AddComponent<Animator>();
        // Timeline of the 1.6 seconds: faded in by 0.12, dropped 10 units into place by 0.25,
        // held, then faded out from 1.25 to the end. The fade's start is computed from the clip's
        // length, so changing that constant changes just the hold.
        animator.AddClip(new AnimationClip(GemShortfall.NOTE_CLIP, SHORTFALL_NOTE)
            .Add(AnimationTrack.Alpha(0f, 1f, 0.12f, Ease.OutQuad))
            .Add(AnimationTrack.Position(home - new Vector2(0f, 10f), home, 0.25f, Ease.OutBack))
            .Add(AnimationTrack.Alpha(1f, 0f, 0.35f, Ease.InQuad, SHORTFALL_NOTE - 0.35f)));
        // Inactive at the start; GemShortfall gets the box and the label to work with through the
        // next two lines.
        box.GameObject.SetActive(false);
        shortfall.NoteBox = box.GameObject;
        shortfall.Note = label;
    }

    /// <summary>Left of the gem counter: the settings gear, then the skin palette; each opens its popup.</summary>
    private static void HeaderButtons(GameObject header, float margin)
    {
        // Right edge of the first button, measured from the header's right side. With the phone
        // margin of 20 it is -20 - 132 - 10 = -162.
        float right = -margin - GEMS_WIDTH - HEADER_GAP;
        var gear = HeaderButton(header, SETTINGS_BUTTON, GameScenes.SETTING, right);
        var glyph = ScreenKit.Text(gear, "Gear", GEAR_GLYPH, 34f, ScreenKit.ACCENT, HorizontalAlign.Center);
        glyph.Shadow = false;
        glyph.LayoutRect().Stretch();

        // One button and one gap further left, so -220 on a phone.
        var skin = HeaderButton(header, SKIN_BUTTON, GameScenes.SKIN, right - HEADER_BUTTON - HEADER_GAP);
        // A palette of three paint dots, in the colours the skins are made of.
        Color[] paints = { ScreenKit.ACCENT, ScreenKit.ACCENT_2, ScreenKit.GOLD };
        // Offsets from the button's centre. As y grows downward, the first two dots sit on top and
        // the third below, between them.
        Vector2[] spots = { new(-7f, -6f), new(7f, -6f), new(0f, 7f) };
        for (int i = 0; i < paints.Length; i++)
            ScreenKit.Image(skin, "Paint " + i, UIShape.Circle, paints[i]).LayoutRect().Center(new Vector2(13f, 13f), spots[i]);

        // Two steps left of the gear, so -278 on a phone, with its left edge at -326. Another
        // button here would move closer to the logo.
        var replays = HeaderButton(header, REPLAYS_BUTTON, SceneNames.REPLAYS, right - 2f * (HEADER_BUTTON + HEADER_GAP));
        var arrow = ScreenKit.Text(replays, "Replay", REPLAYS_GLYPH, 32f, ScreenKit.ACCENT, HorizontalAlign.Center);
        arrow.Shadow = false;
        arrow.LayoutRect().Stretch();
    }

    /// <summary>
    /// Makes one round button without a symbol and returns its object, so the caller can draw the
    /// glyph or dots on top. The x is the button's right edge, relative to the header's right side.
    /// </summary>
    private static GameObject HeaderButton(GameObject header, string name, string scene, float x)
    {
        var face = ScreenKit.Image(header, name, UIShape.Circle, DEEP.WithAlpha(0.75f));
        face.OutlineWidth = 2f;
        face.OutlineColor = ScreenKit.ACCENT.WithAlpha(0.45f);
        // The circle is what receives the pointer, so without this the button could not be
        // pressed.
        face.RaycastTarget = true;
        face.LayoutRect().AnchorAt(new Vector2(1f, 0f), new Vector2(HEADER_BUTTON, HEADER_BUTTON), new Vector2(x, 27f));
        var go = face.GameObject;
        go.AddComponent<SwitchScene>();
        var opener = go.AddComponent<PopupButton>();
        // The scene name is stored on the opener, since the click listener names just a method and
        // passes no argument.
        opener.SceneName = scene;
        var button = go.AddComponent<UIButton>();
        button.TargetGraphic = face;
        button.OnClick.AddPersistentListener(opener, nameof(PopupButton.Open));
        return go;
    }

    /// <summary>
    /// Returns the empty title text, which Build stores in MenuUI.SongTitle for the current song's
    /// name.
    /// </summary>
    private static UIText NowPlaying(GameObject header, float margin, bool tablet)
    {
        var strip = ScreenKit.Image(header, "Now Playing", UIShape.RoundedRectangle, Color.White.WithAlpha(0.05f), 20f);
        strip.OutlineWidth = 1.5f;
        strip.OutlineColor = ScreenKit.ACCENT.WithAlpha(0.22f);
        // Covers 94 to 162 in the header, leaving 16 units above the phone tabs.
        strip.LayoutRect().StretchWidth(0f, 68f, 94f, margin);

        var bars = UIRect.Create(strip.GameObject, "Equalizer").AnchorAt(new Vector2(0f, 0.5f), new Vector2(30f, 28f), new Vector2(18f, 0f)).GameObject;
        var clip = new AnimationClip("Bounce", 0.8f, loop: true);
        // Each bar's height at rest, as a share of its full 28 units; different values keep the
        // three from looking alike.
        float[] lows = { 0.35f, 0.6f, 0.25f };
        for (int i = 0; i < 3; i++)
        {
            string name = "Bar " + i;
            var bar = ScreenKit.Image(bars, name, UIShape.RoundedRectangle, ScreenKit.ACCENT, 3f);
            // Anchored to the foot, so a bar grows upward as it scales. With a step of 11 and a
            // width of 6 the three bars take 28 of the 30 units.
            bar.LayoutRect().AnchorAt(new Vector2(0f, 1f), new Vector2(6f, 28f), new Vector2(i * 11f, 0f));
            // Each bar starts 0.13 seconds after the one before it, which makes the movement run
            // across the group.
            float at = i * 0.13f;
            var low = new Vector2(1f, lows[i]);
            clip.Add(AnimationTrack.Scale(low, Vector2.One, 0.4f, Ease.OutQuad, at, name))
                .Add(AnimationTrack.Scale(Vector2.One, low, 0.4f - at * 0.5f, Ease.InQuad, at + 0.4f, name));
        }
        var eq = bars.AddComponent<Animator>();
        eq.AddClip(clip);
        eq.DefaultClip = clip.Name;

        var caption = ScreenKit.Text(strip.GameObject, "Caption", NOW_PLAYING_TEXT, 14f, ScreenKit.ACCENT.WithAlpha(0.85f), HorizontalAlign.Left);
        caption.Shadow = false;
        // In the 68 high strip the caption takes 10 to 28 and the title below takes 28 to 60, so
        // they meet without overlapping. The left inset of 62 keeps both clear of the equalizer,
        // which ends at 48.
        caption.LayoutRect().Stretch(62f, 10f, 16f, 40f);
        var title = ScreenKit.Text(strip.GameObject, "Song Title", "", 24f, ScreenKit.TEXT, HorizontalAlign.Left);
        // A long title stays on one line; a second one would not fit in the 32 units left for it.
        title.WordWrap = false;
        title.LayoutRect().Stretch(62f, 28f, 16f, 8f);
        return title;
    }

    /// <summary>
    /// Draws the shared track and puts one tab on each half of it. The "all songs" tab starts
    /// switched on and the favourites tab off, so exactly one is lit from the beginning.
    /// </summary>
    private static void Tabs(GameObject header, MenuUI menu, bool tablet, float margin)
    {
        var track = ScreenKit.Image(header, "Tabs", UIShape.RoundedRectangle, DEEP.WithAlpha(0.7f), 29f);
        track.OutlineWidth = 1.5f;
        track.OutlineColor = Color.White.WithAlpha(0.08f);
        var rect = track.LayoutRect();
        // A tablet gets a centred track of fixed width, while on a phone it spans the screen
        // between the margins.
        if (tablet) rect.AnchorAt(new Vector2(0.5f, 0f), new Vector2(520f, 58f), new Vector2(0f, 180f));
        else rect.StretchWidth(0f, 58f, 178f, margin);
        Tab(track.GameObject, menu, 0, ALL_TAB_TEXT, new Vector2(0f, 0f), new Vector2(0.5f, 1f), true);
        Tab(track.GameObject, menu, 1, FAVORITES_TAB_TEXT, new Vector2(0.5f, 0f), new Vector2(1f, 1f), false);
    }

    /// <summary>
    /// The anchors min and max mark the part of the track this tab covers, so tabs resize with the
    /// track. The index is stored in TabInfo and also picks the object's name: 0 is all songs, any
    /// other value favourites.
    /// </summary>
    private static void Tab(GameObject track, MenuUI menu, int index, string text, Vector2 min, Vector2 max, bool on)
    {
        var rect = UIRect.Create(track, index == 0 ? "All Songs Tab" : "Favourites Tab");
        rect.SetAnchors(min, max);
        // With spread anchors this is a difference in size, not a size: the tab is 10 smaller than
        // its half both ways. On the 520 by 58 tablet track that gives 250 by 48, and the
        // highlight's radius of 24 makes it a full pill.
        rect.SizeDelta = new Vector2(-10f, -10f);
        rect.AnchoredPosition = Vector2.Zero;
        // Clear but hit, so the whole half of the track takes the click.
        ScreenKit.HitArea(rect.GameObject);
        var highlight = ScreenKit.Image(rect.GameObject, "Highlight", UIShape.RoundedRectangle, ScreenKit.ACCENT, 24f);
        highlight.LayoutRect().Stretch();
        var label = ScreenKit.Text(rect.GameObject, "Label", text, 20f, ScreenKit.MUTED, HorizontalAlign.Center);
        label.Shadow = false;
        label.LayoutRect().Stretch();
        var toggle = rect.GameObject.AddComponent<UIToggle>();
        toggle.TargetGraphic = highlight;
        // The highlight doubles as the checkmark, so the lit pill itself shows which tab is on.
        toggle.Checkmark = highlight;
        toggle.IsOn = on;
        // Gives the tab its index, the menu it belongs to and its label.
        var info = rect.GameObject.AddComponent<TabInfo>();
        info.Index = index;
        info.MenuUI = menu;
        info.Label = label;
    }

    /// <summary>
    /// Builds the message for an empty favourites list. It hangs on the list object rather than the
    /// scroll content, so the layout does not treat it as a card.
    /// </summary>
    private static GameObject EmptyHint(GameObject list)
    {
        var hint = UIRect.Create(list, "Empty Favourites").Center(new Vector2(420f, 200f), new Vector2(0f, -80f)).GameObject;
        var heart = ScreenKit.Text(hint, "Heart", "♡", 72f, ScreenKit.ACCENT_2.WithAlpha(0.7f), HorizontalAlign.Center);
        heart.LayoutRect().StretchWidth(0f, 80f, 0f);
        Pulse(heart.GameObject, 1.12f, 1.1f);
        var title = ScreenKit.Text(hint, "Title", "No favourites yet", 28f, ScreenKit.TEXT, HorizontalAlign.Center);
        title.LayoutRect().StretchWidth(0f, 36f, 96f);
        var body = ScreenKit.Text(hint, "Body", "Tap the heart on a song to keep it here.", 19f, ScreenKit.MUTED, HorizontalAlign.Center);
        body.Shadow = false;
        body.LayoutRect().StretchWidth(0f, 28f, 140f);
        // Hidden at first; MenuUI receives the object through EmptyFavoritesHint and can show it.
        hint.SetActive(false);
        return hint;
    }

    // ---- song items ----

    private static void PopulateItem(GameObject root, bool tile, bool nextSong)
    {
        // Fills a template root for three variants: a row, a tile, or a row with next-song extras.
        // The parts are wired into two components, DataLinker for the song's texts and actions and
        // SongItemLook for the visual states, so both are added before any part is built.
        root.Tag = MenuUI.SONG_ITEM_TAG;
        var rootRect = root.AddComponent<UIRect>();
        // The next-song item is centred with a fixed size. List cards fix just their height and
        // leave the width difference at zero.
        if (nextSong) rootRect.Center(NEXT_SONG_SIZE);
        else rootRect.SizeDelta = new Vector2(0f, tile ? TILE_HEIGHT : ROW_HEIGHT);
        root.AddComponent<SwitchScene>();
        var linker = root.AddComponent<DataLinker>();
        linker.IsNextSong = nextSong;
        if (nextSong) root.AddComponent<NextSongSetter>();
        var look = root.AddComponent<SongItemLook>();

        // The visible card is a child of the root, so the appear animation can shift and scale it
        // without disturbing the root's place in the list.
        var card = UIRect.Create(root, "Card").Stretch().GameObject;
        // Starts fully transparent. The appear clip raises it to 1, so a card stays invisible
        // until that clip has been played.
        card.AddComponent<CanvasGroup>().Alpha = 0f;
        var face = ScreenKit.Image(card, "Face", UIShape.RoundedRectangle, FACE, tile ? 28f : 24f);
        face.LayoutRect().Stretch();
        face.OutlineWidth = nextSong ? 2f : 1.5f;
        face.OutlineColor = nextSong ? ScreenKit.ACCENT_2.WithAlpha(0.7f) : ScreenKit.ACCENT.WithAlpha(0.16f);

        // The groove and the glyph are sized as shares of this: on a row, 76 gives a groove inset
        // of about 13.7 and a glyph of about 32.
        float discSize = tile ? 84f : 76f;
        var disc = ScreenKit.Image(card, "Disc", UIShape.Circle, ScreenKit.ACCENT, 0f);
        var discRect = disc.LayoutRect();
        if (tile) discRect.AnchorAt(Vector2.Zero, new Vector2(discSize, discSize), new Vector2(20f, 20f));
        else discRect.AnchorAt(new Vector2(0f, 0.5f), new Vector2(discSize, discSize), new Vector2(18f, 0f));
        var groove = ScreenKit.Image(disc.GameObject, "Groove", UIShape.Circle, DEEP.WithAlpha(0.35f), 0f);
        groove.LayoutRect().Stretch(discSize * 0.18f);
        var glyph = ScreenKit.Text(disc.GameObject, "Glyph", "♪", discSize * 0.42f, DEEP, HorizontalAlign.Center);
        glyph.Shadow = false;
        glyph.LayoutRect().Stretch();
        look.Disc = disc;
        look.DiscGlyph = glyph;
        look.Lock = LockIcon(disc.GameObject);

        // On a row the disc covers 18 to 94, so text at 112 leaves another 18 units of space. A
        // tile has its text under the disc, and its lines stretch across the card instead of using
        // a set width.
        float textX = tile ? 20f : 112f;
        float textWidth = tile ? 0f : 196f;
        var name = ScreenKit.Text(card, "Name", "", tile ? 28f : 26f, ScreenKit.TEXT, HorizontalAlign.Left);
        name.WordWrap = false;
        var artist = ScreenKit.Text(card, "Artist", "", 19f, ScreenKit.MUTED, HorizontalAlign.Left);
        artist.WordWrap = false;
        artist.Shadow = false;
        if (tile)
        {
            name.LayoutRect().StretchWidth(0f, 36f, 118f, textX);
            artist.LayoutRect().StretchWidth(0f, 26f, 154f, textX);
        }
        else
        {
            name.LayoutRect().AnchorAt(Vector2.Zero, new Vector2(textWidth, 34f), new Vector2(textX, 16f));
            artist.LayoutRect().AnchorAt(Vector2.Zero, new Vector2(textWidth, 26f), new Vector2(textX, 50f));
        }
        linker.SongName = name;
        linker.SongArtist = artist;

        var starRow = StarRow(card, look);
        // StarRow returns the fill image, but track and fill sit on one object, so placing this
        // rectangle moves the whole row of stars.
        var starRect = starRow.LayoutRect();
        // On a tile the row sits below the artist's line, its foot level with the button's.
        if (tile) starRect.AnchorAt(new Vector2(0f, 1f), new Vector2(90f, 28f), new Vector2(16f, -20f));
        else starRect.AnchorAt(Vector2.Zero, new Vector2(90f, 28f), new Vector2(textX - 4f, 80f));
        // The linker gets the fill image, whose fill amount stands for the rating; the star glyphs
        // went to the look component.
        linker.Stars = starRow;

        var practice = ScreenKit.FaceButton(UIRect.Create(card, "Practice"), PRACTICE_TEXT, Color.White.WithAlpha(0.1f), ScreenKit.ACCENT, 13f, 14f, wrap: false);
        var practiceRect = practice.LayoutRect();
        // On a tile the button takes the foot's right side, so the chip goes beside the disc, level with the heart.
        if (tile) practiceRect.AnchorAt(Vector2.Zero, new Vector2(80f, 28f), new Vector2(120f, 34f));
        else practiceRect.AnchorAt(Vector2.Zero, new Vector2(80f, 28f), new Vector2(textX + 90f, 80f));
        practice.OnClick.AddPersistentListener(linker, nameof(DataLinker.Practice));
        linker.PracticeButton = practice.GameObject;

        var heart = Heart(card, out var heartAnimator);
        var heartRect = heart.LayoutRect();
        if (tile) heartRect.AnchorAt(new Vector2(1f, 0f), new Vector2(54f, 54f), new Vector2(-16f, 20f));
        else heartRect.AnchorAt(new Vector2(1f, 0.5f), new Vector2(52f, 52f), new Vector2(-166f, 0f));
        linker.FavoriteButton = heart;
        look.Heart = heartAnimator;

        // One frame for the three start buttons, which each fill it and so lie on top of one
        // another. It also gives the shake a single object to move.
        var actionsRect = UIRect.Create(card, "Actions");
        if (tile) actionsRect.AnchorAt(Vector2.One, new Vector2(150f, 54f), new Vector2(-18f, -20f));
        else actionsRect.AnchorAt(new Vector2(1f, 0.5f), new Vector2(140f, 52f), new Vector2(-18f, 0f));
        var actions = actionsRect.GameObject;
        // The linker keeps each button's object separately, which lets it switch between play,
        // watch-ad and pay. The label of the pay button is empty here because the price is filled
        // in later.
        linker.PlayButton = StartButton(actions, "Play", PLAY_TEXT, ScreenKit.ACCENT, ScreenKit.INK, 21f, linker).GameObject;
        linker.PlayWithAdButton = StartButton(actions, "Play With Ad", AD_TEXT, ScreenKit.ACCENT_2, ScreenKit.TEXT, 18f, linker).GameObject;
        var pay = StartButton(actions, "Pay Gems", "", ScreenKit.GOLD, ScreenKit.INK, 22f, linker);
        linker.PayGemToPlayButton = pay.GameObject;
        // FaceButton returns just the button, so its label is looked up among the children. The
        // check stops the build at once if the button ever comes without one.
        var price = pay.GetComponentInChildren<UIText>();
        if (price == null) throw new InvalidOperationException("A start button is built with its label");
        // The uneven insets push the centred price to the right, making room for the gem added
        // next.
        price.LayoutRect().Stretch(40f, 0f, 12f, 0f);
        var gem = ScreenKit.Diamond(pay.GameObject, 15f, ScreenKit.INK);
        gem.LayoutRect().AnchorAt(new Vector2(0f, 0.5f), new Vector2(15f, 15f), new Vector2(28f, 0f));
        linker.CostDisplayer = price;
        // The frame must be in its final place by now, since the shake is built from absolute
        // positions around it.
        look.Actions = ActionAnimator(actions, actionsRect.AnchoredPosition);

        look.AdvancedBadge = AdvancedBadge(card, tile, textX);

        // A small way into the chart editor, up in the corner and away from the start buttons.
        if (!nextSong)
        {
            var edit = ScreenKit.FaceButton(UIRect.Create(card, "Edit Chart"), EDIT_TEXT, DEEP.WithAlpha(0.5f), ScreenKit.MUTED, 13f, 9f, wrap: false);
            var editRect = edit.LayoutRect();
            // On a tile the heart's left edge is 70 units in from the right, so ending at -82
            // keeps 12 clear of it.
            if (tile) editRect.AnchorAt(new Vector2(1f, 0f), new Vector2(52f, 22f), new Vector2(-82f, 28f));
            // Left of where an advanced song shows its badge.
            else editRect.AnchorAt(new Vector2(1f, 0f), new Vector2(52f, 22f), new Vector2(-128f, 6f));
            edit.OnClick.AddPersistentListener(linker, nameof(DataLinker.OpenEditor));
        }

        if (nextSong)
        {
            var chip = ScreenKit.Image(card, "Next Chip", UIShape.RoundedRectangle, ScreenKit.ACCENT_2, 11f);
            // Raised by half its height of 22, so the chip straddles the card's top edge.
            chip.LayoutRect().AnchorAt(Vector2.Zero, new Vector2(86f, 22f), new Vector2(textX, -11f));
            var chipText = ScreenKit.Text(chip.GameObject, "Label", NEXT_SONG_TEXT, 13f, ScreenKit.TEXT, HorizontalAlign.Center);
            chipText.Shadow = false;
            chipText.LayoutRect().Stretch();
        }

        // No default clip is set, so the card does not appear by itself: the clip has to be played
        // by name. Its tracks reach the card through the path "Card".
        var animator = root.AddComponent<Animator>();
        animator.AddClip(new AnimationClip(SongItemLook.APPEAR_CLIP, 0.42f)
            .Add(AnimationTrack.Alpha(0f, 1f, 0.28f, Ease.OutQuad, path: "Card"))
            .Add(AnimationTrack.Position(new Vector2(0f, 26f), Vector2.Zero, 0.42f, Ease.OutCubic, path: "Card"))
            .Add(AnimationTrack.Scale(new Vector2(0.96f, 0.96f), Vector2.One, 0.42f, Ease.OutBack, path: "Card")));
    }

    /// <summary>
    /// All start buttons run the same DataLinker.LoadLevel, which gets no hint of which was
    /// pressed; what a press means has to come from the linker's own state.
    /// </summary>
    private static UIButton StartButton(GameObject parent, string name, string text, Color color, Color textColor, float size, DataLinker linker)
    {
        var button = ScreenKit.FaceButton(UIRect.Create(parent, name).Stretch(), text, color, textColor, size, ACTION_RADIUS, wrap: false);
        button.OnClick.AddPersistentListener(linker, nameof(DataLinker.LoadLevel));
        return button;
    }

    /// <summary>
    /// Builds the feedback clips for the start buttons. The home position is passed in because
    /// position tracks set absolute places, and a shake around zero would throw the buttons off
    /// their spot.
    /// </summary>
    private static Animator ActionAnimator(GameObject actions, Vector2 home)
    {
        var animator = actions.AddComponent<Animator>();
        var shake = new AnimationClip(SongItemLook.SHAKE_CLIP, 0.36f);
        // Sideways swings that grow smaller. The final 0 brings the buttons back home; without it
        // they would stay displaced after the clip.
        float[] offsets = { -10f, 9f, -6f, 4f, 0f };
        var from = home;
        for (int i = 0; i < offsets.Length; i++)
        {
            var to = home + new Vector2(offsets[i], 0f);
            // Five steps of 0.072 seconds fill the 0.36 second clip exactly, each starting where
            // the last one ended. From a home x of -18 the stops are -28, -9, -24, -14 and -18.
            // Adding an offset means changing the step or the clip's length.
            shake.Add(AnimationTrack.Position(from, to, 0.072f, Ease.InOutQuad, i * 0.072f));
            from = to;
        }
        animator.AddClip(shake);
        animator.AddClip(new AnimationClip(SongItemLook.UNLOCKED_CLIP, 0.4f)
            .Add(AnimationTrack.Scale(new Vector2(1.2f, 1.2f), Vector2.One, 0.4f, Ease.OutBack)));
        return animator;
    }

    /// <summary>A gold-edged chip that marks a song played in the advanced mode: above the button on a row, under the heart on a tile.</summary>
    private static GameObject AdvancedBadge(GameObject card, bool tile, float textX)
    {
        var chip = ScreenKit.Image(card, "Advanced Badge", UIShape.RoundedRectangle, DEEP.WithAlpha(0.85f), 11f);
        chip.OutlineWidth = 1.5f;
        chip.OutlineColor = ScreenKit.GOLD.WithAlpha(0.9f);
        var rect = chip.LayoutRect();
        // On a tile the heart ends at 74, so the badge starts 10 below it.
        if (tile) rect.AnchorAt(new Vector2(1f, 0f), new Vector2(112f, 24f), new Vector2(-16f, 84f));
        else rect.AnchorAt(new Vector2(1f, 0f), new Vector2(104f, 22f), new Vector2(-18f, 6f));
        var label = ScreenKit.Text(chip.GameObject, "Label", ADVANCED_BADGE_TEXT, 13f, ScreenKit.GOLD, HorizontalAlign.Center);
        label.Shadow = false;
        label.LayoutRect().Stretch();
        // Hidden by default; SongItemLook gets the object to show it for an advanced song.
        chip.GameObject.SetActive(false);
        return chip.GameObject;
    }

    private static UIImage StarRow(GameObject card, SongItemLook look)
    {
        // Track and fill share one object, the track drawn first; the fill lights the part under the stars earned.
        var track = ScreenKit.Image(card, "Stars", UIShape.RoundedRectangle, Color.White.WithAlpha(0.05f), 14f);
        var fill = ScreenKit.AddImage(track.GameObject, UIShape.RoundedRectangle, SongItemLook.STAR_LIT.WithAlpha(0.22f));
        fill.CornerRadius = 14f;
        fill.Fill = FillMethod.Horizontal;
        // Begins with no stars lit; the width shown follows this value from 0 to 1, from one side
        // to the other.
        fill.FillAmount = 0f;
        // One slot per possible star, filled in order by the loop, so an index here is also the
        // star's place in the row.
        look.StarGlyphs = new UIText[StarRules.MAX];
        for (int i = 0; i < StarRules.MAX; i++)
        {
            var star = ScreenKit.Text(track.GameObject, "Star " + i, "★", 20f, SongItemLook.STAR_DIM, HorizontalAlign.Center);
            star.Shadow = false;
            // Each star takes 30 units, while the callers' row is 90 wide, so three fit. A higher
            // maximum needs a wider row and a new place for the practice chip.
            star.LayoutRect().AnchorAt(new Vector2(0f, 0.5f), new Vector2(30f, 28f), new Vector2(i * 30f, 0f));
            look.StarGlyphs[i] = star;
        }
        return fill;
    }

    /// <summary>
    /// Returns the toggle for the linker and hands out the pop animator for the look component.
    /// Position and size are left to the caller, as they differ between row and tile.
    /// </summary>
    private static UIToggle Heart(GameObject card, out Animator animator)
    {
        var rect = UIRect.Create(card, "Favourite");
        var bg = ScreenKit.AddImage(rect.GameObject, UIShape.Circle, Color.White.WithAlpha(0.06f));
        bg.RaycastTarget = true;
        // The glyphs have a parent of their own, so the pop scales the heart while the round
        // background and its hit area keep their size.
        var glyphs = UIRect.Create(rect.GameObject, "Glyphs").Stretch().GameObject;
        var empty = ScreenKit.Text(glyphs, "Empty", "♡", 30f, ScreenKit.MUTED, HorizontalAlign.Center);
        empty.Shadow = false;
        empty.LayoutRect().Stretch();
        var full = ScreenKit.Text(glyphs, "Full", "♥", 30f, ScreenKit.ACCENT_2, HorizontalAlign.Center);
        full.LayoutRect().Stretch();
        var toggle = rect.GameObject.AddComponent<UIToggle>();
        toggle.TargetGraphic = bg;
        // The filled heart is the checkmark, drawn over the outlined one, which stays in place
        // underneath.
        toggle.Checkmark = full;
        animator = glyphs.AddComponent<Animator>();
        animator.AddClip(new AnimationClip(SongItemLook.POP_CLIP, 0.32f)
            .Add(AnimationTrack.Scale(new Vector2(1.45f, 1.45f), Vector2.One, 0.32f, Ease.OutBack)));
        return toggle;
    }

    /// <summary>
    /// Draws a padlock from simple shapes over a shade that dims the disc. Order matters, since
    /// later shapes cover earlier ones.
    /// </summary>
    private static GameObject LockIcon(GameObject disc)
    {
        var icon = UIRect.Create(disc, "Lock").Stretch().GameObject;
        var shade = ScreenKit.Image(icon, "Shade", UIShape.Circle, DEEP.WithAlpha(0.45f), 0f);
        shade.LayoutRect().Stretch();
        // A clear circle with a thick outline gives a ring. It spans -20 to 4 around the centre
        // and the body begins at -5, so the body hides the ring's lower part and leaves an arch.
        var shackle = ScreenKit.Image(icon, "Shackle", UIShape.Circle, Color.White.WithAlpha(0f), 0f);
        shackle.OutlineWidth = 4f;
        shackle.OutlineColor = ScreenKit.TEXT;
        shackle.LayoutRect().Center(new Vector2(22f, 24f), new Vector2(0f, -8f));
        var body = ScreenKit.Image(icon, "Body", UIShape.RoundedRectangle, ScreenKit.TEXT, 5f);
        body.LayoutRect().Center(new Vector2(30f, 22f), new Vector2(0f, 6f));
        var hole = ScreenKit.Image(icon, "Keyhole", UIShape.Circle, DEEP, 0f);
        hole.LayoutRect().Center(new Vector2(7f, 7f), new Vector2(0f, 5f));
        // Hidden until SongItemLook, which holds it as Lock, shows it for a locked song.
        icon.SetActive(false);
        return icon;
    }

    // ---- small builders ----

    private static void Pulse(GameObject target, float peak, float seconds)
    {
        // Makes the target beat without end. Each round jumps to the peak size and shrinks back to
        // normal over the whole period: the logo's dot goes from 1.35 to 1 every half second. The
        // target must not need another Animator for its own clips.
        var animator = target.AddComponent<Animator>();
        var big = new Vector2(peak, peak);
        animator.AddClip(new AnimationClip("Pulse", seconds, loop: true)
            .Add(AnimationTrack.Scale(big, Vector2.One, seconds, Ease.OutQuad)));
        animator.DefaultClip = "Pulse";
    }
}
