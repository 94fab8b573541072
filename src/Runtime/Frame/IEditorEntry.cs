using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Frame;

/// <summary>
/// The chart editor as the game reaches it: its scenes, and the song menu's edit button. The game does not
/// know the editor itself; the executable supplies one at start (a test may too), and without one the game
/// builds no editor scenes and the edit button only says it cannot open the chart.
/// </summary>
public interface IEditorEntry
{
    /// <summary>Adds the editor's scenes to the game's catalogue.</summary>
    void Register(SceneCatalog catalog);

    /// <summary>Opens a catalogue song's chart in the editor; false when the song has no chart the editor can name.</summary>
    bool Open(Engine engine, SongData song);

    /// <summary>Starts a new song from an audio file and opens its empty chart; false (logged) when the file is refused.</summary>
    bool ImportAndOpen(Engine engine, string audioFile);

    /// <summary>Opens the import of a song of the player's own, listened to and charted for the menu; false when there is none.</summary>
    bool AddSong(Engine engine);
}
