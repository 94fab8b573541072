/*
 * Checks a scrolling list of clickable rows: its measured heights, dragging, flicking, the wheel,
 * and which rows can be drawn or clicked. Build creates the scene, runs a frame and hands back the
 * harness, the list and a log of clicked row indices; each test then owns the harness and disposes
 * it. Pointer tests turn screen positions into rows by subtracting the viewport's top, 230, and
 * adding the scroll position. Scroll positions run from 0 to 1500.
 */
using System.Numerics;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.UI;

public class ScrollListTests
{
    private const int ITEMS = 20;

    /// <summary>A 400x500 viewport at the centre (x 70..470, y 230..730) over 20 rows 100 tall: 1500 to scroll.</summary>
    private static (UIHarness Ui, ScrollList List, List<int> Clicks) Build()
    {
        var ui = new UIHarness();
        ScrollList? list = null;
        var clicks = new List<int>();
        ui.Scene("S", e =>
        {
            var viewport = UIRect.Create(UIHarness.Canvas(e).GameObject, "List").Center(new Vector2(400, 500));
            viewport.GameObject.AddComponent<UIImage>().Color = new Color(0.1f, 0.1f, 0.1f);
            list = viewport.GameObject.AddComponent<ScrollList>();
            var content = UIRect.Create(viewport.GameObject, "Content").StretchWidth(0, 0);
            content.GameObject.AddComponent<VerticalLayout>().Spacing = 0;
            list.Content = content;
            for (int i = 0; i < ITEMS; i++)
            {
                var row = UIRect.Create(content.GameObject, "Row" + i);
                row.SizeDelta = new Vector2(0, 100);
                row.GameObject.AddComponent<UIImage>();
                // The copy is needed because a for loop has a single i shared by all the lambdas.
                // Without it every row would log 20, the value left when the loop ends.
                int index = i;
                row.GameObject.AddComponent<UIButton>().OnClick.AddListener(() => clicks.Add(index));
                // The label lets a test see which rows were drawn by reading the renderer's texts.
                UIHarness.Label(row.GameObject, "Row " + i);
            }
        });
        ui.Load("S");
        // Lays out and draws a first frame, so heights and drawn texts can be read straight after
        // Build.
        ui.Host.Step();
        return (ui, list.Must(), clicks);
    }

    [Fact]
    public void Content_height_comes_from_the_stacked_rows()
    {
        var (ui, list, _) = Build();
        using var _ui = ui;

        Assert.Equal(2000f, list.ContentHeight, 3);
        Assert.Equal(500f, list.ViewportHeight, 3);
        Assert.Equal(1500f, list.MaxScroll, 3);
        // Only the rows inside the viewport are drawn.
        Assert.Equal(new[] { "Row 0", "Row 1", "Row 2", "Row 3", "Row 4" }, ui.Host.Renderer.TextsLastFrame);
        // At the end of the range the view covers 1500 to 2000 in the content, which is rows 15 to
        // 19. The new position shows in the drawn texts only after a frame.
        list.ScrollPosition = 1500;
        ui.Host.Step();
        Assert.Equal(new[] { "Row 15", "Row 16", "Row 17", "Row 18", "Row 19" }, ui.Host.Renderer.TextsLastFrame);
    }

    [Theory]
    [InlineData(0f, 3f, new[] { 0 })]     // a small wobble still clicks
    [InlineData(0f, -11f, new[] { 0 })]
    [InlineData(0f, 40f, new int[0])]    // a drag does not click
    public void Press_on_a_row_clicks_unless_the_pointer_travelled(float dx, float dy, int[] expected)
    {
        var (ui, list, clicks) = Build();
        using var _ui = ui;

        // This is inside row 0, which spans y 230 to 330. All three moves stay on that row, so the
        // lost click in the last case comes from the distance travelled, sideways included, and
        // not from leaving the row.
        ui.Press(270, 280);
        ui.MoveTo(270 + dx, 280 + dy);
        ui.Release();

        Assert.Equal(expected, clicks);
        // Where the press still counts as a click, the list must not have moved, even for the 11
        // pixels along its scrolling direction.
        if (expected.Length == 1) Assert.Equal(0f, list.ScrollPosition);
    }

    [Fact]
    public void Drag_scrolls_by_the_pointer_travel_and_clamps_at_both_ends()
    {
        var (ui, list, clicks) = Build();
        using var _ui = ui;

        ui.Press(270, 600);
        ui.MoveTo(270, 500);
        Assert.True(list.IsDragging);
        // The whole 100 pixels count, including the part needed before the press was recognised as
        // a drag. Moving the pointer up scrolls down the list.
        Assert.Equal(100f, list.ScrollPosition, 3);
        ui.MoveTo(270, 400);
        Assert.Equal(200f, list.ScrollPosition, 3);
        // Moves far beyond both ends must stop at 1500 and 0. The frames after the release then
        // check that leftover speed does not carry the list away from the end.
        ui.MoveTo(270, -5000);
        Assert.Equal(1500f, list.ScrollPosition, 3);
        ui.MoveTo(270, 5000);
        Assert.Equal(0f, list.ScrollPosition, 3);
        ui.Release();
        ui.Host.Step(10);

        Assert.Equal(0f, list.ScrollPosition, 3);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Flick_glides_on_after_release_then_stops()
    {
        var (ui, list, _) = Build();
        using var _ui = ui;

        ui.Press(270, 700);
        // Four moves of 40 upwards add up to 160 and leave the list with speed when it is let go.
        for (int i = 1; i <= 4; i++) ui.MoveTo(270, 700 - 40 * i);
        Assert.Equal(160f, list.ScrollPosition, 3);
        ui.Release();
        float atRelease = list.ScrollPosition;
        ui.Host.Step();
        Assert.True(list.ScrollPosition > atRelease, "the list keeps moving after the flick");

        ui.Host.Until(() => list.Velocity == 0f, 600, "the glide stops");
        float rest = list.ScrollPosition;
        // The glide must add at least 100 to the 160 dragged and stay within the scroll range.
        // Once its velocity is 0, the position must hold exactly.
        Assert.InRange(rest, atRelease + 100f, 1500f);
        ui.Host.Step(10);
        Assert.Equal(rest, list.ScrollPosition);
    }

    [Fact]
    public void Wheel_scrolls_the_list_under_the_pointer_only()
    {
        var (ui, list, _) = Build();
        using var _ui = ui;

        ui.MoveTo(270, 480);
        ui.Host.Input.Scroll(-2);   // towards the user: down the list
        ui.Host.Step();
        // Measured in WheelStep, so the check follows the list's own step size. Negative wheel
        // input moves down the list.
        Assert.Equal(2 * list.WheelStep, list.ScrollPosition, 3);
        ui.Host.Input.Scroll(1);
        ui.Host.Step();
        Assert.Equal(list.WheelStep, list.ScrollPosition, 3);
        // Five steps up from a position of one step would go below 0, so the list stops at its
        // top.
        ui.Host.Input.Scroll(5);
        ui.Host.Step();
        Assert.Equal(0f, list.ScrollPosition);

        ui.MoveTo(270, 900);        // below the viewport
        ui.Host.Input.Scroll(-2);
        ui.Host.Step();
        Assert.Equal(0f, list.ScrollPosition);
    }

    [Fact]
    public void Rows_outside_the_viewport_cannot_be_clicked_and_scrolled_rows_can()
    {
        var (ui, list, clicks) = Build();
        using var _ui = ui;

        ui.Click(270, 780);   // row 5 is laid out here, below the viewport's edge
        Assert.Empty(clicks);

        // Unscrolled, row 5 spans y 730 to 830, just past the viewport's lower edge. Scrolled by
        // 450 it spans 280 to 380, so the next click lands on it.
        list.ScrollPosition = 450;
        ui.Host.Step();
        ui.Click(270, 300);   // 300 - 230 + 450 = 520: row 5
        Assert.Equal(new[] { 5 }, clicks);
    }
}
