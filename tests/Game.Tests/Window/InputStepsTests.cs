/*
 * Drives InputSteps without a window: each test parses a comma-separated script of frame:action
 * steps, hooks delegates such as Resize, WindowSize and SetTitle to local variables, then calls
 * Poll once per simulated frame and checks the keys, sizes and titles that result. Frames count
 * from 0, so the first Poll plays frame 0.
 */
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Window;

/// <summary>The scripted keys and sizes the window tests play into the game.</summary>
public class InputStepsTests
{
    [Theory]
    [InlineData("Right")]
    [InlineData("x:Right")]
    [InlineData("5:Nope")]
    [InlineData("5:12")]
    [InlineData("5:50x50")]
    [InlineData("-3:Left")]
    public void A_bad_step_is_refused_and_named(string script)
    {
        // Parsing itself must throw, so no device is needed; the message has to quote the
        // offending step.
        var e = Assert.Throws<ArgumentException>(() => InputSteps.Parse(script, null));
        Assert.Contains(script.Split(',')[0], e.Message);
    }

    [Fact]
    public void Keys_are_pressed_held_and_let_go_at_their_frames_and_sizes_asked_for()
    {
        var device = new HeadlessInput();
        // The steps are deliberately out of frame order: Enter at 3 is listed after the release at
        // 4, yet must land while Right is still held.
        var script = InputSteps.Parse("2:Right+, 4:Right-, 3:Enter, 1:800x600", device);
        var sizes = new List<(int, int)>();
        script.Resize = (w, h) => sizes.Add((w, h));
        var seen = new List<string>();
        for (int frame = 0; frame < 6; frame++)
        {
            script.Poll();
            seen.Add($"{(script.KeyPressed(Key.Right) ? "P" : "")}{(script.KeyHeld(Key.Right) ? "H" : "")}{(script.KeyPressed(Key.Enter) ? "E" : "")}");
        }
        // Index is the frame: Right is pressed and held at 2, only held at 3 alongside Enter, and
        // up again at 4.
        Assert.Equal(new[] { "", "", "PH", "HE", "", "" }, seen);
        Assert.Equal(new[] { (800, 600) }, sizes);
    }

    [Fact]
    public void A_resized_step_holds_the_frames_until_the_window_changes_and_then_names_the_size_seen()
    {
        var size = (540, 960);
        var titles = new List<string>();
        var script = InputSteps.Parse("1:resized,2:Space", new HeadlessInput());
        script.WindowSize = () => size;
        script.SetTitle = titles.Add;
        // Records 540x960 as the size to compare with, so the change made before frame 1 ends the
        // wait at once.
        script.NoteWindowSize();
        // Resized before the wait begins: it still counts.
        size = (900, 700);
        script.Poll();
        script.Poll();
        script.Poll();
        Assert.False(script.Waiting);
        Assert.Equal(new[] { "Lumora 900x700" }, titles);

        var again = InputSteps.Parse("1:resized,2:Space", new HeadlessInput());
        again.WindowSize = () => size;
        again.NoteWindowSize();
        for (int i = 0; i < 10; i++)
        {
            again.Poll();
            // Frame 0 precedes the resized step; from frame 1 on, the unchanged size keeps the
            // script waiting and Space unplayed.
            Assert.True(again.Waiting || i == 0);
            Assert.False(again.KeyPressed(Key.Space));
        }
        Assert.Empty(titles.Skip(1));
        size = (1280, 1024);
        again.Poll();
        // The step after the wait comes in the very frame the wait ends.
        Assert.False(again.Waiting);
        Assert.True(again.KeyPressed(Key.Space));
    }

    [Fact]
    public void Frames_puts_the_game_frame_in_the_title_every_frame_held_ones_too()
    {
        var size = (540, 960);
        var titles = new List<string>();
        var script = InputSteps.Parse("1:scenes,2:frames,3:resized", new HeadlessInput());
        script.WindowSize = () => size;
        script.SetTitle = titles.Add;
        script.TopScene = () => "Menu";
        script.NoteWindowSize();
        for (int i = 0; i < 6; i++) script.Poll();
        Assert.True(script.Waiting);
        // The third Poll plays frame 2 but is titled frame 3, and the number keeps rising while
        // the resized step holds the script.
        Assert.Equal(new[] { "Lumora Menu", "Lumora Menu frame 3", "Lumora Menu frame 4", "Lumora Menu frame 5", "Lumora Menu frame 6" }, titles);
    }
}
