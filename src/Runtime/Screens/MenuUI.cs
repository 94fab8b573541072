using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Screens;

/// <summary>
/// The song menu: fills the list with one song item per catalogue song (all-songs tab) or per favourite
/// (favourites tab), shows the title of the background song and starts that song on a loop.
/// </summary>
public class MenuUI : Component
{
    public const string SONG_ITEM_TAG = "Song Item";

    public UIRect? ScrollViewContent;
    /// <summary>The tablet layout's grid; empty in the phone layout.</summary>
    public UIRect? iPadContent;
    // The song item template is authored with each menu layout.
    public GameObject SongItemPrefab = null!;
    public UIText? SongTitle;
    /// <summary>Shown while the favourites tab has no items; may be empty.</summary>
    public GameObject? EmptyFavoritesHint;
    /// <summary>The "Add your song" entry put after the last song of the all-songs tab; none when the game has no editor.</summary>
    public GameObject? AddSongPrefab;


    /// <summary>Seconds between the entrances of consecutive items.</summary>
    private const float ITEM_STAGGER = 0.045f;
    private const int MAX_STAGGERED = 10;

    protected override void Start() => StartRoutine(MenuStart());

    private IEnumerator MenuStart()
    {
        var hub = Persistent.Of(Engine);
        hub.GameManager.ResetReviveData();
        if (SongTitle != null)
        {
            var bgm = hub.AudioManager.FindSong(hub.Profile.CurrentBGM);
            SongTitle.Text = bgm != null ? bgm.Name : "";
        }
        yield return Wait.EndOfFrame;
        hub.AudioController.Music.PlaySong(true);
        SwitchTab(0);
    }

    protected override void Update()
    {
        if (EmptyFavoritesHint == null) return;
        bool empty = GameContext.Of(Engine).MenuTabIndex == 1 && CountItems() == 0;
        if (EmptyFavoritesHint.ActiveSelf != empty) EmptyFavoritesHint.SetActive(empty);
    }

    public void SwitchTab(int index)
    {
        if (index == 1) UpdateFavoriteTab();
        else if (index == 0) UpdateAllTab();
        GameContext.Of(Engine).MenuTabIndex = index;
        var scroll = ScrollViewContent != null ? ScrollViewContent.GameObject.GetComponentInParent<ScrollList>() : null;
        if (scroll != null) scroll.ScrollToTop();
    }

    public void UpdateAllTab()
    {
        if (ScrollViewContent == null) return;
        var kids = ScrollViewContent.Transform;
        for (int i = 0; i < kids.ChildCount; i++) Destroy(kids.GetChild(i).GameObject);
        var songs = Persistent.Of(Engine).AudioManager.Songs;
        for (int i = 0; i < songs.Count; i++) AddItem(songs[i].ID, i);
        if (AddSongPrefab != null && GameContext.Of(Engine).EditorEntry != null)
        {
            var entry = Instantiate(AddSongPrefab, ScrollViewContent.Transform);
            if (entry != null) entry.Transform.LocalPosition = Vector2.Zero;
            var grid = iPadContent != null ? iPadContent.GetComponent<ColumnGrid>() : null;
            if (grid != null) grid.Rebuild();
        }
    }

    public void UpdateFavoriteTab() => UpdateTab(Persistent.Of(Engine).Profile.FavoriteSongIDs);

    public void UpdateTab(List<string> songIDs)
    {
        if (ScrollViewContent == null) return;
        var kids = ScrollViewContent.Transform;
        for (int i = 0; i < kids.ChildCount; i++)
        {
            var child = kids.GetChild(i).GameObject;
            if (child.CompareTag(SONG_ITEM_TAG) || child.CompareTag(AddSongEntry.TAG)) Destroy(child);
        }
        if (songIDs == null) return;
        // A copy: an item may change the list while the tab is on show.
        var ids = songIDs.ToArray();
        for (int i = 0; i < ids.Length; i++) AddItem(ids[i], i);
    }

    private void AddItem(string songID, int order)
    {
        if (ScrollViewContent == null) return;
        var item = Instantiate(SongItemPrefab, ScrollViewContent.Transform);
        // None while the scene is being torn down.
        if (item == null) return;
        item.Transform.LocalPosition = Vector2.Zero;
        item.Transform.LocalRotation = 0f;
        var linker = item.GetComponent<DataLinker>();
        if (linker == null) throw new System.InvalidOperationException($"{this}: the song item template has no DataLinker");
        linker.SongID = songID;
        var look = item.GetComponent<SongItemLook>();
        if (look != null) look.AppearDelay = System.Math.Min(order, MAX_STAGGERED) * ITEM_STAGGER;
        if (iPadContent != null)
        {
            var grid = iPadContent.GetComponent<ColumnGrid>();
            if (grid != null) grid.Rebuild();
        }
    }

    private int CountItems()
    {
        if (ScrollViewContent == null) return 0;
        int n = 0;
        var kids = ScrollViewContent.Transform;
        for (int i = 0; i < kids.ChildCount; i++)
        {
            var go = kids.GetChild(i).GameObject;
            if (go.CompareTag(SONG_ITEM_TAG) && go.ActiveSelf) n++;
        }
        return n;
    }
}
