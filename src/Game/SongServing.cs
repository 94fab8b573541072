using System;
using System.Threading.Tasks;

namespace Lumora.Game;

/// <summary>The bundled content server as a game's song source.</summary>
public static class SongServing
{
    /// <summary>
    /// Starts serving <paramref name="rootFolder"/> on the loopback address off this thread and makes it the song
    /// source once it listens: Kestrel's start need not hold up the first frame. The first reader of
    /// <see cref="GameContext.ServerResources"/> waits for it.
    /// </summary>
    public static void StartServingSongsFrom(this GameContext game, string rootFolder)
    {
        game.ContentServer?.Dispose();
        var server = new Lumora.ContentServer.ContentServer(game.Engine.Log);
        game.ContentServer = server;
        game.ServeOnceStarted(Task.Run(() => server.Start(rootFolder)));
    }
}
