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
        Assert.Equal(new Vector2(30, 20), t.DeltaPosition);

        host.Step();
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);

        host.Input.Release();
        host.Step();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(0, input.TouchCount);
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
