using Lumora.Platform;

namespace Lumora.Runtime.Screens;

/// <summary>Writes every finished or given-up run into the replays folder as its recorder reports it.</summary>
public static class ReplayKeeping
{
    private sealed class Hooked
    {
        public bool Done;
    }

    /// <summary>Starts keeping the runs of <paramref name="engine"/>'s game; doing it again changes nothing.</summary>
    public static void Attach(Engine engine)
    {
        var game = GameContext.Of(engine);
        var hooked = game.Part<Hooked>();
        if (hooked.Done) return;
        hooked.Done = true;
        game.Replays.Recorded += replay => Keep(engine, replay);
    }

    private static void Keep(Engine engine, Replay replay)
    {
        var shelf = ReplayShelf.Of(engine);
        shelf.LastSavedId = shelf.Store.Save(replay);
        if (shelf.LastSavedId == null) return;
        engine.Log.Debug($"Replay kept: {shelf.LastSavedId}");
        if (!replay.Header.IsPractice) Hub.HubLink.Of(engine).Submit(replay.Header.SongId, shelf.Store.PathOf(shelf.LastSavedId));
    }
}
