using Game.Tests.Frame;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Editor;

/// <summary>The input script's pointer, modifier keys, typing and wheel, driving the editor as a window run does.</summary>
public class EditorScriptTests
{
    [Fact]
    public void A_script_points_at_lanes_holds_control_types_and_scrolls()
    {
        // 1280x800: lane 3 at x 391, the row handles at x 206, beat b at y 774 - (b + 2) * 64 (2 at 518, 4 at 390).
        ScriptedInput? scripted = null;
        var host = GameHarness.Create((_, config) => config.Input = scripted = new ScriptedInput(config.Input, """
            wait scene Editor
            frames 2
            point 391 518
            key Control+Z
            key Control+Y
            key N
            type Hold on
            key Enter
            press 206 518
            move 206 390
            release
            wheel 1
            frames 2
            """, null), width: 1280, height: 800);
        using var _ = host;
        scripted.Must().Attach(host.Engine);
        GameHarness.Boot(host);
        string root = GameHarness.NewDataDirectory();
        var workspace = new ChartWorkspace(Path.Combine(root, "songs"), Path.Combine(root, "charts"), Path.Combine(root, "editor"));
        Directory.CreateDirectory(workspace.ChartsFolder);
        File.WriteAllText(workspace.ChartPathOf("kv07-unity"), EditorWorld.SMALL_CHART);
        host.Game().EditorWorkspace = workspace;
        Assert.True(EditorContent.Open(host.Engine, Korvan.System.Persistent.Instance.AudioManager.FindSong("kv07-unity").Must()));
        host.Until(() => scripted.Must().Finished || scripted.Failed, 600, "the script's end");

        var screen = host.Engine.FindFirst<EditorScreen>().Must();
        var doc = screen.Editor.Must().Document;
        // The row added on beat 2, undone and done again, then dragged by its handle two beats up beside the one on 4;
        // the message typed in at the cursor; the wheel scrolled two beats.
        Assert.Contains(doc.Messages, m => m.AppearAtOrder == 2f && m.Text == "Hold on");
        Assert.Equal(3, doc.Messages.Length);
        Assert.Equal(2, doc.Rows.Count(r => r.Order == 4f));
        Assert.Equal(-2f + 2f, screen.BottomBeat, 3);
    }

    [Theory]
    [InlineData("point 1")]
    [InlineData("press 1 x")]
    [InlineData("key Control+7")]
    [InlineData("key Control+")]
    [InlineData("type")]
    [InlineData("wheel up")]
    public void An_editor_line_the_script_cannot_read_is_refused(string line)
    {
        var e = Assert.Throws<ArgumentException>(() => new ScriptedInput(null, "wait scene Editor\n" + line, null));
        Assert.Contains("script line 2", e.Message);
    }
}
