using System;
using System.Collections.Generic;
using Lumora.Platform;

namespace Korvan.Utils
{
    /// <summary>The map from song id to local file name, and the loader of a song's clip.</summary>
    public class SongMetaData
    {
        public Dictionary<string, string> SoundTracks = new();

        /// <summary>The ids of the player's own songs: their files are only ever read from the data folder's songs.</summary>
        public readonly HashSet<string> OwnSongs = new();


        /// <summary>Maps <paramref name="id"/> to its file, logged in <paramref name="engine"/>'s game.</summary>
        public void Add(Engine engine, string id, string path)
        {
            SoundTracks[id] = path;
            engine.Log.Info("Add" + id);
        }

        /// <summary>
        /// Loads the song's clip into the catalogue: a built-in clip at once (within this call), a stored
        /// file later through song storage. An id the map lacks calls neither callback.
        /// </summary>
        public void LoadSong(string id, Component owner, Action onLoaded, Action? onFailed)
        {
            if (id == null || !SoundTracks.TryGetValue(id, out var fileName)) return;
            if (OwnSongs.Contains(id))
            {
                new SongStorage().GetOwnAudioClip(owner, fileName, onLoaded, onFailed);
                return;
            }
            string stem = fileName.Split('.')[0];
            var engine = owner.Engine;
            var builtIn = engine.Resources.LoadAudioClip(SystemPath.SongResources + stem);
            if (builtIn != null)
            {
                SongServices.Of(engine).RequireHub().Service<ISongClipTarget>()!.TakeSong(builtIn);
                onLoaded?.Invoke();
                return;
            }
            new SongStorage().GetAudioClip(owner, fileName, onLoaded, onFailed);
        }
    }
}
