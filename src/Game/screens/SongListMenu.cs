/*
 * Builds the song menu scene and runs it. Build creates the canvas, hands the component its list
 * and caption, and leaves the list empty. Start then fills it from the shared catalogue, one
 * button per song that is not hidden, and starts the music. A click leads to LoadSong, which
 * records the choice in the persistent managers and opens the loading scene on top. Content must
 * be set before Start, which uses it without a null check.
 */
using System.Numerics;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

/// <summary>
/// The song menu in its plain form: the title, and the catalogue's visible songs, each a button that
/// makes the song current and opens the loading screen.
/// </summary>
public class SongListMenu : Component
{
    public UIRect Content;
    public UIText BackgroundSong;

    protected override void Start()
    {
        var catalogue = Persistent.Instance.AudioManager;
        Persistent.Instance.GameManager.ResetReviveData();
        for (int i = 0; i < catalogue.Songs.Count; i++)
        {
            var song = catalogue.Songs[i];
            if (song.Status == SongStates.Hidden) continue;
            // Each button needs its own copy, because the lambdas would share the loop variable
            // and later read its final value. The index counts hidden songs too: if song 1 is
            // hidden, the buttons pass 0 and 2, which still match Songs.
            int index = i;
            string label = song.Name + "  ·  " + song.Artist;
            var button = ScreenKit.Button(Content.GameObject, song.ID, label, new Vector2(440, 76), Vector2.Zero, () => LoadSong(index), primary: false);
            button.GetComponent<UIRect>().SizeDelta = new Vector2(0f, 76f);
            var text = button.GetComponentInChildren<UIText>();
            text.FontSize = 26f;
            text.Alignment = HorizontalAlign.Left;
            text.GetComponent<UIRect>().Stretch(28f, 0f, 120f, 0f);
            // A playable song with 2 stars shows ★★☆. Stars must stay within 0 to 3, since the
            // string constructor throws on a negative count.
            string tag = song.Status switch
            {
                SongStates.LockedByAds => "▶ AD",
                SongStates.LockedByGems => song.Cost + " gems",
                _ => new string('★', song.Stars) + new string('☆', 3 - song.Stars),
            };
            var stars = ScreenKit.Label(button.GameObject, "Stars", tag, 22, new Vector2(90, 30), Vector2.Zero, Color.FromHex("#FFD45C"));
            stars.GetComponent<UIRect>().AnchorAt(new Vector2(1f, 0.5f), new Vector2(90, 30), new Vector2(-56, 0));
        }
        if (BackgroundSong != null)
        {
            var current = catalogue.FindSong(Persistent.Instance.Profile.CurrentBGM);
            BackgroundSong.Text = current != null ? "♪ " + current.Name : "";
        }
        Persistent.Instance.AudioController.Music.PlaySong(true);
    }

    /// <summary>Makes the song current, keeping the previous choice to go back to, and opens the loading screen.</summary>
    public void LoadSong(int index)
    {
        var hub = Persistent.Instance;
        var song = hub.AudioManager.Songs[index];
        if (hub.Profile.IsFirstTime)
        {
            hub.Profile.IsFirstTime = false;
            hub.Profile.Save();
        }
        hub.GameManager.ResetReviveData();
        // Must run before the assignments below, while the managers still hold the previous song.
        hub.GameManager.BackupData();
        hub.AudioManager.CurrentSongNameOnCloud = song.NameOnCloud;
        hub.AudioManager.CurrentSong = index;
        hub.GameManager.TargetSceneName = song.SceneName;
        GetComponent<SwitchScene>().Popup("Loading");
    }

    public static void Build(Scene scene)
    {
        var engine = Engine.Current;
        var cam = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().OrthographicSize = 6f;

        var canvasObject = new GameObject(engine, "Menu");
        canvasObject.AddComponent<Canvas>();
        // LoadSong finds this component through GetComponent, so it has to sit on the same object
        // as the menu.
        canvasObject.AddComponent<SwitchScene>();
        var menu = canvasObject.AddComponent<SongListMenu>();
        ScreenKit.Label(canvasObject, "Title", "LUMORA", 64, new Vector2(500, 80), new Vector2(0, -380), ScreenKit.TEXT);
        menu.BackgroundSong = ScreenKit.Label(canvasObject, "Now Playing", "", 22, new Vector2(500, 34), new Vector2(0, -325), ScreenKit.ACCENT);

        var list = UIRect.Create(canvasObject, "Songs").Stretch(40f, 190f, 40f, 40f);
        var scroll = list.GameObject.AddComponent<ScrollList>();
        var content = UIRect.Create(list.GameObject, "Content");
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(1f, 0f);
        content.Pivot = new Vector2(0.5f, 0f);
        content.SizeDelta = new Vector2(0f, 0f);
        var layout = content.GameObject.AddComponent<VerticalLayout>();
        layout.Spacing = 14f;
        scroll.Content = content;
        // The menu and the scroll list share this rect, so the buttons added in Start land under
        // the vertical layout and inside the scrolled area.
        menu.Content = content;
        MessageBoxContent.AddManager(new GameObject(engine, "Message Boxes"));
    }
}
