using System.Numerics;
using Lumora.Platform;
using Engine = Lumora.Platform.Engine;
using Xunit;

namespace Game.Tests.Platform.UI;

/// <summary>
/// A pointer off the screen (a finger that dragged past the edge, the autopilot's relative drags) is over
/// nothing; a canvas without keyboard focus then leaves out its pointer walk. Nothing a player does on the
/// screen may be lost by that: a press, a click, a hover, a rect read between draws.
/// </summary>
public class OffScreenPointerTests
{
    // The button is 200x80 at the screen centre: x 170..370, y 440..520.
    private static (UIHarness Ui, Canvas Canvas, UIButton Button) Hud(bool draw = true)
    {
        var ui = draw ? new UIHarness() : new UIHarness(render: false);
        Canvas? canvas = null;
        UIButton? button = null;
        ui.Scene("Hud", e =>
        {
            canvas = UIHarness.Canvas(e);
            canvas.KeyboardNavigation = false;
            button = UIHarness.Button(canvas.GameObject, "Pause", new Vector2(200, 80));
        });
        ui.Load("Hud");
        ui.Host.Step();
        return (ui, canvas.Must(), button.Must());
    }

    [Theory]
    [InlineData(-40, 480)]
    [InlineData(15000, -2000)]
    [InlineData(270, -1)]
    [InlineData(270, 961)]
    [InlineData(541, 480)]
    public void Off_the_screen_nothing_is_hovered_and_the_walk_is_left_out_until_the_pointer_returns(float x, float y)
    {
        var (ui, canvas, button) = Hud();
        using var _ = ui;
        ui.MoveTo(270, 480);
        Assert.Equal(ControlState.Hover, button.State);

        int skipped = canvas.SkippedPointerPasses;
        ui.MoveTo(x, y);
        ui.Host.Step(3);
        Assert.Equal(skipped + 4, canvas.SkippedPointerPasses);
        Assert.Null(canvas.HoveredControl);
        Assert.Equal(ControlState.Normal, button.State);

        ui.MoveTo(270, 480);
        Assert.Equal(skipped + 4, canvas.SkippedPointerPasses);
        Assert.Same(button, canvas.HoveredControl);
        Assert.Equal(ControlState.Hover, button.State);
    }

    // Screen edges belong to the screen: a full-screen button still takes a click on its outermost pixels.
    [Theory]
    [InlineData(0, 480, 1)]
    [InlineData(540, 480, 1)]
    [InlineData(270, 0, 1)]
    [InlineData(270, 960, 1)]
    [InlineData(-0.5f, 480, 0)]
    [InlineData(540.5f, 480, 0)]
    [InlineData(270, 960.5f, 0)]
    public void A_click_reaches_a_full_screen_button_on_the_edges_but_not_past_them(float x, float y, int expected)
    {
        using var ui = new UIHarness();
        UIButton? button = null;
        ui.Scene("Hud", e =>
        {
            var canvas = UIHarness.Canvas(e);
            canvas.KeyboardNavigation = false;
            var rect = UIRect.Create(canvas.GameObject, "Cover").Stretch();
            rect.GameObject.AddComponent<UIImage>();
            button = rect.GameObject.AddComponent<UIButton>();
        });
        ui.Load("Hud");
        int clicks = 0;
        Assert.NotNull(button);
        button.OnClick.AddListener(() => clicks++);

        ui.Click(x, y);
        Assert.Equal(expected, clicks);
    }

    // The finger leaves the screen while held; where it is let go decides the click, as on the screen.
    [Theory]
    [InlineData(270, 480, 1)]
    [InlineData(-30, 480, 0)]
    [InlineData(270, 700, 0)]
    public void A_press_dragged_off_the_screen_and_back_clicks_only_when_released_over_the_button(float rx, float ry, int expected)
    {
        var (ui, canvas, button) = Hud();
        using var _ = ui;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Press(270, 480);
        ui.MoveTo(-30, 480);
        ui.MoveTo(15000, -200);
        Assert.Same(button, canvas.PressedControl);
        Assert.Equal(ControlState.Normal, button.State);
        ui.MoveTo(rx, ry);
        ui.Release();
        Assert.Equal(expected, clicks);
        Assert.Null(canvas.PressedControl);
    }

    [Fact]
    public void A_press_that_starts_after_the_pointer_stood_still_off_the_screen_and_came_back_clicks()
    {
        var (ui, canvas, button) = Hud();
        using var _ = ui;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.MoveTo(-100, -100);
        ui.Host.Step(5);
        ui.MoveTo(270, 480);
        ui.Host.Step(2);   // standing still over it
        ui.Press(270, 480);
        Assert.Equal(ControlState.Pressed, button.State);
        ui.Release();
        Assert.Equal(1, clicks);
    }

    // Without a renderer nothing else lays the canvas out: a rect read after skipped walks is still current.
    [Fact]
    public void Rects_read_while_nothing_draws_and_the_pointer_is_off_the_screen_follow_their_layout()
    {
        var (ui, canvas, button) = Hud(draw: false);
        using var _ = ui;
        ui.MoveTo(-50, -50);
        var rect = button.GetComponent<UIRect>().Must();
        Assert.Equal(new Rect(170, 440, 200, 80), rect.ScreenRect);

        int skipped = canvas.SkippedPointerPasses;
        rect.AnchoredPosition = new Vector2(40, -100);
        ui.Host.Step();
        Assert.True(canvas.SkippedPointerPasses > skipped);
        Assert.Equal(new Rect(210, 340, 200, 80), rect.ScreenRect);

        // Back on the screen the moved button is where the pointer finds it.
        ui.MoveTo(300, 380);
        Assert.Same(button, canvas.HoveredControl);
    }

    // A menu the keys walk keeps its walk off the screen too: the keys still find its controls.
    [Fact]
    public void A_canvas_the_keys_navigate_still_walks_with_the_pointer_off_the_screen()
    {
        using var ui = new UIHarness();
        Canvas? canvas = null;
        UIButton? button = null;
        ui.Scene("Menu", e =>
        {
            canvas = UIHarness.Canvas(e);
            button = UIHarness.Button(canvas.GameObject, "Play", new Vector2(200, 80));
        });
        ui.Load("Menu");
        int clicks = 0;
        button.Must().OnClick.AddListener(() => clicks++);
        ui.MoveTo(-20, 2000);

        ui.Host.Input.TapKey(Key.Down);
        ui.Host.Step();
        Assert.NotNull(canvas);
        Assert.Same(button, canvas.FocusedControl);
        ui.Host.Input.TapKey(Key.Enter);
        ui.Host.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(0, canvas.SkippedPointerPasses);
    }
}
