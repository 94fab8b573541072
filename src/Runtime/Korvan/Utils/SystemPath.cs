namespace Korvan.Utils
{
    /// <summary>Resource folders and the content server's address.</summary>
    public static class SystemPath
    {
        public static readonly string SongResources = SongList.SONG_RESOURCES;

        /// <summary>Base address of the song files on the running game's content server; its path ends with "/Lumora/". Set at start-up.</summary>
        public static string ServerResources
        {
            get => SongServices.Of(Lumora.Platform.Engine.Current).ServerResources;
            set => SongServices.Of(Lumora.Platform.Engine.Current).ServerResources = value;
        }
    }
}
