using Game.Tests.Gameplay;
using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Replays;

/// <summary>A game that has recorded a run of a shipped song with the autopilot, kept in its replays folder, ready to watch it.</summary>
internal sealed class WatchWorld : IDisposable
{
    public const string SONG = "kv07-unity";
    public readonly RunHarness Run;
    public readonly Replay Recorded;
    public readonly string Id;

    public HeadlessHost Host => Run.Host;
    public Engine Engine => Run.Host.Engine;
    public ReplayShelf Shelf => ReplayShelf.Of(Engine);

    /// <param name="seconds">How long the autopilot plays before the scene is left (the run given up).</param>
    /// <param name="finish">Plays the whole song instead, and stays on its results screen.</param>
    public WatchWorld(float seconds = 20f, Action<RunHarness>? setUp = null, bool finish = false)
    {
        Run = new RunHarness(SONG, autopilot: true, firstTime: false);
        // The song's own clip, as the loading screen would have it: watching loads the same one.
        var catalogue = Persistent.Instance.AudioManager;
        catalogue.Choose(catalogue.FindSongForScene(SONG).Must());
        bool loaded = false;
        catalogue.LoadCurrentSong(() => loaded = true, () => { });
        Host.Until(() => loaded, 600, "the song's clip");
        setUp?.Invoke(Run);
        Replay? replay = null;
        GameContext.Of(Engine).Replays.Recorded += r => replay = r;
        Run.Open();
        if (finish)
        {
            // To the results screen, as a player who finished the song.
            Host.Until(() => Engine.Scenes.IsLoaded(SceneNames.GAME_OVER), 60 * 60 * 5, "the results screen");
            Run.Pilot.Must().Enabled = false;
        }
        else
        {
            Host.Step((int)(seconds * 60));
            Run.Pilot.Must().Enabled = false;
            Persistent.Instance.GameManager.BackToMenu();
        }
        Host.Until(() => replay != null, 60, "the recording");
        Host.Step(2);
        Recorded = replay.Must();
        Id = Shelf.LastSavedId.Must();
    }

    public ReplayControls? Controls => Engine.FindFirst<ReplayControls>();

    /// <summary>Watches the kept run and steps until its controls are up.</summary>
    public ReplayControls Watch()
    {
        Assert.True(ReplayWatch.Open(Engine, Shelf.Store.PathOf(Id), Id));
        Host.Until(() => Controls != null, 600, "the watching controls");
        return Controls.Must();
    }

    public void Dispose() => Run.Dispose();
}
