using System;
using System.Collections.Generic;
using System.Globalization;
using System.Threading;
using Korvan.System;
using Lumora.Platform;
using Lumora.Runtime.Hub;

namespace Lumora.Runtime.Screens;

/// <summary>
/// Browses the hub: the newest charts when it opens, a search on the typed text, and a click on a chart downloads
/// it (size and hash checked, the progress in the status line) into the player's own songs and plays it. Every
/// call runs off the frame loop; without a hub the popup only says so.
/// </summary>
public sealed class CommunityUI : Component
{
    public const int MAX_SEARCH = 100;
    public UIText? StatusText;
    public UIText? SearchText;
    public UIButton? SearchField;
    public UIButton? SearchButton;
    public readonly List<UIButton> Rows = new();
    /// <summary>Adds a downloaded song to the running game (its scene and menu entry); null when done, else why not.</summary>
    public Func<Engine, string, string?>? Adopt;

    public string Query { get; private set; } = "";
    public IReadOnlyList<HubChart> Charts => charts;
    /// <summary>What the status line says.</summary>
    public string Status { get; private set; } = "";
    public bool Busy { get; private set; }

    private List<HubChart> charts = new();
    private bool typing;
    // Written by the download's thread, read on the frame loop.
    private float progress = -1f;

    protected override void Start()
    {
        if (HubLink.Of(Engine).Client == null)
        {
            Say(HubLink.OFFLINE);
            if (SearchField != null) SearchField.GameObject.SetActive(false);
            if (SearchButton != null) SearchButton.GameObject.SetActive(false);
            ShowRows();
            return;
        }
        ShowRows();
        Search();
    }

    public void PickSearch() => typing = true;

    public void Search()
    {
        var link = HubLink.Of(Engine);
        if (link.Client == null || Busy) return;
        typing = false;
        Busy = true;
        Say("Searching…");
        link.BeginList(new HubQuery(Query.Length > 0 ? Query : null, PageSize: CommunityContentRows), answer =>
        {
            Busy = false;
            if (!answer.Ok) { Say(answer.Error!); return; }
            var page = answer.Value!;
            charts = new List<HubChart>(page.Items);
            Say(page.Total == 0 ? "No charts found" : $"{page.Total.ToString(CultureInfo.InvariantCulture)} {(page.Total == 1 ? "chart" : "charts")}: click one to play it");
            ShowRows();
        });
    }

    private int CommunityContentRows => Math.Max(1, Rows.Count);

    /// <summary>Downloads the chart if it is not here yet, then plays it.</summary>
    public void Pick(int index)
    {
        var link = HubLink.Of(Engine);
        if (link.Client == null || Busy || index < 0 || index >= charts.Count) return;
        var chart = charts[index];
        Busy = true;
        Volatile.Write(ref progress, 0f);
        Say($"Downloading {chart.Title}…");
        link.BeginDownload(chart, new Reporter(this), answer =>
        {
            Busy = false;
            Volatile.Write(ref progress, -1f);
            if (!answer.Ok) { Say("Not downloaded: " + answer.Error); return; }
            Play(answer.Value!);
        });
    }

    private sealed class Reporter(CommunityUI ui) : IProgress<float>
    {
        public void Report(float value) => Volatile.Write(ref ui.progress, value);
    }

    private void Play(string id)
    {
        if ((Adopt != null ? Adopt(Engine, id) : "the game cannot add songs while it runs") is { } problem) { Say($"Downloaded, but it cannot be played: {problem}"); return; }
        var hub = Persistent.Of(Engine);
        var song = hub.AudioManager.FindSong(id);
        if (song == null) { Say("Downloaded, but it is not among the songs"); return; }
        Say($"Playing {song.Name}");
        HubLink.Of(Engine).CountPlay(HubSongs.HubIdOf(id) ?? "");
        hub.GameManager.ResetReviveData();
        hub.GameManager.BackupData();
        hub.AudioManager.Choose(song);
        Scenes.UnloadScene(SceneNames.COMMUNITY);
        Scenes.LoadScene(SceneNames.LOADING, LoadSceneMode.Additive);
    }

    public void Close() => Scenes.UnloadScene(SceneNames.COMMUNITY);

    protected override void Update()
    {
        float p = Volatile.Read(ref progress);
        if (p >= 0f && Busy) Say($"Downloading… {(int)(p * 100f)}%");
        if (!typing) return;
        var input = Engine.Input;
        string text = Query;
        if (input.GetKeyDown(Key.Backspace) && text.Length > 0) text = text[..^1];
        foreach (char c in input.TypedText) if (!char.IsControl(c) && text.Length < MAX_SEARCH) text += c;
        if (text != Query) { Query = text; ShowRows(); }
        if (input.GetKeyDown(Key.Enter)) Search();
    }

    private void Say(string text)
    {
        Status = text;
        if (StatusText != null) StatusText.Text = text;
    }

    private void ShowRows()
    {
        if (SearchText != null) SearchText.Text = Query.Length > 0 ? Query : "Search title, artist, author";
        bool stored(HubChart c) => HubSongs.IsStored(Engine.Platform.PersistentDataPath, c.Id);
        for (int i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            bool shown = i < charts.Count;
            row.GameObject.SetActive(shown);
            if (!shown) continue;
            var c = charts[i];
            var label = row.GetComponentInChildren<UIText>();
            if (label != null)
                label.Text = $"{c.Title} — {c.Artist}\nby {c.Author} · difficulty {c.Difficulty} · {c.Plays} plays · {(stored(c) ? "Play" : "Download")}";
        }
    }
}
