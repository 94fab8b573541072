using System;
using System.Collections.Generic;
using System.Globalization;
using Korvan.System;
using Lumora.Model.Replays;
using Lumora.Platform;

namespace Lumora.Runtime.Screens;

/// <summary>What one row of the replays list shows, worked out from the stored replay and the catalogue.</summary>
public sealed record ReplayRowText(string Song, string Details, string Stars, bool Starred);

/// <summary>
/// The replays list over the menu: every stored replay that reads, newest first, with its song, date, stars,
/// lives and length; each can be watched, starred (a starred one is always kept), exported or deleted.
/// </summary>
public class ReplaysUI : Component
{
    public const string EMPTY_TEXT = "No replays yet. Every run you play is kept here.";
    public const string EXPORTED_TITLE = "Exported";
    public const string EXPORT_FAILED_TITLE = "Not exported";

    /// <summary>The list's content, where the rows go.</summary>
    public GameObject? List;
    /// <summary>Adds the row of a replay to <see cref="List"/>; the screen's scene builds its own.</summary>
    public Action<GameObject, ReplaysUI, StoredReplay, ReplayRowText>? AddRow;
    public UIText? Status;

    private readonly List<StoredReplay> replays = new();

    public IReadOnlyList<StoredReplay> Replays => replays;

    /// <summary>Opens the list over whatever is open.</summary>
    public static void Open(Engine engine)
    {
        if (!engine.Scenes.IsLoaded(SceneNames.REPLAYS)) engine.Scenes.LoadScene(SceneNames.REPLAYS, LoadSceneMode.Additive);
    }

    protected override void Start() => Refresh();

    /// <summary>Reads the folder again and rebuilds the rows (a file dropped in meanwhile shows).</summary>
    public void Refresh()
    {
        replays.Clear();
        replays.AddRange(ReplayShelf.Of(Engine).Store.List());
        if (List != null)
        {
            var kids = List.Transform;
            for (int i = kids.ChildCount - 1; i >= 0; i--) Destroy(kids.GetChild(i).GameObject);
            if (AddRow != null) foreach (var r in replays) AddRow(List, this, r, RowText(r));
        }
        if (Status != null) Status.Text = replays.Count == 0 ? EMPTY_TEXT : "";
    }

    /// <summary>A row's texts: the song's name from the catalogue (its id when the catalogue has no such song).</summary>
    public ReplayRowText RowText(StoredReplay r)
    {
        var h = r.Header;
        var hub = Persistent.OrNullOf(Engine);
        var song = hub != null ? hub.AudioManager.FindSong(h.SongId) : null;
        return RowText(song != null ? song.Name : h.SongId, r);
    }

    public static ReplayRowText RowText(string songName, StoredReplay r)
    {
        var h = r.Header;
        var o = h.Outcome;
        string when = h.RecordedAtUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        int seconds = (int)MathF.Round(o.DurationSeconds);
        string length = $"{seconds / 60}:{seconds % 60:00}";
        string details = $"{when}  ·  ♥ {o.Lives}  ·  {length}" + (h.IsPractice ? "  ·  practice" : "");
        string stars = new string('★', Math.Clamp(o.Stars, 0, 3)) + new string('☆', 3 - Math.Clamp(o.Stars, 0, 3));
        return new ReplayRowText(songName, details, stars, r.Starred);
    }

    public void Watch(StoredReplay r) => ReplayWatch.Open(Engine, r.Path, r.Id);

    /// <summary>Stars or unstars; the row's star shows the stored state.</summary>
    public bool ToggleStar(StoredReplay r)
    {
        var store = ReplayShelf.Of(Engine).Store;
        bool on = !store.IsStarred(r.Id);
        store.SetStarred(r.Id, on);
        return store.IsStarred(r.Id);
    }

    /// <summary>Copies the replay into the export folder and says where it went.</summary>
    public void Export(StoredReplay r)
    {
        var shelf = ReplayShelf.Of(Engine);
        string title, text;
        try
        {
            string path = shelf.Store.Export(r.Id, System.IO.Path.Combine(shelf.ExportFolder ?? ".", r.Id + ReplayStore.EXTENSION));
            Log.Info($"Replay exported to {path}");
            (title, text) = (EXPORTED_TITLE, "Saved as " + path);
        }
        catch (System.IO.IOException e)
        {
            Log.Warning($"Replay {r.Id} not exported: {e.Message}");
            (title, text) = (EXPORT_FAILED_TITLE, e.Message);
        }
        var boxes = MessageBoxManager.LiveOf(Engine);
        if (boxes != null) boxes.Open(title, text, Korvan.Utils.MessageBoxType.OkButton);
    }

    public void Delete(StoredReplay r)
    {
        ReplayShelf.Of(Engine).Store.Delete(r.Id);
        Refresh();
    }

    public void Close() => Scenes.UnloadScene(SceneNames.REPLAYS);
}
