namespace Lumora.Editor.Screen;

/// <summary>
/// The editor's state that outlives its scene: the open chart with its history and where the author was
/// looking, so a playtest that comes back finds everything as it was left.
/// </summary>
public sealed class EditorSession
{
    public EditorLaunch? Launch;
    public ChartEditor? Editor;
    public float Cursor, BottomBeat = -2f, PixelsPerBeat = 64f;
    public int SnapDivisor = 2, Tool = (int)BlockKind.Plain, SelectedLane, TemplateIndex;
    public bool ItemMode;
    /// <summary>The letterbox the game had before the editor took the whole window; the playtest and the menu get it back.</summary>
    public float AspectBefore;
    /// <summary>True while a playtest run is open: Escape comes back to the editor.</summary>
    public bool InPlaytest;
    /// <summary>What listening to the song found, and the difficulty auto-charting writes at.</summary>
    public Lumora.Model.Audio.BeatAnalysis? Analysis;
    public int? Difficulty;
    /// <summary>Opened from the menu's "Add your song": the screen asks for a file before any chart is open.</summary>
    public bool AddingSong;
}
