namespace Korvan.Utils
{
    /// <summary>Resource folders and the content server's address.</summary>
    public static class SystemPath
    {
        public static readonly string SongResources = SongList.SONG_RESOURCES;
    }
}
