using System;
using System.Collections.Generic;

namespace Korvan.Utils
{
    /// <summary>One song of the catalogue, as authored in the song list.</summary>
    [Serializable]
    public class SongData
    {
        // The song list and the import refuse an entry without these, so a listed song always has them.
        public string ID = null!;
        public string Name = null!;
        public string Artist = null!;
        public string FileName = null!;
        public string FileExtension = ".mp3";
        public string SceneName = null!;
        public string NameOnCloud = "local";
        public int Cost;
        public SongStates Status = SongStates.Unlocked;
        public int Difficulty;
        /// <summary>Bytes of the file on the content server; required for songs that are not built in.</summary>
        public long Size;
        /// <summary>SHA-256 of the file on the content server, lower-case hex; required for songs that are not built in.</summary>
        public string? Sha256;
        /// <summary>The song is played in the advanced mode (its scene places hazards over the whole field); the menu badges it.</summary>
        public bool Advanced;

        /// <summary>The star count shown for the song (0 to 3).</summary>
        public int Stars { get; set; }

        /// <summary>File name in the persistent data folder: name and extension.</summary>
        public string LocalFileName => FileName + FileExtension;

        public bool IsBuiltIn => NameOnCloud == "local";

        /// <summary>A song the player made: listed in the data folder's song list, its audio under the data folder's songs.</summary>
        public bool IsOwn { get; set; }

        /// <summary>What a download or a stored copy must match, or null when the entry gives none.</summary>
        public SongFileCheck? FileCheck => Size > 0 && SongFileCheck.IsHash(Sha256) ? new SongFileCheck(Size, Sha256) : null;

        /// <summary>The built-in clip's resource path: the song folder and the file name without extension.</summary>
        public string ClipResource => SongList.SONG_RESOURCES + FileName;
    }

}
