using Lumora.Model.Replays;
using Lumora.Platform;

namespace Lumora.Runtime.Frame;

/// <summary>A replay asked to be watched: the next build of its scene plays it back instead of taking the player's input.</summary>
/// <param name="Id">Its id in the replays folder, or null for a file from elsewhere.</param>
public sealed record WatchRequest(Replay Replay, string? Id);

/// <summary>
/// The game's replays: the store in the data folder's replays folder, the run written last (what the results
/// screen offers to watch), and the replay the next gameplay build plays back.
/// </summary>
public sealed class ReplayShelf
{
    /// <summary>Where the export button writes, under the data folder; the message after an export names the file.</summary>
    public const string EXPORT_FOLDER = "replay-exports";

    private ReplayStore? store;

    /// <summary>The shelf of <paramref name="engine"/>'s game.</summary>
    public static ReplayShelf Of(Engine engine)
    {
        var shelf = GameContext.Of(engine).Part<ReplayShelf>();
        shelf.store ??= new ReplayStore(ReplayStore.FolderIn(engine.Platform.PersistentDataPath), engine.Log.Warning);
        shelf.ExportFolder ??= System.IO.Path.Combine(engine.Platform.PersistentDataPath, EXPORT_FOLDER);
        return shelf;
    }

    public ReplayStore Store => store ?? throw new System.InvalidOperationException("The shelf is reached through ReplayShelf.Of(engine)");

    public string? ExportFolder { get; private set; }

    /// <summary>The id of the run written last, or null when none was written (or it failed).</summary>
    public string? LastSavedId { get; set; }

    /// <summary>What the next build of a gameplay scene plays back; taken (cleared) by that build.</summary>
    public WatchRequest? Watch { get; set; }
}
