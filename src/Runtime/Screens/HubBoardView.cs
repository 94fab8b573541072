using Lumora.Platform;
using Lumora.Runtime.Hub;
using Korvan.System;

namespace Lumora.Runtime.Screens;

/// <summary>
/// On the results of a song from the hub, the chart's leaderboard takes the next-song card's place; it is read
/// again whenever runs have been sent. Any other song, or no hub, leaves the card as it was.
/// </summary>
public sealed class HubBoardView : Component
{
    public UIText? Board;
    public GameObject? NextSongSlot;
    private string? chart;
    private int seen = -1;
    private bool reading;

    protected override void Start()
    {
        var link = HubLink.Of(Engine);
        var song = Persistent.Of(Engine).AudioManager.CurrentSongData;
        chart = link.Client != null && song != null ? HubSongs.HubIdOf(song.ID) : null;
        if (Board != null) Board.GameObject.SetActive(chart != null);
        if (chart == null) return;
        if (NextSongSlot != null) NextSongSlot.SetActive(false);
        if (Board != null) Board.Text = "L E A D E R B O A R D\nReading…";
    }

    protected override void Update()
    {
        if (chart == null || reading) return;
        var link = HubLink.Of(Engine);
        if (link.Submissions == seen) return;
        seen = link.Submissions;
        reading = true;
        link.BeginBoard(chart, text =>
        {
            reading = false;
            if (Board == null) return;
            Board.Text = link.LastSubmission is { } said ? text + "\n" + said : text;
        });
    }
}
