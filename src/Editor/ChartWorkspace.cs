using Korvan.Utils;
using System.IO;

namespace Lumora.Editor;

/// <summary>
/// Where the editor keeps what it makes: song audio, charts and autosaves. Run from a checkout, new songs
/// and charts go into the project's assets; otherwise into the player's data folder.
/// </summary>
public sealed record ChartWorkspace(string SongsFolder, string ChartsFolder, string AutosaveFolder)
{
    public const string SOLUTION_FILE = "Lumora.slnx";

    /// <summary>The song list a new song is entered in, so the game lists it; null enters it nowhere.</summary>
    public string? SongListFile { get; init; }

    public static ChartWorkspace InDataFolder(string dataFolder) =>
        new(Path.Combine(dataFolder, SongStorage.OWN_SONGS_FOLDER), Path.Combine(dataFolder, GameScenes.OWN_CHARTS_FOLDER), Path.Combine(dataFolder, "editor"))
        { SongListFile = Path.Combine(dataFolder, OwnSongList.FILE) };

    public static ChartWorkspace InCheckout(string checkoutRoot, string dataFolder) =>
        new(Path.Combine(checkoutRoot, "assets", "Audio", "Songs"), Path.Combine(checkoutRoot, "assets", "charts"), Path.Combine(dataFolder, "editor"))
        { SongListFile = Path.Combine(checkoutRoot, "assets", SongList.FILE) };

    /// <summary>The checkout that <paramref name="folder"/> lies in (the folder holding the solution and the assets), or null.</summary>
    public static string? FindCheckout(string? folder)
    {
        for (var dir = folder == null ? null : new DirectoryInfo(folder); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, SOLUTION_FILE)) && Directory.Exists(Path.Combine(dir.FullName, "assets", "charts")))
                return dir.FullName;
        }
        return null;
    }

    /// <summary>The chart of song <paramref name="id"/>; the id must be a <see cref="SongId"/>.</summary>
    public string ChartPathOf(string id) => Path.Combine(ChartsFolder, Checked(id) + ".json");

    public string AutosavePathOf(string id) => Path.Combine(AutosaveFolder, Checked(id) + ".json" + ChartAutosave.SUFFIX);

    private static string Checked(string id) =>
        SongId.IsValid(id) ? id : throw new System.ArgumentException($"'{id}' is not a song id (lower-case letters, digits and dashes)", nameof(id));
}
