/*
 * Follows the screen layout from the rule to the running game. AspectFor turns a window size into
 * one of two aspects, Letterbox.Fit turns a window and an aspect into the view's rectangle, and
 * the last two tests check that a resized run and the menu choice obey them. In those two tests
 * the renderer's ViewAspect is set before the run is opened or the game booted.
 */
using Game.Tests.Frame;
using Game.Tests.Gameplay;
using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Presentation;

/// <summary>The layout chosen from the window's shape, and a resized window keeping the field's proportions, letterboxed.</summary>
public class ScreenLayoutTests
{
    /// <summary>
    /// The tablet rule has some tolerance: 745 by 1000 is 0.745 and still counts as 0.75, while
    /// 0.73 falls to the phone shape. Windows wider than they are tall get the phone shape too.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 9f / 16f)]
    [InlineData(1080, 1920, 9f / 16f)]
    [InlineData(768, 1024, 0.75f)]
    [InlineData(1536, 2048, 0.75f)]
    [InlineData(745, 1000, 0.75f)]
    [InlineData(730, 1000, 9f / 16f)]
    [InlineData(1280, 1024, 9f / 16f)]
    [InlineData(1920, 1080, 9f / 16f)]
    public void The_window_shape_at_start_picks_the_phone_or_the_tablet_layout_by_the_tablet_rule(int w, int h, float aspect)
    {
        Assert.Equal(aspect, ScreenLayout.AspectFor(w, h));
    }

    /// <summary>
    /// At 1000 by 900 the height limits the view: 900 * 0.5625 = 506.25, cut to 506 pixels, with
    /// (1000 - 506) / 2 = 247 left on each side. At 540 by 1200 the width limits it: 540 / 0.5625 =
    /// 960, leaving 120 above and below. An aspect of 0 means no letterbox, so the view fills the
    /// window.
    /// </summary>
    [Theory]
    // window, aspect: the view's corner and size
    [InlineData(540, 960, 0.5625f, 0, 0, 540, 960)]
    [InlineData(1000, 900, 0.5625f, 247, 0, 506, 900)]
    [InlineData(540, 1200, 0.5625f, 0, 120, 540, 960)]
    [InlineData(1280, 1024, 0.75f, 256, 0, 768, 1024)]
    [InlineData(768, 1024, 0.75f, 0, 0, 768, 1024)]
    [InlineData(800, 600, 0f, 0, 0, 800, 600)]
    public void The_view_is_the_largest_rect_of_the_layouts_shape_centred_in_the_window(int w, int h, float aspect, int x, int y, int vw, int vh)
    {
        var r = Letterbox.Fit(w, h, aspect);
        Assert.Equal((float)x, r.X);
        Assert.Equal((float)y, r.Y);
        Assert.Equal((float)vw, r.Width);
        Assert.Equal((float)vh, r.Height);
    }

    [Theory]
    [InlineData(1000, 900)]
    [InlineData(400, 1300)]
    [InlineData(1280, 1024)]
    public void A_run_resized_in_any_direction_keeps_the_field_width_and_its_proportions(int w, int h)
    {
        using var run = new RunHarness("resize", autopilot: false, RunHarness.FixtureChart("test-quiet"), songSeconds: 60f, firstTime: false);
        var renderer = run.Host.Renderer;
        // Fixed from the starting size and not worked out again after the resize, so the run keeps
        // its phone shape in any window.
        renderer.ViewAspect = ScreenLayout.AspectFor(540, 960);
        run.Open();
        run.StartWithoutSteering();
        var cam = run.Host.Engine.Rendering.MainCamera;
        Assert.NotNull(cam);
        float size = cam.OrthographicSize;
        float across = 2f * cam.HalfWidth;
        Assert.Equal(5.8f, across, 3);

        renderer.WindowWidth = w;
        renderer.WindowHeight = h;
        run.Host.Step(5);

        var view = renderer.Viewport;
        Assert.Equal(9f / 16f, view.Width / view.Height, 2);
        Assert.Equal(view.Width, run.Host.Engine.Rendering.ScreenWidth);
        // The camera's size must not change at all, but the width is checked to one decimal only,
        // because the view is cut to whole pixels: 506 / 900 is 0.5622, not 0.5625.
        Assert.Equal(size, cam.OrthographicSize);
        Assert.Equal(5.8f, 2f * cam.HalfWidth, 1);
        // A world unit is as many pixels across as it is up: nothing is stretched.
        var origin = cam.WorldToScreenPoint(System.Numerics.Vector2.Zero);
        // Subtracting the origin's screen point leaves the length of one world unit in pixels.
        var unitX = cam.WorldToScreenPoint(System.Numerics.Vector2.UnitX) - origin;
        var unitY = cam.WorldToScreenPoint(System.Numerics.Vector2.UnitY) - origin;
        Assert.Equal(unitX.X, unitY.Y, 2);
        // The in-game display follows the view, at one scale both ways.
        var hud = run.Host.Engine.FindFirst<GameplayView>().Must().DamagedFlash.Must().GetComponent<UIRect>().Must();
        Assert.Equal(view.Width, hud.ScreenRect.Width, 0);
        Assert.Equal(view.Height, hud.ScreenRect.Height, 0);
    }

    [Theory]
    [InlineData(768, 1024, GameScenes.MENU_IPAD)]
    [InlineData(1200, 1600, GameScenes.MENU_IPAD)]
    [InlineData(1000, 900, GameScenes.MENU)]
    [InlineData(540, 960, GameScenes.MENU)]
    public void The_chosen_layout_picks_the_phone_or_the_tablet_menu(int w, int h, string menu)
    {
        // Create and Boot are kept apart so that the aspect can be set between them, before the
        // game picks its menu.
        using var host = GameHarness.Create(width: w, height: h);
        host.Renderer.ViewAspect = ScreenLayout.AspectFor(w, h);
        GameHarness.Boot(host);
        Assert.Equal(menu, Persistent.Instance.GameManager.MenuSceneName());
    }
}
