using System;

namespace Lumora.Game;

/// <summary>The bundled content server as a game's song source.</summary>
public static class SongServing
{
    /// <summary>Serves <paramref name="rootFolder"/> on the loopback address and makes it the song source.</summary>
    public static string ServeSongsFrom(this GameContext game, string rootFolder)
    {
        // The server class shares its project's name, so it is named in full.
        if (game.ContentServer is not Lumora.ContentServer.ContentServer server)
        {
            game.ContentServer?.Dispose();
            game.ContentServer = server = new Lumora.ContentServer.ContentServer(game.Engine.Log);
        }
        game.ServerResources = server.Start(rootFolder);
        return game.ServerResources;
    }
}
