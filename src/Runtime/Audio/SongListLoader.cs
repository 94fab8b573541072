using System;
using System.Collections.Generic;
using System.IO;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Audio;

/// <summary>Reads the game's "songs.json" from its resources and logs what the song list refuses.</summary>
public static class SongListLoader
{
    extension(SongList)
    {
        /// <summary>The songs that check out; every problem is logged with the file, the entry and the field.</summary>
        public static List<SongData> Load(Engine engine, Func<string, bool> sceneExists)
        {
            // Too large to be a song list: not read into memory at all.
            if (engine.Resources.PathOf(SongList.FILE) is { } path && File.Exists(path) && new FileInfo(path).Length > SongList.MAX_TEXT_LENGTH * 4L)
            {
                engine.Log.Error($"{SongList.FILE}: {new FileInfo(path).Length} bytes, more than a song list of {SongList.MAX_SONGS} songs needs; the catalogue is empty");
                return new List<SongData>();
            }
            var text = engine.Resources.LoadText(SongList.FILE);
            if (text == null)
            {
                engine.Log.Error($"{SongList.FILE}: not found; the catalogue is empty");
                return new List<SongData>();
            }
            var songs = SongList.Parse(text, sceneExists, out var problems);
            foreach (var p in problems) engine.Log.Error(p);
            return songs;
        }
    }
}
