/*
 * Walks a menu and scrolling lists with simulated keys and a gamepad, checking which control has
 * the focus, what gets pressed and what is drawn. Build lays out the menu and records clicks by
 * object name, Open loads it and runs a frame, and Tap sends one key and steps once so that the
 * canvas handles it. ListScene builds the scrolling lists, whose tests compare screen rectangles
 * after the focus moves. No control has the focus at the start, so the first navigation key lands
 * on the first control instead of moving past it.
 */
using System.Numerics;
using Lumora.Platform;
using Engine = Lumora.Platform.Engine;
using Xunit;

namespace Game.Tests.Platform.UI;

/// <summary>Menus from the keyboard and a gamepad: a visible focus moved in reading order, presses, the way back.</summary>
public class KeyboardFocusTests
{
    /// <summary>
    /// Holds the controls of one built menu together with its own click log, so two menus loaded at
    /// once can be told apart.
    /// </summary>
    private sealed class Menu
    {
        public required Canvas Canvas;
        public required UIButton Top, Left, Right, Bottom, Back;
        public required UISlider Slider;
        public readonly List<string> Clicks = new();
    }

    // A column of rows: Top; Left and Right side by side; a slider; Bottom; and a Back button last in the children.
    private static Menu Build(Engine e, string name = "Canvas")
    {
        var canvas = UIHarness.Canvas(e, name);
        var root = canvas.GameObject;
        // The controls are created in an order unlike the one they are read in: Back comes first
        // here yet sits lowest. Y grows downwards, so sorting by position gives Top at -250, Left
        // and Right at -100, the slider at 50, Bottom at 200 and Back at 400. A walk in creation
        // order would fail the tests.
        var back = UIHarness.Button(root, "Back", new Vector2(100, 40), new Vector2(0, 400));
        var bottom = UIHarness.Button(root, "Bottom", new Vector2(200, 60), new Vector2(0, 200));
        var right = UIHarness.Button(root, "Right", new Vector2(100, 60), new Vector2(80, -100));
        var left = UIHarness.Button(root, "Left", new Vector2(100, 60), new Vector2(-80, -100));
        var top = UIHarness.Button(root, "Top", new Vector2(200, 60), new Vector2(0, -250));
        var track = UIRect.Create(root, "Slider").Center(new Vector2(300, 40), new Vector2(0, 50));
        track.GameObject.AddComponent<UIImage>();
        var m = new Menu { Canvas = canvas, Top = top, Left = left, Right = right, Bottom = bottom, Back = back, Slider = track.GameObject.AddComponent<UISlider>() };
        m.Slider.Min = 0;
        m.Slider.Max = 100;
        m.Slider.WholeNumbers = true;
        // Starting halfway leaves room to step both ways, and setting it here keeps it out of any
        // listener a test adds later.
        m.Slider.Value = 50;
        foreach (var b in new[] { m.Top, m.Left, m.Right, m.Bottom, m.Back })
        {
            var button = b;
            button.OnClick.AddListener(() => m.Clicks.Add(button.GameObject.Name));
        }
        // Escape and the gamepad's B press this button whatever has the focus.
        m.Canvas.CancelButton = m.Back;
        return m;
    }

    /// <summary>
    /// The scene's builder fills m during the load. The extra frame gives tests that read DrawCalls
    /// straight away a drawn frame to compare with.
    /// </summary>
    private static Menu Open(UIHarness ui)
    {
        Menu? m = null;
        ui.Scene("M", e => m = Build(e));
        ui.Load("M");
        ui.Host.Step();
        return m.Must();
    }

    /// <summary>
    /// One tap is followed by one frame, so each call makes at most one move or press and the
    /// result can be read at once.
    /// </summary>
    private static void Tap(UIHarness ui, Key key)
    {
        ui.Host.Input.TapKey(key);
        ui.Host.Step();
    }

    /// <summary>
    /// Gives null while nothing has the focus, which callers expecting a name turn into a failure
    /// with Must.
    /// </summary>
    private static string? Focused(Menu m) => m.Canvas.FocusedControl is var c && c != null ? c.GameObject.Name : null;

    [Fact]
    public void Arrows_and_tab_walk_the_controls_in_reading_order_and_wrap()
    {
        using var ui = new UIHarness();
        var m = Open(ui);
        Assert.False(m.Canvas.FocusVisible);

        var seen = new List<string>();
        // Down and Tab take turns to show that both follow the same order. Six controls and seven
        // taps mean the last one wraps from Back to Top.
        for (int i = 0; i < 7; i++)
        {
            Tap(ui, i % 2 == 0 ? Key.Down : Key.Tab);
            seen.Add(Focused(m).Must());
        }
        Assert.Equal(new[] { "Top", "Left", "Right", "Slider", "Bottom", "Back", "Top" }, seen);
        Assert.True(m.Canvas.FocusVisible);

        Tap(ui, Key.Up);
        Assert.Equal("Back", Focused(m));
        // Shift has to be held across the frame in which Tab is handled, then let go so that it
        // does not affect later keys. From Back, it steps to Bottom.
        ui.Host.Input.HoldKey(Key.LeftShift, true);
        Tap(ui, Key.Tab);
        ui.Host.Input.HoldKey(Key.LeftShift, false);
        Assert.Equal("Bottom", Focused(m));
        Assert.Empty(m.Clicks);
    }

    [Fact]
    public void The_focus_ring_is_drawn_only_once_the_keyboard_is_used_and_a_pointer_press_hides_it()
    {
        using var ui = new UIHarness();
        var m = Open(ui);
        // Baseline without a ring. The ring must cost exactly one more draw call, and hiding it
        // must bring the count back to this.
        int plain = ui.Host.Renderer.DrawCalls;
        Tap(ui, Key.Down);
        Assert.True(m.Canvas.FocusVisible);
        Assert.Equal(plain + 1, ui.Host.Renderer.DrawCalls);

        // No control lies at 10, 10, so it is the pointer press itself that hides the focus, not a
        // click on a button.
        ui.Click(10, 10);
        Assert.False(m.Canvas.FocusVisible);
        Assert.Equal(plain, ui.Host.Renderer.DrawCalls);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_space_presses_the_focused_control_and_the_first_press_only_shows_the_focus(Key key)
    {
        using var ui = new UIHarness();
        var m = Open(ui);
        // With nothing focused, the key only puts the focus on Top. Pressing at once would trigger
        // a control the player has not yet seen marked.
        Tap(ui, key);
        Assert.Equal("Top", Focused(m));
        Assert.Empty(m.Clicks);
        // On a button, Right moves on in reading order, from Top to Left, so the second press must
        // reach Left.
        Tap(ui, Key.Right);
        Tap(ui, key);
        Assert.Equal(new[] { "Left" }, m.Clicks);
    }

    [Fact]
    public void Left_and_right_step_a_focused_slider_by_a_twentieth_and_move_on_elsewhere()
    {
        using var ui = new UIHarness();
        var m = Open(ui);
        var values = new List<float>();
        m.Slider.OnValueChanged.AddListener(values.Add);
        // Four taps pass Top, Left and Right and stop on the slider.
        for (int i = 0; i < 4; i++) Tap(ui, Key.Down);
        Assert.Equal("Slider", Focused(m));
        Tap(ui, Key.Right);
        Tap(ui, Key.Right);
        Tap(ui, Key.Left);
        // A twentieth of the 0 to 100 range is 5, so 50 goes to 55, 60 and back to 55. The focus
        // stays put, because the slider uses these keys itself.
        Assert.Equal(new[] { 55f, 60f, 55f }, values);
        Assert.Equal("Slider", Focused(m));
        // Fifteen steps of 5 from 55 would reach 130, so this also checks the clamp at 100.
        for (int i = 0; i < 15; i++) Tap(ui, Key.Right);
        Assert.Equal(100f, m.Slider.Value);
    }

    [Fact]
    public void Escape_presses_the_way_back_and_does_nothing_on_a_canvas_without_one()
    {
        using var ui = new UIHarness();
        var m = Open(ui);
        // Nothing has been focused yet, which shows that the way back needs no focus.
        Tap(ui, Key.Escape);
        Assert.Equal(new[] { "Back" }, m.Clicks);
        m.Canvas.CancelButton = null;
        Tap(ui, Key.Escape);
        Assert.Single(m.Clicks);
    }

    [Fact]
    public void A_gamepad_moves_with_its_dpad_presses_with_a_and_goes_back_with_b()
    {
        using var ui = new UIHarness();
        var m = Open(ui);
        var pads = ui.Host.Gamepads;
        pads.Plug(1, true);
        // The button stays down for two frames and is then released for one, so the next press
        // counts as new. If holding repeated, the two DpadDown presses below would make four moves
        // and end on the slider instead of Left.
        void Press(PadButton b)
        {
            pads.Hold(1, b, true);
            ui.Host.Step();
            // Held on, it does not repeat.
            ui.Host.Step();
            pads.Hold(1, b, false);
            ui.Host.Step();
        }
        Press(PadButton.DpadDown);
        Press(PadButton.DpadDown);
        Assert.Equal("Left", Focused(m));
        Press(PadButton.DpadRight);
        Press(PadButton.A);
        // The focus is still on Right here, yet B presses Back, the canvas's cancel button.
        Press(PadButton.B);
        Assert.Equal(new[] { "Right", "Back" }, m.Clicks);
    }

    [Fact]
    public void Only_the_top_canvas_takes_the_keys_and_one_that_opts_out_of_navigating_still_keeps_them()
    {
        using var ui = new UIHarness();
        Menu? below = null, above = null;
        ui.Scene("Below", e => below = Build(e, "Below"));
        ui.Scene("Above", e => above = Build(e, "Above"));
        ui.Load("Below");
        // Loaded additively, so both menus are present at once and the later one is on top.
        ui.Load("Above", LoadSceneMode.Additive);
        ui.Host.Step();

        Tap(ui, Key.Down);
        Assert.NotNull(above);
        Assert.Equal("Top", Focused(above));
        Assert.NotNull(below);
        Assert.Null(below.Canvas.FocusedControl);

        // Turning navigation off must not let keys fall through to the menu below. The loop covers
        // moving, both press keys and the way back, and neither menu may react, not even with its
        // Back button.
        above.Canvas.KeyboardNavigation = false;
        foreach (var key in new[] { Key.Down, Key.Enter, Key.Space, Key.Escape }) Tap(ui, key);
        Assert.Null(below.Canvas.FocusedControl);
        Assert.Empty(below.Clicks);
        Assert.Empty(above.Clicks);

        // Gone from the screen, it leaves them to the canvas below.
        above.Canvas.GameObject.SetActive(false);
        // Below has had no focus so far, so Down puts it on Top and Enter then presses it.
        Tap(ui, Key.Down);
        Tap(ui, Key.Enter);
        Assert.Equal(new[] { "Top" }, below.Clicks);
    }

    [Fact]
    public void Controls_that_cannot_be_used_are_skipped()
    {
        using var ui = new UIHarness();
        var m = Open(ui);
        // One control is disabled and another is inactive, two separate ways of being unusable.
        // The walk must pass over both, leaving four of the six.
        m.Left.Interactable = false;
        m.Slider.GameObject.SetActive(false);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            Tap(ui, Key.Down);
            seen.Add(Focused(m).Must());
        }
        Assert.Equal(new[] { "Top", "Right", "Bottom", "Back" }, seen);
    }

    /// <summary>Opens a scene with a 400x300 scrolling list stacking <paramref name="count"/> items that <paramref name="item"/> makes.</summary>
    private static ScrollList ListScene(UIHarness ui, int count, Action<GameObject, int> item)
    {
        ScrollList? scroll = null;
        ui.Scene("L", e =>
        {
            var canvas = UIHarness.Canvas(e);
            var view = UIRect.Create(canvas.GameObject, "View").Center(new Vector2(400, 300));
            view.GameObject.AddComponent<UIImage>();
            scroll = view.GameObject.AddComponent<ScrollList>();
            var content = UIRect.Create(view.GameObject, "Content");
            // The content spans the view's width and hangs from its top edge. With the pivot at
            // the top too, it grows downwards as the layout stacks items. No frame is run after
            // the load, so callers step once before reading rectangles.
            content.AnchorMin = Vector2.Zero;
            content.AnchorMax = new Vector2(1f, 0f);
            content.Pivot = new Vector2(0.5f, 0f);
            content.GameObject.AddComponent<VerticalLayout>().Spacing = 10f;
            scroll.Content = content;
            for (int i = 0; i < count; i++) item(content.GameObject, i);
        });
        ui.Load("L");
        return scroll.Must();
    }

    /// <summary>A song card's button sits in its upper half: focusing it brings the whole card into view, not just the button.</summary>
    [Fact]
    public void Focusing_a_button_inside_a_list_card_brings_the_whole_card_into_view()
    {
        using var ui = new UIHarness();
        var cards = new List<UIRect>();
        var scroll = ListScene(ui, 8, (content, i) =>
        {
            var card = UIRect.Create(content, "Card " + i);
            card.SizeDelta = new Vector2(0, 120);
            card.GameObject.AddComponent<UIImage>();
            // In a card 120 tall the button covers 10 to 50 from the top. Scrolling just far
            // enough to show the button could leave the card's lower 70 cut off, which the check
            // below would catch.
            var button = UIRect.Create(card.GameObject, "Play").Center(new Vector2(100, 40), new Vector2(0, -30));
            button.GameObject.AddComponent<UIImage>();
            button.GameObject.AddComponent<UIButton>();
            cards.Add(card);
        });
        ui.Host.Step();
        var viewRect = scroll.GetComponent<UIRect>().Must().ScreenRect;
        for (int i = 0; i < 8; i++)
        {
            Tap(ui, Key.Down);
            // A second frame lets the scroll caused by the new focus reach the card's rectangle
            // before it is read.
            ui.Host.Step();
            var card = cards[i].ScreenRect;
            Assert.True(card.Y >= viewRect.Y - 0.5f && card.YMax <= viewRect.YMax + 0.5f, $"card {i} at {card} is not wholly inside {viewRect}");
        }
    }

    [Fact]
    public void Focusing_a_control_below_a_scroll_lists_view_scrolls_it_into_view()
    {
        using var ui = new UIHarness();
        var rows = new List<UIButton>();
        var scroll = ListScene(ui, 10, (content, i) =>
        {
            var r = UIRect.Create(content, "Row " + i);
            r.SizeDelta = new Vector2(0, 80);
            r.GameObject.AddComponent<UIImage>();
            rows.Add(r.GameObject.AddComponent<UIButton>());
        });
        ui.Host.Step();
        var viewRect = scroll.GetComponent<UIRect>().Must().ScreenRect;
        // The eighth tap focuses row 7. Rows are 80 tall with gaps of 10, so it spans 630 to 710
        // in the content, and a view 300 tall must scroll by at least 410 to show it all.
        for (int i = 0; i < 8; i++) Tap(ui, Key.Down);
        ui.Host.Step();
        var focused = rows[7].GetComponent<UIRect>().Must().ScreenRect;
        Assert.True(scroll.ScrollPosition > 0f);
        Assert.True(focused.Y >= viewRect.Y - 0.5f && focused.YMax <= viewRect.YMax + 0.5f, $"row 7 at {focused} outside {viewRect}");
        // These reach row 8, row 9 and then row 0.
        for (int i = 0; i < 3; i++) Tap(ui, Key.Down);
        ui.Host.Step();
        // Wrapped round to the first row: back at the top.
        Assert.Equal(0f, scroll.ScrollPosition, 2);
    }

    [Fact]
    public void Walking_the_focus_and_drawing_its_ring_allocate_nothing_in_steady_frames()
    {
        using var ui = new UIHarness();
        var m = Open(ui);
        int frame = 0;
        // A key is tapped every fifth frame, Down and Up in turn, so the focus swings between Top
        // and Back across the wrap. The frame count carries over between calls, and 60 is a
        // multiple of 10, so each call starts with Down.
        void Walk()
        {
            for (int i = 0; i < 60; i++, frame++)
            {
                if (frame % 5 == 0) ui.Host.Input.TapKey(frame % 10 == 0 ? Key.Down : Key.Up);
                ui.Host.Step();
            }
        }
        void Idle()
        {
            for (int i = 0; i < 60; i++) ui.Host.Step();
        }
        // A first unmeasured walk keeps one-time work out of the figures. Idle gets the same
        // treatment below.
        Walk();
        long walking = Allocations.LeastOf(Walk);
        Idle();
        long idle = Allocations.LeastOf(Idle);
        // The ring must still be showing, or the idle frames would not have measured drawing it.
        Assert.True(m.Canvas.FocusVisible);
        Assert.Equal(idle, walking);
        Assert.Equal(0, idle);
    }
}
