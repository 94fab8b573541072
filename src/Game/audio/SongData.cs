using System;
using System.Collections.Generic;
using Lumora.Platform;

namespace Korvan.Utils
{
    /// <summary>One song of the catalogue, as authored in the song list.</summary>
    [Serializable]
    public class SongData
    {
        public string ID;
        public string Name;
        public string Artist;
        public string FileName;
        public string FileExtension = ".mp3";
        public string SceneName;
        public string NameOnCloud = "local";
        public int Cost;
        public SongStates Status = SongStates.Unlocked;
        public int Difficulty;
        /// <summary>The song is played in the advanced mode (its scene places hazards over the whole field); the menu badges it.</summary>
        public bool Advanced;

        /// <summary>The star count shown for the song (0 to 3).</summary>
        public int Stars { get; set; }

        /// <summary>File name in the persistent data folder: name and extension.</summary>
        public string LocalFileName => FileName + FileExtension;

        public bool IsBuiltIn => NameOnCloud == "local";

        /// <summary>The built-in clip's resource path: the song folder and the file name without extension.</summary>
        public string ClipResource => SystemPath.SongResources + FileName;
    }

}
