using System;
using System.Collections;
using System.IO;
using Lumora.Platform;

namespace Korvan.Utils
{
    /// <summary>
    /// Where song audio lives (built-in resources, the persistent data folder, the content server) and
    /// the loader that turns a stored song file into the clip the music controller plays.
    /// Local file names are plain names inside the persistent data folder; anything else is refused.
    /// </summary>
    public class SongStorage
    {
        public static readonly string ExtensionMp3 = SongList.EXTENSION_MP3;

        /// <summary>A stored file of this many bytes or fewer counts as absent (an aborted or empty download).</summary>
        public const long STORED_MIN_BYTES = 10240;

        /// <summary>The given engine's data folder followed by "/", as a file address.</summary>
        public static string LocalPathOf(Engine engine) => "file://" + LocalPathRawOf(engine);

        /// <summary>The given engine's data folder followed by "/".</summary>
        public static string LocalPathRawOf(Engine engine) => FolderOf(engine) + "/";

        /// <summary>The download address of a song on <paramref name="engine"/>'s content server: its base, the name, ".mp3", nothing escaped.</summary>
        public static string GetSong(Engine engine, string name) => SongServices.Of(engine).ServerResources + name + ExtensionMp3;

        /// <summary>
        /// The full path of a stored song in the engine's persistent data folder, or null when the name is
        /// not one plain file name (separators, "..", a rooted path) and would leave that folder.
        /// </summary>
        public static string? PathOf(Engine engine, string? localName) => PlainFileIn(FolderOf(engine), localName);

        /// <summary>The full path of <paramref name="localName"/> directly inside <paramref name="folder"/>, or null when it is not one plain file name.</summary>
        private static string? PlainFileIn(string folder, string? localName)
        {
            if (!ServerAddress.IsPlainName(localName) || localName.Trim() != localName) return null;
            folder = Path.GetFullPath(folder);
            string full;
            try { full = Path.GetFullPath(Path.Combine(folder, localName)); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
            return string.Equals(Path.GetDirectoryName(full), folder.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal) ? full : null;
        }

        /// <summary>The folder of the data folder that holds the audio of the player's own songs.</summary>
        public const string OWN_SONGS_FOLDER = "songs";

        /// <summary>The full path of an own song's audio in the data folder's songs, or null when the name would leave that folder.</summary>
        public static string? OwnPathOf(Engine engine, string? localName) => PlainFileIn(Path.Combine(FolderOf(engine), OWN_SONGS_FOLDER), localName);

        /// <summary>True when the song is stored: its file exists and is larger than <see cref="STORED_MIN_BYTES"/>.</summary>
        public static bool IsStored(Engine engine, string localName)
        {
            string? path = PathOf(engine, localName);
            if (path == null) return false;
            var info = new FileInfo(path);
            return info.Exists && info.Length > STORED_MIN_BYTES;
        }

        /// <summary>Deletes a stored song file; true when there is none left. Refused names delete nothing.</summary>
        public static bool DeleteStored(Engine engine, string localName)
        {
            string? path = PathOf(engine, localName);
            if (path == null) return false;
            try
            {
                if (File.Exists(path)) File.Delete(path);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                engine.Log.Warning($"Could not delete the stored song '{localName}': {e.Message}");
                return false;
            }
        }

        /// <summary>The catalogue whose <c>Song</c> receives the clip; by default the service hub's.</summary>
        public ISongClipTarget? Catalogue;

        /// <summary>The clip of the last successful load, or null.</summary>
        public AudioClip? Clip { get; private set; }

        /// <summary>
        /// Loads the stored song <paramref name="fileName"/> as a timed routine of <paramref name="owner"/>:
        /// the clip becomes the catalogue's <c>Song</c> and <paramref name="loaded"/> runs, or
        /// <paramref name="failed"/> runs; exactly one of them, once, and never within this call.
        /// </summary>
        public Routine GetAudioClip(Component owner, string fileName, Action? loaded, Action? failed)
        {
            owner.Engine.Log.Info("Get Clip");
            return owner.StartRoutine(LoadAudioProgress(owner.Engine, fileName, loaded, failed));
        }

        /// <summary>As <see cref="GetAudioClip"/>, for the audio of one of the player's own songs.</summary>
        public Routine GetOwnAudioClip(Component owner, string fileName, Action? loaded, Action? failed)
        {
            owner.Engine.Log.Info("Get Clip");
            return owner.StartRoutine(LoadAudioProgress(owner.Engine, fileName, loaded, failed, own: true));
        }

        /// <summary>The load itself; see <see cref="GetAudioClip"/>.</summary>
        public IEnumerator LoadAudioProgress(Engine engine, string fileName, Action? loaded, Action? failed, bool own = false)
        {
            // The result always comes at the end of the frame, as from a request: callers never see it
            // re-entrantly, and whatever they showed while asking has been on screen for a frame.
            yield return Wait.EndOfFrame;
            string? path = own ? OwnPathOf(engine, fileName) : PathOf(engine, fileName);
            string? error = null;
            AudioClip? clip = null;
            if (path == null) error = $"'{fileName}' is not a file name inside the persistent data folder";
            else if (own && !File.Exists(path)) error = $"'{OWN_SONGS_FOLDER}/{fileName}' is missing";
            else if (!File.Exists(path)) error = $"'{fileName}' is not stored";
            else
            {
                clip = engine.Audio.LoadClipUncached(path, Path.GetFileNameWithoutExtension(fileName));
                if (clip == null && own) error = $"'{OWN_SONGS_FOLDER}/{fileName}' does not decode";
                else if (clip == null)
                {
                    // A stored file that does not decode would be found again and again: remove it so it is fetched afresh.
                    error = $"'{fileName}' does not decode; the stored copy is deleted";
                    DeleteStored(engine, fileName);
                }
            }
            engine.Log.Info($"Load clip '{fileName}': {error ?? "no error"}");

            if (clip == null)
            {
                failed?.Invoke();
                yield break;
            }
            Clip = clip;
            var catalogue = Catalogue;
            if (!Live(catalogue) && SongServices.Of(engine).Hub is { } hub && hub is EngineObject up && up) catalogue = hub.Service<ISongClipTarget>();
            if (Live(catalogue)) catalogue!.TakeSong(clip);
            loaded?.Invoke();
        }

        // A destroyed catalogue counts as none, as an engine object compares equal to null once destroyed.
        private static bool Live(ISongClipTarget? target) => target is EngineObject o ? o : target != null;

        internal static string FolderOf(Engine engine)
        {
            if (engine == null) throw new InvalidOperationException("Song storage needs a running engine");
            return engine.Platform.PersistentDataPath.TrimEnd('/', '\\');
        }
    }
}
