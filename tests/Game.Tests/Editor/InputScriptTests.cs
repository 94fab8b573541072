/*
 * Parses a script, lays it over a HeadlessInput and polls it one frame at a time, checking what
 * each frame shows. The number before an action is the count of Poll calls at which it happens,
 * starting from 1, so the asserts depend on the exact number of polls before them. A second test
 * checks that Parse refuses bad lines and names the line.
 */
using System.Numerics;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Editor;

/// <summary>The scripted input that window runs of the editor are driven by: frame by frame, whatever the machine's speed.</summary>
public class InputScriptTests
{
    [Fact]
    public void Steps_happen_on_their_frames_over_the_real_device()
    {
        var real = new HeadlessInput();
        var script = InputScript.Parse("""
            # open, then work
            2 click 100 200
            3 key Control+S
            3 type Hi ♪
            5 press 10 20
            6 move 30 40
            7 release
            8 scroll -1.5
            """).Over(real);
        // Tapped before the first Poll, so it shows in frame 1 and is gone in frame 2: the script
        // passes the real device's keys through.
        real.TapKey(Key.C);

        script.Poll();   // frame 1: only the real device's key
        Assert.True(script.KeyPressed(Key.C));
        Assert.False(script.PointerTapped);

        script.Poll();   // 2
        Assert.True(script.PointerTapped);
        Assert.Equal(new Vector2(100, 200), script.PointerPosition);
        Assert.False(script.KeyPressed(Key.C));

        script.Poll();   // 3
        Assert.False(script.PointerTapped);
        Assert.True(script.KeyHeld(Key.Control));
        Assert.True(script.KeyPressed(Key.S));
        // In a chord only the last key counts as pressed; the modifier is merely held, and for
        // that one frame.
        Assert.False(script.KeyPressed(Key.Control));
        Assert.Equal("Hi ♪", script.TypedText);

        script.Poll();   // 4
        Assert.False(script.KeyHeld(Key.Control));
        Assert.Equal("", script.TypedText);

        script.Poll();   // 5
        Assert.True(script.PointerDown);
        script.Poll();   // 6
        Assert.True(script.PointerDown);
        Assert.Equal(new Vector2(30, 40), script.PointerPosition);
        script.Poll();   // 7
        Assert.False(script.PointerDown);
        Assert.False(script.Finished);
        script.Poll();   // 8
        Assert.Equal(-1.5f, script.WheelDelta);
        Assert.True(script.Finished);
    }

    /// <summary>
    /// Frame 0 is refused because counting starts at 1. Frames may repeat, as frame 3 does above,
    /// but may not decrease.
    /// </summary>
    [Theory]
    [InlineData("click 1 2", "line 1: expected 'FRAME ACTION")]
    [InlineData("0 click 1 2", "line 1: expected 'FRAME ACTION")]
    [InlineData("3 jump", "line 1: unknown action 'jump'")]
    [InlineData("3 click 1", "line 1: expected X Y")]
    [InlineData("3 click 1 x", "line 1: 'x' is not a number")]
    [InlineData("3 key Control+Hyper", "line 1: no key 'Hyper'")]
    [InlineData("3 key 7", "line 1: no key '7'")]
    [InlineData("5 release\n4 release", "line 2: frames must not go back")]
    public void A_bad_line_is_refused_with_its_number(string text, string expected)
    {
        var e = Assert.Throws<ArgumentException>(() => InputScript.Parse(text));
        Assert.Contains(expected, e.Message);
    }
}
