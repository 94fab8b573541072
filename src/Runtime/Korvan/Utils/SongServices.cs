using System;
using System.Threading.Tasks;
using Lumora.Platform;

namespace Korvan.Utils
{
    /// <summary>A game's per-engine state slots, as the layers below the game context see them.</summary>
    public interface IContextParts
    {
        T Part<T>() where T : class, new();
    }

    /// <summary>The game's service hub as the layers below it see it: the services found on it when it woke.</summary>
    public interface IServiceHub
    {
        T? Service<T>() where T : class;
    }

    /// <summary>What the song services keep per game: where songs come from, the downloader and the hub.</summary>
    public sealed class SongServices
    {
        private string serverResources = "";
        private Task<string>? starting;

        /// <summary>
        /// Base address of the song files on the content server; its path ends with "/Lumora/". While the server
        /// named by <see cref="ServeOnceStarted"/> is still starting, the first reader waits for it (and gets its
        /// failure, if it could not start).
        /// </summary>
        public string ServerResources
        {
            get
            {
                if (starting is { } pending)
                {
                    serverResources = pending.GetAwaiter().GetResult();
                    starting = null;
                }
                return serverResources;
            }
            set
            {
                starting = null;
                serverResources = value;
            }
        }

        /// <summary>Makes the address <paramref name="start"/> gives, once it has one, the song source; a later set replaces it.</summary>
        public void ServeOnceStarted(Task<string> start) => starting = start;

        /// <summary>Whether a server given to <see cref="ServeOnceStarted"/> has not been waited for yet.</summary>
        public bool Starting => starting != null;
        /// <summary>The downloader created last.</summary>
        public DownloadDataHelper? Downloads;
        /// <summary>The game's service hub, once created (the latest one wins).</summary>
        public IServiceHub? Hub;

        /// <summary>The song services' state of the engine's game; its context must have been made.</summary>
        public static SongServices Of(Engine engine) =>
            engine.Context is IContextParts parts ? parts.Part<SongServices>() : throw new InvalidOperationException("The game's context has not been made yet");

        /// <summary>The service hub, one being torn down included; asking before it is created is a fault of the caller.</summary>
        public IServiceHub RequireHub() => Hub is { } hub ? hub : throw new InvalidOperationException("The service hub has not been created yet");
    }
}
