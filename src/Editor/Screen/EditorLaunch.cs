using System;
using System.IO;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Editor.Screen;

/// <summary>
/// What the editor screen opens: a song's chart (read from <see cref="SourceChartPath"/> until it has been saved
/// to <see cref="ChartPath"/>), its music and its autosave. Made from a catalogue song and a workspace.
/// </summary>
public sealed record EditorLaunch(string SongId, string Title, string ChartPath, string SourceChartPath, string AudioPath, string AutosavePath)
{
    /// <summary>A song just imported is listened to and charted at this difficulty as soon as it opens; null for none.</summary>
    public int? AutoChartDifficulty { get; init; }
    /// <summary>A song the player adds from the menu: its chart is saved once written and the song joins the menu.</summary>
    public bool AddsToMenu { get; init; }

    /// <summary>Where the editor of <paramref name="engine"/> keeps charts: the checkout it runs from, else the data folder.</summary>
    public static ChartWorkspace DefaultWorkspace(Engine engine)
    {
        string? checkout = ChartWorkspace.FindCheckout(AppContext.BaseDirectory);
        string data = engine.Platform.PersistentDataPath;
        return checkout != null ? ChartWorkspace.InCheckout(checkout, data) : ChartWorkspace.InDataFolder(data);
    }

    /// <summary>The launch of a catalogue song; null when its scene's id is not one the editor can name files by.</summary>
    public static EditorLaunch? For(Engine engine, SongData song, ChartWorkspace workspace)
    {
        ArgumentNullException.ThrowIfNull(song);
        string id = song.SceneName;
        if (!global::Lumora.Editor.SongId.IsValid(id)) return null;
        // A song of the player's own is edited where the game reads it, whichever workspace imports go to.
        if (song.IsOwn && SongStorage.OwnPathOf(engine, song.LocalFileName) is { } ownAudio)
        {
            string own = GameScenes.OwnChartPath(engine, id);
            return new EditorLaunch(id, song.Name ?? id, own, own, ownAudio, workspace.AutosavePathOf(id));
        }
        string chart = workspace.ChartPathOf(id);
        string source = File.Exists(chart) ? chart : engine.Resources.PathOf($"charts/{id}.json") ?? chart;
        string audio = engine.Resources.FindAudioFile(song.ClipResource)
            ?? SongStorage.PathOf(engine, song.LocalFileName)
            ?? Path.Combine(workspace.SongsFolder, song.LocalFileName);
        return new EditorLaunch(id, song.Name ?? id, chart, source, audio, workspace.AutosavePathOf(id));
    }

    /// <summary>The launch of a song just imported: its new chart, its copied audio, named by its id.</summary>
    public static EditorLaunch Imported(ImportResult import, ChartWorkspace workspace, int? autoChartDifficulty = null) =>
        import is { Id: { } id, ChartPath: { } chart, SongPath: { } song }
            ? new(id, id, chart, chart, song, workspace.AutosavePathOf(id)) { AutoChartDifficulty = autoChartDifficulty }
            : throw new ArgumentException($"Nothing was imported: {import.Problem}", nameof(import));
}
