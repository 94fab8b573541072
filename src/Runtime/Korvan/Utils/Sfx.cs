using System;
using Lumora.Platform;

namespace Korvan.Utils
{
    /// <summary>One sound effect of the authored list: its id ("fx-...") and clip.</summary>
    [Serializable]
    public class Sfx
    {
        public required string id;
        public required AudioClip clip;
    }
}
