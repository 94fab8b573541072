/*
 * Checks the screen rectangles that UIRect computes from anchors, pivot, size, offset, canvas
 * scale and local scale. Each test builds a canvas with one or more rects, loads the scene,
 * usually runs a frame, and compares ScreenRect with pixel values worked out by hand. Sizes and
 * offsets are set in reference units, while the expected rects are in window pixels, so the canvas
 * scale lies between the two.
 */
using System.Numerics;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.UI;

public class UIRectLayoutTests
{
    /// <summary>
    /// Layouts are looked up by name because attribute arguments must be constants and cannot hold
    /// a delegate.
    /// </summary>
    private static readonly Dictionary<string, Action<UIRect>> SETUPS = new()
    {
        ["centre"] = r => r.Center(new Vector2(100, 50), new Vector2(10, 20)),
        ["stretch"] = r => r.Stretch(10),
        ["margins"] = r => r.Stretch(20, 30, 40, 50),
        ["top-right"] = r => r.AnchorAt(new Vector2(1, 0), new Vector2(80, 40), new Vector2(-10, 10)),
        ["bottom-bar"] = r => r.StretchWidth(1, 120, 0, 15),
        ["left-column"] = r => r.StretchHeight(0, 60, 5, 100),
        ["raw"] = r =>
        {
            // At 540x960 the anchors span x 135 to 405, 270 wide, and meet at y 480. The size is
            // added to that span, giving 270 - 20 = 250 by 0 + 40 = 40. The pivot is the
            // bottom-left corner, placed at (135 + 4, 480 - 6) = (139, 474), so the top edge is at
            // 474 - 40 = 434.
            r.SetAnchors(new Vector2(0.25f, 0.5f), new Vector2(0.75f, 0.5f));
            r.Pivot = new Vector2(0, 1);
            r.SizeDelta = new Vector2(-20, 40);
            r.AnchoredPosition = new Vector2(4, -6);
        },
    };

    // Reference 540x960; screen rects in pixels, y down from the top-left.
    [Theory]
    [InlineData("centre", 540, 960, CanvasScaleMode.Fit, 230, 475, 100, 50)]
    [InlineData("centre", 1080, 1920, CanvasScaleMode.Fit, 460, 950, 200, 100)]
    [InlineData("centre", 1080, 960, CanvasScaleMode.Fit, 500, 475, 100, 50)]          // wide window: height limits the scale
    [InlineData("centre", 1080, 960, CanvasScaleMode.MatchWidth, 460, 470, 200, 100)]
    [InlineData("centre", 270, 960, CanvasScaleMode.MatchHeight, 95, 475, 100, 50)]
    [InlineData("centre", 540, 960, CanvasScaleMode.ConstantPixelSize, 230, 475, 100, 50)]
    [InlineData("stretch", 540, 960, CanvasScaleMode.Fit, 10, 10, 520, 940)]
    [InlineData("stretch", 1080, 1920, CanvasScaleMode.Fit, 20, 20, 1040, 1880)]
    [InlineData("margins", 540, 960, CanvasScaleMode.Fit, 20, 30, 480, 880)]
    [InlineData("top-right", 540, 960, CanvasScaleMode.Fit, 450, 10, 80, 40)]
    [InlineData("top-right", 1080, 1920, CanvasScaleMode.Fit, 900, 20, 160, 80)]
    [InlineData("bottom-bar", 540, 960, CanvasScaleMode.Fit, 15, 840, 510, 120)]
    [InlineData("left-column", 540, 960, CanvasScaleMode.Fit, 5, 100, 60, 760)]
    [InlineData("raw", 540, 960, CanvasScaleMode.Fit, 139, 434, 250, 40)]
    public void Screen_rect_follows_anchors_pivot_and_the_window(string setup, int width, int height, CanvasScaleMode mode, float x, float y, float w, float h)
    {
        // The window size sets the scale. At 1080x960, Fit takes the smaller of 2 and 1, so
        // "centre" starts at x = 540 + 10 - 50 = 500. MatchWidth takes 2, which doubles size and
        // offset: 540 + 20 - 100 = 460.
        using var ui = new UIHarness(width, height);
        UIRect? rect = null;
        ui.Scene("S", e =>
        {
            var canvas = UIHarness.Canvas(e);
            canvas.ScaleMode = mode;
            rect = UIRect.Create(canvas.GameObject, "R");
            SETUPS[setup](rect);
        });
        ui.Load("S");
        ui.Host.Step();

        Assert.NotNull(rect);
        AssertRect(new Rect(x, y, w, h), rect.ScreenRect);
    }

    [Fact]
    public void Layout_follows_a_resize_in_the_next_frame()
    {
        using var ui = new UIHarness();
        UIRect? rect = null;
        ui.Scene("S", e => rect = UIRect.Create(UIHarness.Canvas(e).GameObject, "R").Stretch(10));
        ui.Load("S");
        ui.Host.Step();
        AssertRect(new Rect(10, 10, 520, 940), rect.Must().ScreenRect);

        // Only the renderer's size changes; nothing tells the canvas or the rect, so the next
        // frame has to notice it.
        ui.Host.Renderer.Width = 1080;
        ui.Host.Renderer.Height = 1920;
        ui.Host.Step();
        AssertRect(new Rect(20, 20, 1040, 1880), rect.ScreenRect);
        Assert.Equal(2f, rect.Canvas.Must().ScaleFactor);
        // Size stays in reference units: 540 - 2 * 10 by 960 - 2 * 10, whatever the window's
        // scale.
        Assert.Equal(new Vector2(520, 940), rect.Size);
    }

    [Fact]
    public void Local_scale_scales_the_rect_and_its_children_about_the_pivot()
    {
        using var ui = new UIHarness();
        UIRect? parent = null, child = null, corner = null;
        ui.Scene("S", e =>
        {
            parent = UIRect.Create(UIHarness.Canvas(e).GameObject, "Parent").Center(new Vector2(200, 200));
            child = UIRect.Create(parent.GameObject, "Child").Stretch(10);
            // AnchorAt also puts the pivot at the anchor, here the top-left, so scaling this rect
            // leaves that corner in place.
            corner = UIRect.Create(parent.GameObject, "Corner").AnchorAt(Vector2.Zero, new Vector2(20, 20));
            corner.Transform.LocalScale = new Vector2(0.5f, 0.5f);
        });
        ui.Load("S");
        ui.Host.Step();
        Assert.NotNull(parent);
        AssertRect(new Rect(170, 380, 200, 200), parent.ScreenRect);
        Assert.NotNull(child);
        AssertRect(new Rect(180, 390, 180, 180), child.ScreenRect);

        // The parent grows about its centre (270, 480), so its left edge moves from 170 to 270 -
        // 200 = 70. The child's inset of 10 doubles too, which puts it at 70 + 20 = 90.
        parent.Transform.LocalScale = new Vector2(2, 2);
        ui.Host.Step();
        AssertRect(new Rect(70, 280, 400, 400), parent.ScreenRect);
        AssertRect(new Rect(90, 300, 360, 360), child.ScreenRect);
        // Scaled about its own top-left pivot, then by the parent's scale.
        Assert.NotNull(corner);
        // The two scales multiply: 20 * 0.5 * 2 = 20 pixels, at the parent's new top-left corner.
        AssertRect(new Rect(70, 280, 20, 20), corner.ScreenRect);
    }

    [Fact]
    public void Screen_rect_is_current_before_the_first_frame()
    {
        using var ui = new UIHarness();
        UIRect? rect = null;
        ui.Scene("S", e => rect = UIRect.Create(UIHarness.Canvas(e).GameObject, "R").AnchorAt(new Vector2(0, 1), new Vector2(50, 50)));
        ui.Load("S");

        // No frame has run since the load, so reading the property must itself give a laid-out
        // result: the bottom-left corner, at 960 - 50 = 910.
        AssertRect(new Rect(0, 910, 50, 50), rect.Must().ScreenRect);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        // Scaling is done in floats, so each edge and size may differ by less than a hundredth of
        // a pixel.
        const float TOLERANCE = 0.01f;
        bool close = MathF.Abs(expected.X - actual.X) < TOLERANCE && MathF.Abs(expected.Y - actual.Y) < TOLERANCE
            && MathF.Abs(expected.Width - actual.Width) < TOLERANCE && MathF.Abs(expected.Height - actual.Height) < TOLERANCE;
        Assert.True(close, $"expected {expected}, got {actual}");
    }
}
