using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Screens;

/// <summary>Points its song item at the first song after the current one that is not hidden, wrapping round.</summary>
public class NextSongSetter : Component
{
    protected override void Awake()
    {
        var linker = GetComponent<DataLinker>();
        var catalogue = Persistent.Of(Engine).AudioManager;
        var songs = catalogue.Songs;
        int count = songs.Count;
        if (linker == null || count == 0) return;
        int start = ((catalogue.CurrentSong + 1) % count + count) % count;
        // At most a full turn: the last candidate is the song just played.
        for (int step = 0; step < count; step++)
        {
            var song = songs[(start + step) % count];
            if (song.Status == SongStates.Hidden) continue;
            linker.SongID = song.ID;
            return;
        }
    }
}
