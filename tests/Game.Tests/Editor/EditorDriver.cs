/*
 * Sets up a private workspace, starts the headless game on it and opens one song's chart, so tests
 * can act through real input. Each action queues input on the host and steps at least one frame,
 * so its effect can be read when the call returns. Screen, Doc and Layout are looked up anew on
 * each read, and therefore follow the editor when it is reopened or moves to another song.
 */
using System.Numerics;
using Game.Tests.Frame;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Editor;

/// <summary>
/// The game headless with a song's chart open on the editor screen, in a workspace of the test's own, and the
/// author's hand: clicks, drags, keys and typing go through the engine's input like a player's.
/// </summary>
internal sealed class EditorDriver : IDisposable
{
    public const string SONG = "kv07-unity";

    public HeadlessHost Host { get; }
    public ChartWorkspace Workspace { get; }
    public ManualClock Clock { get; } = new();

    /// <summary>
    /// The order matters: folders exist before the chart is written, prepare can still change the
    /// files before the game starts, and the workspace and clock are set before the editor opens. A
    /// null chart writes no file.
    /// </summary>
    public EditorDriver(string chart = EditorWorld.SMALL_CHART, int width = 1280, int height = 800, Action<ChartWorkspace>? prepare = null)
    {
        string root = EditorWorld.NewFolder();
        Workspace = new ChartWorkspace(Path.Combine(root, "songs"), Path.Combine(root, "charts"), Path.Combine(root, "editor"));
        Directory.CreateDirectory(Workspace.ChartsFolder);
        Directory.CreateDirectory(Workspace.AutosaveFolder);
        if (chart != null) File.WriteAllText(ChartPath, chart);
        prepare?.Invoke(Workspace);
        Host = GameHarness.Start(width: width, height: height);
        Host.Game().EditorWorkspace = Workspace;
        Host.Game().EditorClock = Clock;
        Open();
    }

    /// <summary>
    /// This path stays with SONG even after a test has imported and opened another song.
    /// </summary>
    public string ChartPath => Workspace.ChartPathOf(SONG);
    public string AutosavePath => Workspace.AutosavePathOf(SONG);
    public Engine Engine => Host.Engine;
    /// <summary>
    /// Null while no editor is open, as during a playtest; Screen is for when one must be.
    /// </summary>
    public EditorScreen? OpenScreen => Engine.FindFirst<EditorScreen>();
    public EditorScreen Screen => OpenScreen.Must();
    public ChartDocument Doc => Screen.Editor.Must().Document;
    public EditorLayout Layout => Screen.Layout;

    /// <summary>Opens the song in the editor (again).</summary>
    public void Open()
    {
        var song = Korvan.System.Persistent.Instance.AudioManager.FindSong(SONG).Must();
        Assert.True(EditorContent.Open(Engine, song));
        Host.Step(2);
        Assert.NotNull(Screen.Editor);
    }

    public void Click(Vector2 at)
    {
        Host.Input.Click(at.X, at.Y);
        Host.Step();
    }

    public void Click(EditorCommand command, int arg = 0)
    {
        var button = Screen.ButtonFor(command, arg);
        Assert.True(button.HasValue, $"No {command} {arg} button on screen");
        Click(button.Value.Rect.Center);
    }

    /// <summary>The screen point of a lane on a beat, paging the timeline (as an author would) until the beat shows.</summary>
    public Vector2 LanePoint(int lane, float beat) => new(Layout.LaneCenter(lane), YShowing(beat));

    public Vector2 HandlePoint(float beat) => new(Layout.Handles.Center.X, YShowing(beat));

    public Vector2 RulerPoint(float beat) => new(Layout.Ruler.X + 10f, YShowing(beat));

    /// <summary>
    /// Pages until the beat lies at least 20 pixels inside the timeline: with edges at 100 and 700,
    /// a y of 110 pages up and 120 to 680 is returned. Paging scrolls the view, so a point taken
    /// earlier may no longer match its beat.
    /// </summary>
    private float YShowing(float beat)
    {
        for (int i = 0; i < 100; i++)
        {
            float y = Layout.YOf(beat, Screen.BottomBeat, Screen.PixelsPerBeat);
            if (y < Layout.Timeline.Y + 20f) Key(Lumora.Platform.Key.PageUp);
            else if (y > Layout.Timeline.YMax - 20f) Key(Lumora.Platform.Key.PageDown);
            else return y;
        }
        throw new InvalidOperationException($"Beat {beat} never came into view");
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Host.Input.Press(from.X, from.Y);
        Host.Step();
        // Four steps visit 1/4, 2/4, 3/4 and the end, so the button is released exactly at the
        // target.
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Host.Input.MoveTo(p.X, p.Y);
            Host.Step();
        }
        Host.Input.Release();
        Host.Step();
    }

    public void Key(Key key, params Key[] held)
    {
        foreach (var h in held) Host.Input.HoldKey(h, true);
        Host.Input.TapKey(key);
        Host.Step();
        foreach (var h in held) Host.Input.HoldKey(h, false);
    }

    public void Ctrl(Key key) => Key(key, Lumora.Platform.Key.Control);

    public void Type(string text)
    {
        Host.Input.Type(text);
        Host.Step();
    }

    /// <summary>
    /// Beats are compared exactly, which suits whole and half beats; null when no row is there.
    /// </summary>
    public EditorRow? RowAt(float beat) => Doc.Rows.FirstOrDefault(r => r.Order == beat);

    public void Dispose() => Host.Dispose();
}
