using System;
using System.IO;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Screens;

/// <summary>
/// Starts watching a replay: checks it can be followed here (it reads, this game plays its rules, its song is
/// in the catalogue, and the song's chart and music are the ones it was recorded on), loads the song and opens
/// its scene with the replay at the controls. A replay that cannot be followed is refused with a message and
/// nothing else changes.
/// </summary>
public static class ReplayWatch
{
    public const string REFUSED_TITLE = "Cannot play this replay";
    public const string VERSION_CHANGED = "This replay was recorded by a version of Lumora whose rules differ from this one's, so it cannot be played.";

    public static string Unreadable(string refusal) => $"This replay cannot be read: {refusal}.";
    public static string NoSong(string id) => $"The song of this replay ({LogText.Clip(id, 64)}) is not in this game.";
    public static string ChartChanged(string song) => $"The chart of {song} has changed since this replay was recorded, so it cannot be played.";
    public static string MusicChanged(string song) => $"The music of {song} has changed since this replay was recorded, so it cannot be played.";
    public static string MusicMissing(string song) => $"The music of {song} is not on this computer; play the song once to download it, then watch.";

    /// <summary>Watches the replay file at <paramref name="path"/> (<paramref name="id"/>: its id in the replays folder, if it is there). False when refused.</summary>
    public static bool Open(Engine engine, string path, string? id)
    {
        if (!ReplayStore.TryRead(path, out var replay, out string refusal)) return Refuse(engine, Unreadable(refusal));
        return Open(engine, replay, id);
    }

    public static bool Open(Engine engine, Replay replay, string? id)
    {
        var hub = Persistent.Of(engine);
        var h = replay.Header;
        if (h.SimulationVersion != ReplayRules.SIMULATION_VERSION) return Refuse(engine, VERSION_CHANGED);
        var catalogue = hub.AudioManager;
        var song = catalogue.FindSongForScene(h.SceneName);
        if (song == null || !engine.Scenes.Catalog.Contains(h.SceneName)) return Refuse(engine, NoSong(h.SongId));
        if (ChartHash(engine, song) != h.ChartSha256) return Refuse(engine, ChartChanged(song.Name));

        var before = catalogue.CurrentSongData;
        catalogue.Choose(song);
        catalogue.LoadCurrentSong(() => Loaded(engine, replay, id, song), () =>
        {
            catalogue.Choose(before);
            Refuse(engine, MusicMissing(song.Name));
        });
        return true;
    }

    /// <summary>The hash a run of the song's scene would be recorded with now.</summary>
    public static string ChartHash(Engine engine, SongData song)
    {
        string? path = song.IsOwn ? SongCharts.OwnChartPath(engine, song.SceneName) : engine.Resources.PathOf($"charts/{song.SceneName}.json");
        try { return path != null && File.Exists(path) ? ReplayHashes.Chart(File.ReadAllText(path)) : ""; }
        catch (Exception e) when (ProfileFile.IsFileError(e)) { return ""; }
    }

    private static void Loaded(Engine engine, Replay replay, string? id, SongData song)
    {
        var hub = Persistent.Of(engine);
        var clip = hub.AudioManager.Song;
        string recorded = replay.Header.AudioSha256;
        if (recorded.Length > 0 && !string.Equals(ReplayHashes.File(clip?.Path), recorded, StringComparison.OrdinalIgnoreCase))
        {
            Refuse(engine, MusicChanged(song.Name));
            return;
        }
        var game = GameContext.Of(engine);
        // Playing a replay sets the recorded audio offset; the player's own comes back when the watching ends.
        game.Watching = new WatchSession(replay, id) { PlayerOffsetMs = hub.GameManager.AudioOffsetMs };
        engine.Time.TimeScale = 1f;
        engine.Log.Info($"Watching the replay {id ?? song.ID} of {song.ID}");
        ReplayPlayback.Open(engine, replay);
    }

    /// <summary>Leaves a replay for the menu, putting back what watching changed.</summary>
    public static void Leave(Engine engine)
    {
        var game = GameContext.Of(engine);
        var session = game.Watching;
        game.Watching = null;
        // The playback stops being the frame script when its scene goes; from now the frames are the host's again.
        if (session != null && session.Playback != null && ReferenceEquals(engine.FrameScript, session.Playback)) engine.FrameScript = null;
        engine.Time.TimeScale = 1f;
        game.Practice = null;
        var gm = Persistent.Of(engine).GameManager;
        if (session != null) gm.SetAudioOffset(session.PlayerOffsetMs);
        gm.TutorialMode = false;
        gm.BackToMenu();
    }

    /// <summary>
    /// Watches a replay file once the game has started (the command line's --replay): instead of the menu, the
    /// replay opens when the start-up has the catalogue ready; a refused one leaves the player at the menu with
    /// the reason.
    /// </summary>
    public static void OpenAtStart(Engine engine, string path)
    {
        var catalogue = Persistent.Of(engine).AudioManager;
        catalogue.NavigateWhenReady = false;
        bool tried = false;
        Action? tick = null;
        tick = () =>
        {
            if (!tried)
            {
                if (!catalogue.IsSongReady) return;
                tried = true;
                GameContext.Of(engine).WatchRefusal = null;
                if (Open(engine, path, null))
                {
                    engine.FrameBegan -= tick;
                    return;
                }
                Persistent.Of(engine).GameManager.BackToMenu();
                return;
            }
            // Told again once the menu is up, where the player can read it.
            var boxes = MessageBoxManager.LiveOf(engine);
            var menu = Persistent.Of(engine).GameManager.MenuSceneName();
            if (boxes == null || boxes.GameObject.Scene.Name != menu) return;
            engine.FrameBegan -= tick;
            if (GameContext.Of(engine).WatchRefusal is { } refusal) boxes.Open(REFUSED_TITLE, refusal, MessageBoxType.OkButton);
        };
        engine.FrameBegan += tick;
    }

    private static bool Refuse(Engine engine, string message)
    {
        GameContext.Of(engine).WatchRefusal = message;
        engine.Log.Warning($"Replay not played: {message}");
        var boxes = MessageBoxManager.LiveOf(engine);
        if (boxes != null) boxes.Open(REFUSED_TITLE, message, MessageBoxType.OkButton);
        return false;
    }
}
