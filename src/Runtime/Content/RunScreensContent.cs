/*
 * Builds the four screens shown around a run: pause, revive offer, credits and results. Each
 * builder makes a canvas root with a dim layer, adds its content and ends with an Animator whose
 * default clip brings the screen in. Pause, revive and results add their UI component before the
 * buttons, which bind to its methods, and store in its fields the texts and objects it works on.
 * Animation tracks find children by name, so renaming an object means changing its track's path
 * too. Positions count from the parent's centre, with y growing downwards.
 */
using System.Numerics;
using Korvan.System;
using Lumora.Platform;

namespace Lumora.Runtime.Content;

/// <summary>
/// The popups of a run as authored content: the pause screen with its real-time count-down, the revive
/// offer with its circular counter, the credits card of the first run and the game-over screen with
/// its stars, praise, buttons and the slot of the next-song item. Laid out for 540x960 and fitted to
/// other shapes by the canvas.
/// </summary>
public static class RunScreensContent
{
    /// <summary>The object on the game-over screen where the song menu puts its next-song item.</summary>
    public const string NEXT_SONG_SLOT = "Next Song Slot";
    public const string WATCH_REPLAY_BUTTON = "Watch Replay";
    public const string WATCH_REPLAY_TEXT = "▶  Watch replay";

    public const int POPUP_ORDER = ScreenKit.RUN_POPUP_ORDER;
    public const int GAME_OVER_ORDER = ScreenKit.GAME_OVER_ORDER;
    public const float DIM_ALPHA = 0.68f;
    public const float GAME_OVER_DIM = 0.78f;
    public const float CREDITS_DIM = 0.9f;
    /// <summary>
    /// The clip's length must cover the last card. With three credits the thank-you starts at 5.5
    /// and settles at 6.25; a fourth credit would move its start to 7.0, the very end, so this has
    /// to grow with the list.
    /// </summary>
    public const float CREDITS_SECONDS = 7f;

    public static readonly Color GOLD = ScreenKit.GOLD;

    // The results panel holds the next-song card too, so it is as tall as the phone allows (its glow
    // stays on screen) and a little wider than the card, whose chip pokes above its top edge.
    public static readonly Vector2 RESULTS_PANEL_SIZE = new(508f, 800f);
    /// <summary>
    /// Taken from the menu's own constant, so the slot keeps the size of the item that is built
    /// into it.
    /// </summary>
    public static readonly Vector2 NEXT_SONG_CARD_SIZE = MenuContent.NEXT_SONG_SIZE;
    /// <summary>The card's centre in the panel: clear of the menu button above and the border below.</summary>
    public static readonly Vector2 NEXT_SONG_CARD_AT = new(0f, 318f);
    // Stars in a shallow arc, the middle one larger; each shine disc is a quarter wider than its star,
    // and the spacing keeps the shines apart with a gap.
    public const float SIDE_STAR_SIZE = 96f;
    public const float MID_STAR_SIZE = 120f;
    /// <summary>
    /// The shines have radii of 120 × 1.25 / 2 = 75 in the middle and 96 × 1.25 / 2 = 60 at the
    /// sides, so 150 leaves 15 between them.
    /// </summary>
    public const float STAR_SPACING = 150f;
    public const float STAR_ROW_Y = -185f;
    /// <summary>
    /// Brings the lower edges of the three shines level: -185 + 75 and -185 + 15 + 60 are both
    /// -110, just above the praise line, which starts at -106.
    /// </summary>
    public const float SIDE_STAR_DROP = 15f;
    public const float STAR_SHINE = 1.25f;
    public const float STAR_SOCKET = 0.92f;

    // ---- pause ----

    public static void BuildPause(Engine engine, Scene scene)
    {
        var root = ScreenKit.CanvasRoot(engine, GameScenes.PAUSE, POPUP_ORDER);
        // Named "Mask" here because the open and exit clips below address it by that path.
        var mask = ScreenKit.Dim(root, DIM_ALPHA, "Mask");
        var panel = ScreenKit.GlowPanel(root, new Vector2(440f, 480f), new Vector2(0f, -20f));

        ScreenKit.Label(panel, "Icon", "❚❚", 54f, new Vector2(120f, 70f), new Vector2(0f, -165f), ScreenKit.ACCENT);
        ScreenKit.Label(panel, "Title", "PAUSED", 58f, new Vector2(400f, 70f), new Vector2(0f, -95f), ScreenKit.TEXT);
        // The screen can be built without the persistent objects; the song line is then left
        // empty, as it is when no song is current.
        var catalogue = Persistent.OrNullOf(engine) != null ? Persistent.Of(engine).AudioManager : null;
        var song = catalogue != null ? catalogue.CurrentSongData : null;
        var songLine = ScreenKit.Label(panel, "Song", song != null ? $"{song.Name}  ·  {song.Artist}" : "", 24f, new Vector2(380f, 34f), new Vector2(0f, -42f), ScreenKit.MUTED);
        songLine.WordWrap = false;
        ScreenKit.Divider(panel, new Vector2(0f, -8f));

        var ui = root.AddComponent<PauseUI>();
        var resume = ScreenKit.Button(panel, "Resume", "▶  Resume", new Vector2(300f, 84f), new Vector2(0f, 75f), null);
        // Bound by target and method name. Using nameof makes a renamed method fail at compile
        // time instead of leaving a button with a stale name.
        resume.OnClick.AddPersistentListener(ui, nameof(PauseUI.Unpause));
        // Shares a row with the practice button: 145 wide at -77 and 77 leaves a gap of 9, and
        // together they span 299, about the width of the resume button.
        var quit = ScreenKit.Button(panel, "Quit", "Menu", new Vector2(145f, 68f), new Vector2(-77f, 170f), null, primary: false);
        quit.OnClick.AddPersistentListener(ui, nameof(PauseUI.Quit));
        var practice = ScreenKit.Button(panel, "Practice", "Practice", new Vector2(145f, 68f), new Vector2(77f, 170f), null, primary: false);
        practice.OnClick.AddPersistentListener(ui, nameof(PauseUI.Practice));
        // Back from the pause screen is back to the song.
        root.Built<Canvas>().CancelButton = resume;

        // A child of the root, not of the panel, so the exit clip can fade the panel away without
        // taking the count with it.
        var count = UIRect.Create(root, "Count").Center(new Vector2(360f, 300f), new Vector2(0f, -40f)).GameObject;
        count.AddComponent<CanvasGroup>();
        var number = count.AddComponent<UIText>();
        number.FontSize = 240f;
        number.Color = ScreenKit.TEXT;
        number.Shadow = true;
        number.ShadowColor = ScreenKit.ACCENT.WithAlpha(0.45f);
        number.ShadowOffset = new Vector2(0f, 6f);
        var tick = count.AddComponent<Animator>();
        // The count and the popup's own clips run on unscaled time, so they keep moving when the
        // game's time scale is zero.
        tick.UseUnscaledTime = true;
        // One clip serves one number of the count and starts on its trigger, as no default clip is
        // set. The digit shrinks from 1.7 to full size in 0.4 s, and from 0.7 s to 1.0 s it fades
        // to 0.15, ready for the next tick.
        tick.AddClip(new AnimationClip("Tick", PauseUI.COUNT_SECONDS).WithTrigger(PauseUI.TICK_TRIGGER)
            .Add(AnimationTrack.Scale(new Vector2(1.7f, 1.7f), Vector2.One, 0.4f, Ease.OutBack))
            .Add(AnimationTrack.Alpha(0f, 1f, 0.15f, Ease.OutQuad))
            .Add(AnimationTrack.Alpha(1f, 0.15f, 0.3f, Ease.InQuad, start: 0.7f)));
        // Hidden until the count begins; PauseUI reaches it through the text and animator stored
        // below.
        count.SetActive(false);

        ui.Message = number;
        ui.Mask = mask.GameObject;
        ui.MessageAnimator = tick;

        var animator = root.AddComponent<Animator>();
        animator.UseUnscaledTime = true;
        animator.AddClip(ScreenKit.PopupOpenClip(DIM_ALPHA, "Mask"));
        // The panel fades and shrinks, but the mask stops at 0.3 instead of zero, so the playfield
        // stays slightly dimmed once the panel is gone.
        animator.AddClip(new AnimationClip("Exit", 0.35f).WithTrigger(PauseUI.EXIT_TRIGGER)
            .Add(AnimationTrack.Alpha(1f, 0f, 0.25f, Ease.InQuad, path: "Panel"))
            .Add(AnimationTrack.Scale(Vector2.One, new Vector2(0.9f, 0.9f), 0.3f, Ease.InQuad, path: "Panel"))
            .Add(AnimationTrack.Alpha(DIM_ALPHA, 0.3f, 0.35f, Ease.InOutQuad, path: "Mask")));
        animator.DefaultClip = "Open";
    }

    // ---- revive ----

    public static void BuildRevive(Engine engine, Scene scene)
    {
        var root = ScreenKit.CanvasRoot(engine, GameScenes.REVIVE, POPUP_ORDER);
        root.AddComponent<CanvasGroup>();
        root.AddComponent<SwitchScene>();
        ScreenKit.Dim(root, DIM_ALPHA);
        var panel = ScreenKit.GlowPanel(root, new Vector2(460f, 620f), new Vector2(0f, -10f));

        ScreenKit.Label(panel, "Title", "CONTINUE?", 54f, new Vector2(420f, 64f), new Vector2(0f, -245f), ScreenKit.TEXT);
        // Without the persistent objects or a game manager the hint falls back to 2 lives. The
        // number is written into the text once, when the screen is built, and does not follow
        // later changes.
        var gm = Persistent.OrNullOf(engine) != null ? Persistent.Of(engine).GameManager : null;
        int lives = gm != null ? gm.Lives : 2;
        ScreenKit.Label(panel, "Hint", $"Pick up at the last row you crossed, with ♥ {lives}", 23f, new Vector2(380f, 64f), new Vector2(0f, -185f), ScreenKit.MUTED);

        var counter = UIRect.Create(panel, "Counter").Center(new Vector2(210f, 210f), new Vector2(0f, -40f)).GameObject;
        // The counter is a stack of discs in painting order: halo, faint track, radial fill, hole,
        // number. Reordering them would hide the fill or the number.
        ScreenKit.Disc(counter, "Halo", 246f, ScreenKit.ACCENT.WithAlpha(0.07f));
        ScreenKit.Disc(counter, "Track", 210f, new Color(1f, 1f, 1f, 0.1f));
        var fill = ScreenKit.Disc(counter, "Fill", 210f, ScreenKit.ACCENT);
        // The fill is a whole disc cut as a pie from the top; only the hole painted over it makes
        // it look like a ring.
        fill.Fill = FillMethod.Radial;
        fill.FillOrigin = FillOrigin.Top;
        fill.FillClockwise = false;
        // Covers the middle of the fill, leaving a ring (210 - 176) / 2 = 17 wide. The panel
        // colour is made opaque here, otherwise the pie would show through behind the number.
        ScreenKit.Disc(counter, "Hole", 176f, ScreenKit.PANEL.WithAlpha(1f));
        var number = ScreenKit.Label(counter, "Number", "5", 104f, new Vector2(180f, 130f), new Vector2(0f, 4f), ScreenKit.TEXT);
        number.ShadowColor = ScreenKit.ACCENT.WithAlpha(0.4f);

        var ui = root.AddComponent<ReviveUI>();
        var watch = ScreenKit.Button(panel, "Continue", "▶  Continue", new Vector2(320f, 84f), new Vector2(0f, 125f), null);
        watch.OnClick.AddPersistentListener(ui, nameof(ReviveUI.Continue));
        ScreenKit.Label(panel, "Ad Note", "watch a short ad", 20f, new Vector2(320f, 28f), new Vector2(0f, 184f), ScreenKit.MUTED);

        var cancel = ScreenKit.Button(panel, "GiveUp", "No thanks", new Vector2(260f, 64f), new Vector2(0f, 250f), null, primary: false);
        cancel.OnClick.AddPersistentListener(ui, nameof(ReviveUI.Summarize));
        // Backing out of the offer is the same as declining it.
        root.Built<Canvas>().CancelButton = cancel;
        // A group of its own lets the button fade in with its label, apart from the rest of the
        // panel.
        cancel.GameObject.AddComponent<CanvasGroup>();
        var appear = cancel.GameObject.AddComponent<Animator>();
        appear.AddClip(new AnimationClip("Appear", 0.4f)
            .Add(AnimationTrack.Alpha(0f, 1f, 0.3f, Ease.OutQuad))
            .Add(AnimationTrack.Scale(new Vector2(0.85f, 0.85f), Vector2.One, 0.4f, Ease.OutBack)));
        appear.DefaultClip = "Appear";

        // ReviveUI gets the whole button object, not just the control, so it can show or hide it
        // together with its appear animation.
        ui.CancelBtn = cancel.GameObject;
        ui.TextCounter = number;
        ui.CircleCounter = fill;

        var animator = root.AddComponent<Animator>();
        animator.AddClip(ScreenKit.PopupOpenClip(DIM_ALPHA));
        animator.DefaultClip = "Open";
    }

    // ---- credits ----

    private static readonly (string Role, string Names)[] CREDITS =
    {
        ("MADE BY", "The Lumora team"),
        ("MUSIC", "The songs of the Lumora catalogue"),
        ("BUILT WITH", "Raylib  ·  DejaVu Sans"),
    };

    /// <summary>A title over credit cards that rise and fade in turn; the last card, a thank-you, stays.</summary>
    public static void BuildCredits(Engine engine, Scene scene)
    {
        var root = ScreenKit.CanvasRoot(engine, GameScenes.CREDITS, POPUP_ORDER);
        ScreenKit.Dim(root, CREDITS_DIM);
        var glow = ScreenKit.Disc(root, "Glow", 520f, ScreenKit.ACCENT_2.WithAlpha(0.03f));
        glow.LayoutRect().AnchoredPosition = new Vector2(0f, -60f);

        // The title's layout position, -250, is also where its slide in the clip ends; change both
        // together.
        var title = Group(UIRect.Create(root, "Title").Center(new Vector2(500f, 140f), new Vector2(0f, -250f)).GameObject);
        var name = ScreenKit.Label(title, "Game", "LUMORA", 86f, new Vector2(500f, 96f), new Vector2(0f, -14f), ScreenKit.TEXT);
        name.ShadowColor = ScreenKit.ACCENT.WithAlpha(0.5f);
        name.ShadowOffset = new Vector2(0f, 4f);
        ScreenKit.Label(title, "Tagline", "one finger  ·  every beat", 24f, new Vector2(500f, 32f), new Vector2(0f, 50f), ScreenKit.ACCENT);

        // The whole roll is one clip with tracks that start at different times; the loop below
        // appends two or four tracks per card.
        var clip = new AnimationClip("Roll", CREDITS_SECONDS)
            .Add(AnimationTrack.Alpha(0f, CREDITS_DIM, 0.5f, Ease.OutQuad, path: "Dim"))
            .Add(AnimationTrack.Alpha(0f, 1f, 0.8f, Ease.OutQuad, 0.2f, "Title"))
            .Add(AnimationTrack.Position(new Vector2(0f, -220f), new Vector2(0f, -250f), 1.2f, Ease.OutCubic, 0.2f, "Title"));
        const float FIRST = 1.0f, STEP = 1.5f, FADE = 0.45f;
        // Runs one step past the end of the array on purpose: the extra pass, where i equals the
        // length, makes the thank-you card and must not index CREDITS.
        for (int i = 0; i <= CREDITS.Length; i++)
        {
            bool last = i == CREDITS.Length;
            // Serves as both the object's name and the path of its tracks, so it has to be unique
            // under the root.
            string cardName = "Card " + (i + 1);
            var card = Group(UIRect.Create(root, cardName).Center(new Vector2(460f, 150f), new Vector2(0f, 40f)).GameObject);
            ScreenKit.Divider(card, new Vector2(0f, -62f));
            ScreenKit.Label(card, "Role", last ? "THANK YOU" : CREDITS[i].Role, 24f, new Vector2(440f, 32f), new Vector2(0f, -30f), ScreenKit.ACCENT_2);
            ScreenKit.Label(card, "Names", last ? "for playing" : CREDITS[i].Names, last ? 44f : 34f, new Vector2(440f, 90f), new Vector2(0f, 24f), ScreenKit.TEXT);
            // The cards start at 1.0, 2.5, 4.0 and, for the thank-you, 5.5 seconds.
            float at = FIRST + i * STEP;
            // Rises from 90 to its resting place at 40; the move lasts 0.75 s against 0.45 s for
            // the fade, so the card is fully visible before it settles.
            clip.Add(AnimationTrack.Alpha(0f, 1f, FADE, Ease.OutQuad, at, cardName))
                .Add(AnimationTrack.Position(new Vector2(0f, 90f), new Vector2(0f, 40f), FADE + 0.3f, Ease.OutCubic, at, cardName));
            // No fade-out tracks for the last card, which is why it stays on screen.
            if (last) continue;
            // The fade-out ends exactly when the next card starts: the first card leaves at 1.0 +
            // 1.5 - 0.45 = 2.05 and is gone at 2.5. A STEP shorter than the 0.75 s rise plus the
            // fade would make the two moves overlap.
            float outAt = at + STEP - FADE;
            clip.Add(AnimationTrack.Alpha(1f, 0f, FADE, Ease.InQuad, outAt, cardName))
                .Add(AnimationTrack.Position(new Vector2(0f, 40f), new Vector2(0f, -10f), FADE, Ease.InQuad, outAt, cardName));
        }
        var animator = root.AddComponent<Animator>();
        animator.AddClip(clip);
        animator.DefaultClip = clip.Name;
    }

    // ---- game over ----

    public static void BuildGameOver(Engine engine, Scene scene)
    {
        var root = ScreenKit.CanvasRoot(engine, GameScenes.GAME_OVER, GAME_OVER_ORDER);
        root.AddComponent<CanvasGroup>();
        root.AddComponent<SwitchScene>();
        ScreenKit.Dim(root, GAME_OVER_DIM);
        // Centred: the open clip moves the panel to its parent's centre whatever offset it was given.
        var panel = ScreenKit.GlowPanel(root, RESULTS_PANEL_SIZE);
        // The texts below are built empty; this view holds them so that the run's result can be
        // written in later.
        var view = root.AddComponent<GameOverView>();

        ScreenKit.Label(panel, "Header", "R E S U L T S", 22f, new Vector2(400f, 30f), new Vector2(0f, -368f), ScreenKit.ACCENT);
        view.SongName = ScreenKit.Label(panel, "Song Name", "", 40f, new Vector2(430f, 52f), new Vector2(0f, -324f), ScreenKit.TEXT);
        view.SongName.WordWrap = false;
        view.Artist = ScreenKit.Label(panel, "Artist", "", 24f, new Vector2(430f, 32f), new Vector2(0f, -280f), ScreenKit.MUTED);
        view.Artist.WordWrap = false;

        // The returned objects are the gold stars, which start inactive. The sockets behind them
        // stay visible, so a star not earned still shows its place.
        view.LowStar = Star(panel, "Low Star", new Vector2(-STAR_SPACING, STAR_ROW_Y + SIDE_STAR_DROP), SIDE_STAR_SIZE);
        view.MidStar = Star(panel, "Mid Star", new Vector2(0f, STAR_ROW_Y), MID_STAR_SIZE);
        view.HighStar = Star(panel, "High Star", new Vector2(STAR_SPACING, STAR_ROW_Y + SIDE_STAR_DROP), SIDE_STAR_SIZE);

        // The praise has its own group and animator, so it can pop in apart from the panel's
        // opening.
        var compliment = Group(UIRect.Create(panel, "Compliment").Center(new Vector2(440f, 34f), new Vector2(0f, -89f)).GameObject);
        var praise = ScreenKit.Label(compliment, "Text", "", 30f, new Vector2(440f, 34f), Vector2.Zero, GOLD);
        praise.WordWrap = false;
        praise.ShadowColor = ScreenKit.ACCENT_2.WithAlpha(0.7f);
        praise.ShadowOffset = new Vector2(0f, 3f);
        var pop = compliment.AddComponent<Animator>();
        pop.AddClip(new AnimationClip("Pop", 0.45f)
            .Add(AnimationTrack.Alpha(0f, 1f, 0.2f, Ease.OutQuad))
            .Add(AnimationTrack.Scale(new Vector2(0.5f, 0.5f), Vector2.One, 0.45f, Ease.OutBack)));
        pop.DefaultClip = "Pop";
        // Inactive until there is praise to show; the view gets both the object to switch on and
        // the text to fill.
        compliment.SetActive(false);
        view.Compliment = compliment;
        view.ComplimentText = praise;
        // From here down the lines are packed tightly: score -70 to -28, breakdown -26 to -6, best
        // -4 to 16, progress 18 to 40, and the buttons from 44. A taller line needs the ones below
        // moved as well.
        view.ScoreText = ScreenKit.Label(panel, "Score", "", 38f, new Vector2(440f, 42f), new Vector2(0f, -49f), ScreenKit.TEXT);
        view.ScoreText.WordWrap = false;
        view.BreakdownText = ScreenKit.Label(panel, "Score Breakdown", "", 16f, new Vector2(470f, 20f), new Vector2(0f, -16f), ScreenKit.MUTED);
        view.BreakdownText.WordWrap = false;
        view.BestText = ScreenKit.Label(panel, "Best Score", "", 16f, new Vector2(440f, 20f), new Vector2(0f, 6f), GOLD);
        view.BestText.WordWrap = false;
        view.ProgressText = ScreenKit.Label(panel, "Progress", "", 19f, new Vector2(400f, 22f), new Vector2(0f, 29f), ScreenKit.MUTED);

        // The two buttons are 206 wide at -109 and 109, which leaves 12 between them.
        var replay = ScreenKit.Button(panel, "Replay", "↻  Replay", new Vector2(206f, 84f), new Vector2(-109f, 86f), null);
        replay.OnClick.AddPersistentListener(view, nameof(GameOverView.Replay));
        var watch = ScreenKit.Button(panel, WATCH_REPLAY_BUTTON, WATCH_REPLAY_TEXT, new Vector2(206f, 84f), new Vector2(109f, 86f), null, primary: false);
        watch.OnClick.AddPersistentListener(view, nameof(GameOverView.WatchReplay));
        // Two words on one line: smaller than the replay button's one.
        var watchLabel = watch.GetComponentInChildren<UIText>();
        if (watchLabel != null)
        {
            watchLabel.FontSize = 27f;
            watchLabel.WordWrap = false;
        }
        var menu = ScreenKit.Button(panel, "Menu", "Menu", new Vector2(320f, 68f), new Vector2(0f, 172f), null, primary: false);
        menu.OnClick.AddPersistentListener(view, nameof(GameOverView.Menu));
        root.Built<Canvas>().CancelButton = menu;

        // The song menu's next-song item: it fills its own texts and asks its own questions. In the panel,
        // so it opens with it.
        var slot = UIRect.Create(panel, NEXT_SONG_SLOT).Center(NEXT_SONG_CARD_SIZE, NEXT_SONG_CARD_AT).GameObject;
        view.NextSongSlot = slot;
        // The builder's result may be null, and so may the linker on it; the view's next-song
        // texts are then null and its users have to allow for that.
        var next = MenuContent.BuildNextSongItem(engine, slot.Transform);
        var nextLinker = next != null ? next.GetComponent<DataLinker>() : null;
        view.NextSongName = nextLinker != null ? nextLinker.SongName : null;
        view.NextArtist = nextLinker != null ? nextLinker.SongArtist : null;
        // Holds both the next-song slot and the leaderboard, because the two occupy the same part
        // of the panel.
        var board = root.AddComponent<HubBoardView>();
        board.NextSongSlot = slot;
        // Spans 210 to 390, just under the menu button, which ends at 206, and inside the panel's
        // edge at 400.
        board.Board = ScreenKit.Label(panel, "Hub Leaderboard", "", 17f, new Vector2(470f, 180f), new Vector2(0f, 300f), ScreenKit.TEXT);
        // Starts hidden, so the next-song card has the space at first.
        board.Board.GameObject.SetActive(false);
        MessageBoxContent.AddManager(new GameObject(engine, "Message Boxes"));

        var animator = root.AddComponent<Animator>();
        // Takes the same alpha as the Dim layer above, so the fade ends at the darkness the layer
        // was built with.
        animator.AddClip(ScreenKit.PopupOpenClip(GAME_OVER_DIM));
        animator.DefaultClip = "Open";
    }

    /// <summary>A dim socket where a star can be; the gold star over it pops in when it is shown.</summary>
    private static GameObject Star(GameObject panel, string name, Vector2 at, float size)
    {
        // The slot carries the position, and the socket and the lit star are both centred in it.
        // The star can therefore be scaled and switched without moving the socket. For a size of
        // 120 the socket is 110.4 wide, the glyph 96 and the shine 150.
        var slot = UIRect.Create(panel, name + " Slot").Center(new Vector2(size, size), at).GameObject;
        ScreenKit.Disc(slot, "Socket", size * STAR_SOCKET, new Color(1f, 1f, 1f, 0.06f));
        var socket = ScreenKit.Label(slot, "Dim", "★", size * 0.8f, new Vector2(size, size), new Vector2(0f, 2f), new Color(1f, 1f, 1f, 0.16f));
        socket.Shadow = false;

        // Created after the socket so that it paints over it, and given the plain name while the
        // parent has the "Slot" suffix.
        var lit = Group(UIRect.Create(slot, name).Stretch().GameObject);
        ScreenKit.Disc(lit, "Shine", size * STAR_SHINE, GOLD.WithAlpha(0.18f));
        var star = ScreenKit.Label(lit, "Star", "★", size * 0.8f, new Vector2(size, size), new Vector2(0f, 2f), GOLD);
        star.ShadowColor = new Color(0.45f, 0.22f, 0f, 0.7f);
        star.ShadowOffset = new Vector2(0f, 3f);
        var pop = lit.AddComponent<Animator>();
        // Lands from 2.2 times its size; the scale is on the group, so the shine and the glyph
        // shrink together.
        pop.AddClip(new AnimationClip("Pop", 0.4f)
            .Add(AnimationTrack.Alpha(0f, 1f, 0.15f, Ease.OutQuad))
            .Add(AnimationTrack.Scale(new Vector2(2.2f, 2.2f), Vector2.One, 0.4f, Ease.OutBack)));
        pop.DefaultClip = "Pop";
        // Switched off last, once the star is complete; the caller gets this object and shows the
        // star by activating it.
        lit.SetActive(false);
        return lit;
    }

    // ---- shared pieces ----

    private static GameObject Group(GameObject go)
    {
        // The alpha tracks fade an object with its children through this component, so a plain
        // container needs one before it can be faded as a whole.
        go.AddComponent<CanvasGroup>();
        return go;
    }
}
