/*
 * Queues pointer and key events on a headless host and checks what the engine's input reports
 * after the next Step. Each reading describes the latest frame, so the order of event, Step and
 * assertion matters. Mouse positions go in with y counted down from the top of a view 960 high,
 * and touches come out with y counted up from the bottom.
 */
using System.Numerics;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Core;

public class InputTests
{
    [Fact]
    public void The_mouse_emulates_touch_zero_with_phases_and_y_up_deltas()
    {
        using var host = TestWorld.Host(("A", s => { }));
        var input = host.Engine.Input;
        host.Step();
        Assert.Equal(0, input.TouchCount);

        host.Input.Press(100, 500);
        host.Step();
        var t = input.GetTouch(0);
        Assert.Equal(TouchPhase.Began, t.Phase);
        Assert.Equal(Vector2.Zero, t.DeltaPosition);
        Assert.Equal(new Vector2(100, 960 - 500), t.Position);

        host.Input.MoveTo(130, 480);
        host.Step();
        t = input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, t.Phase);
        // The mouse went from y 500 to 480, which is 460 to 480 counted from the bottom, so moving
        // up the screen gives a positive 20.
        Assert.Equal(new Vector2(30, 20), t.DeltaPosition);

        // No event is queued for this frame: a held pointer that did not move reads Stationary.
        host.Step();
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);

        host.Input.Release();
        host.Step();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void A_click_within_one_frame_reads_pressed_and_released_and_touch_zero_begins_then_ends()
    {
        using var host = TestWorld.Host(("A", s => { }));
        var input = host.Engine.Input;
        host.Step();

        host.Input.Click(100, 500);
        host.Step();
        Assert.True(input.PointerPressed && input.PointerReleased);
        Assert.False(input.PointerHeld);
        var t = input.GetTouch(0);
        Assert.Equal(TouchPhase.Began, t.Phase);
        Assert.Equal(Vector2.Zero, t.DeltaPosition);
        Assert.Equal(new Vector2(100, 960 - 500), t.Position);

        host.Step();
        Assert.False(input.PointerPressed || input.PointerReleased);
        // A touch has one phase a frame, so the click's Began took the first frame and its Ended
        // comes one frame later, when the pointer flags are already clear.
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(0, input.TouchCount);

        // A click, then straight away a press that is held: the held one begins a touch of its own.
        host.Input.Click(100, 500);
        host.Step();
        // This press lands in the frame where the click's Ended would be due, and touch zero reads
        // Began instead.
        host.Input.Press(120, 500);
        host.Step();
        Assert.True(input.PointerPressed);
        Assert.False(input.PointerReleased);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        host.Input.Release();
        host.Step();
        Assert.True(input.PointerReleased);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
    }

    [Fact]
    public void A_tapped_key_is_down_for_exactly_one_frame()
    {
        using var host = TestWorld.Host(("A", s => { }));
        host.Input.TapKey(Key.Escape);
        host.Step();
        Assert.True(host.Engine.Input.GetKeyDown(Key.Escape));
        host.Step();
        Assert.False(host.Engine.Input.GetKeyDown(Key.Escape));
    }
}
