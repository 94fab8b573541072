/*
 * Drives canvas controls with a simulated pointer on a headless host and checks clicks, control
 * states and which object catches the pointer. A test registers a scene whose callback creates the
 * controls, loads it, adds click listeners and then moves, presses and releases at screen
 * positions. Where controls overlap, the one drawn later is hit first unless its group lets the
 * pointer through or it is inactive. Screen y grows downwards, and 270, 480 is the centre.
 */
using System.Numerics;
using Lumora.Platform;
using Engine = Lumora.Platform.Engine;
using Xunit;

namespace Game.Tests.Platform.UI;

public class CanvasPointerTests
{
    // The button is 200x80 at the screen centre: x 170..370, y 440..520.
    [Theory]
    [InlineData(270, 480, 270, 480, 1)]   // press and release over it
    [InlineData(175, 445, 365, 515, 1)]   // both near opposite corners, still over it
    [InlineData(270, 480, 270, 700, 0)]   // released off it
    [InlineData(270, 700, 270, 480, 0)]   // pressed off it, released over it
    [InlineData(100, 100, 100, 100, 0)]   // nowhere near
    public void Click_fires_once_only_when_press_and_release_land_on_the_button(float px, float py, float rx, float ry, int expected)
    {
        using var ui = new UIHarness();
        // Filled by the scene callback, which runs during Load, so listeners can be added only
        // after that call.
        UIButton? button = null;
        ui.Scene("Menu", e => button = UIHarness.Button(UIHarness.Canvas(e).GameObject, "Play", new Vector2(200, 80)));
        ui.Load("Menu");
        int clicks = 0;
        Assert.NotNull(button);
        button.OnClick.AddListener(() => clicks++);

        ui.Press(px, py);
        // The move happens while the button is held, so the press and release positions can
        // differ. In the third case the release at y 700 is below the button's lower edge of 520
        // and no click follows.
        ui.MoveTo(rx, ry);
        ui.Release();
        // Further frames would reveal a click that fires late or a second time.
        ui.Host.Step(5);

        Assert.Equal(expected, clicks);
        // The canvas must let go of the pressed control even when the release missed it.
        Assert.Null(ui.Engine.FindFirst<Canvas>().Must().PressedControl);
    }

    [Theory]
    [InlineData(true, 270, 480, 1)]    // press and release within one frame, over it
    [InlineData(false, 270, 480, 1)]   // the same spread over two frames
    [InlineData(true, 270, 700, 0)]    // within one frame, off it
    public void A_press_and_release_within_one_frame_clicks_like_one_spread_over_frames(bool oneFrame, float x, float y, int expected)
    {
        using var ui = new UIHarness();
        UIButton? button = null;
        ui.Scene("Menu", e => button = UIHarness.Button(UIHarness.Canvas(e).GameObject, "Play", new Vector2(200, 80)));
        ui.Load("Menu");
        int clicks = 0;
        button.Must().OnClick.AddListener(() => clicks++);
        ui.Host.Step();

        // Input.Click queues the press and the release before a single step, so both reach the
        // canvas in the same frame.
        if (oneFrame) { ui.Host.Input.Click(x, y); ui.Host.Step(); }
        else ui.Click(x, y);
        // Checked here and again five frames later: the click must have fired already and must not
        // repeat.
        Assert.Equal(expected, clicks);
        ui.Host.Step(5);

        Assert.Equal(expected, clicks);
        Assert.Null(ui.Engine.FindFirst<Canvas>().Must().PressedControl);
        Assert.NotEqual(ControlState.Pressed, button.State);
    }

    [Fact]
    public void Held_button_shows_pressed_and_hovered_states()
    {
        using var ui = new UIHarness();
        UIButton? button = null;
        ui.Scene("Menu", e => button = UIHarness.Button(UIHarness.Canvas(e).GameObject, "Play", new Vector2(200, 80)));
        ui.Load("Menu");

        ui.MoveTo(270, 480);
        Assert.Equal(ControlState.Hover, button.Must().State);
        ui.Press(270, 480);
        Assert.Equal(ControlState.Pressed, button.State);
        // Still held, but dragged off the button, so it stops showing as pressed before the
        // release.
        ui.MoveTo(270, 800);
        Assert.Equal(ControlState.Normal, button.State);
        ui.Release();
        // Disabled wins over hover: the pointer returns to the button, yet the state does not
        // become Hover.
        button.Interactable = false;
        ui.MoveTo(270, 480);
        Assert.Equal(ControlState.Disabled, button.State);
    }

    [Fact]
    public void Popup_canvas_of_a_later_scene_draws_on_top_and_blocks_the_scene_below()
    {
        using var ui = new UIHarness();
        UIButton? play = null, close = null;
        ui.Scene("Menu", e =>
        {
            var canvas = UIHarness.Canvas(e).GameObject;
            play = UIHarness.Button(canvas, "Play", new Vector2(200, 80));
            UIHarness.Label(play.GameObject, "Play");
        });
        ui.Scene("Popup", e =>
        {
            var canvas = UIHarness.Canvas(e, "PopupCanvas").GameObject;
            // Stretched over the whole canvas, this image catches pointers meant for the scene
            // below, although it has no click handler itself.
            var dim = UIRect.Create(canvas, "Dim").Stretch().GameObject.AddComponent<UIImage>();
            dim.Color = new Color(0, 0, 0, 0.6f);
            // Created after the dim image, so it lies above it and can be clicked. Its offset of
            // 200 puts it at y 640 to 720.
            close = UIHarness.Button(canvas, "Close", new Vector2(200, 80), new Vector2(0, 200));
            UIHarness.Label(close.GameObject, "Paused");
        });
        ui.Load("Menu");
        int playClicks = 0, closeClicks = 0;
        Assert.NotNull(play);
        play.OnClick.AddListener(() => playClicks++);

        // Additive loading keeps the menu loaded underneath, so its button is still there to be
        // wrongly clicked.
        ui.Load("Popup", LoadSceneMode.Additive);
        Assert.NotNull(close);
        close.OnClick.AddListener(() => closeClicks++);
        ui.Click(270, 480);   // on Play, under the dim panel
        ui.Click(270, 680);   // on Close
        Assert.Equal(0, playClicks);
        Assert.Equal(1, closeClicks);
        // The order of the texts is the drawing order: the popup's label comes after the menu's.
        Assert.Equal(new[] { "Play", "Paused" }, ui.Host.Renderer.TextsLastFrame);

        ui.Engine.Scenes.UnloadScene("Popup");
        // With the popup gone the same spot reaches Play again, which shows that the dim image was
        // what blocked it.
        ui.Click(270, 480);
        Assert.Equal(1, playClicks);
        Assert.Equal(new[] { "Play" }, ui.Host.Renderer.TextsLastFrame);
    }

    // A group holding the "Top" button covers the "Below" button (drawn earlier, same spot).
    [Theory]
    [InlineData(true, true, 1, 0, ControlState.Hover)]
    [InlineData(false, true, 0, 0, ControlState.Disabled)]   // disabled controls, but the group still catches the pointer
    [InlineData(true, false, 0, 1, ControlState.Normal)]     // the pointer passes through
    [InlineData(false, false, 0, 1, ControlState.Disabled)]
    public void Canvas_group_gates_controls_and_raycasts(bool interactable, bool blocksRaycasts, int topClicks, int belowClicks, ControlState topState)
    {
        using var ui = new UIHarness();
        UIButton? below = null, top = null;
        ui.Scene("Menu", e =>
        {
            var canvas = UIHarness.Canvas(e).GameObject;
            // Covers x 120 to 420 and y 330 to 630 around the centre, and Top lies wholly inside
            // it, so one click at the centre tests both.
            below = UIHarness.Button(canvas, "Below", new Vector2(300, 300));
            var group = UIRect.Create(canvas, "Group").Stretch().GameObject.AddComponent<CanvasGroup>();
            group.Interactable = interactable;
            group.BlocksRaycasts = blocksRaycasts;
            top = UIHarness.Button(group.GameObject, "Top", new Vector2(200, 200));
        });
        ui.Load("Menu");
        int topCount = 0, belowCount = 0;
        Assert.NotNull(top);
        top.OnClick.AddListener(() => topCount++);
        Assert.NotNull(below);
        below.OnClick.AddListener(() => belowCount++);

        ui.Click(270, 480);

        Assert.Equal(topClicks, topCount);
        Assert.Equal(belowClicks, belowCount);
        // Only the group's flag was set, so the button's answer has to take its parent group into
        // account.
        Assert.Equal(interactable, top.IsInteractable);
        Assert.Equal(topState, top.State);   // the pointer still rests where it clicked
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_and_hidden_objects_are_not_hit()
    {
        using var ui = new UIHarness();
        UIButton? hidden = null, visible = null;
        CanvasGroup? outer = null;
        ui.Scene("Menu", e =>
        {
            var canvas = UIHarness.Canvas(e).GameObject;
            visible = UIHarness.Button(canvas, "Visible", new Vector2(300, 300));
            UIHarness.Label(visible.GameObject, "Under");
            // The group spans the canvas, but with its only child inactive it catches nothing
            // itself, so the first click reaches Visible.
            outer = UIRect.Create(canvas, "Outer").Stretch().GameObject.AddComponent<CanvasGroup>();
            hidden = UIHarness.Button(outer.GameObject, "Hidden", new Vector2(200, 200));
            UIHarness.Label(hidden.GameObject, "Over");
            hidden.GameObject.SetActive(false);
        });
        ui.Load("Menu");
        int visibleClicks = 0;
        Assert.NotNull(visible);
        visible.OnClick.AddListener(() => visibleClicks++);

        ui.Click(270, 480);
        Assert.Equal(1, visibleClicks);
        Assert.Equal(new[] { "Under" }, ui.Host.Renderer.TextsLastFrame);

        Assert.NotNull(hidden);
        hidden.GameObject.SetActive(true);
        Assert.NotNull(outer);
        outer.Alpha = 0f;   // invisible text is not drawn, yet the group still blocks
        ui.Click(270, 480);
        // The count stays at 1 because the second click lands on the now active Hidden button,
        // which a group alpha of 0 does not take out of hit testing.
        Assert.Equal(1, visibleClicks);
        Assert.Equal(new[] { "Under" }, ui.Host.Renderer.TextsLastFrame);
    }
}
