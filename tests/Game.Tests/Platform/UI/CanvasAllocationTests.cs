/*
 * Measures what 120 frames of an empty scene allocate, then what the same number allocate with a
 * canvas of text, shapes, a scroll list and toggles, and expects equal figures. Both go through
 * AllocatedOver on one host, so the cost of stepping and measuring counts equally on both sides.
 */
using System.Numerics;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.UI;

public class CanvasAllocationTests
{
    private const int FRAMES = 120;

    [Fact]
    public void Steady_frames_of_a_rich_canvas_allocate_no_more_than_an_empty_scene()
    {
        using var ui = new UIHarness();
        ui.Scene("Empty", e => new GameObject(e, "Nothing"));
        ui.Load("Empty");
        ui.Host.Step(30);
        // Taken after 30 settling frames, so loading work stays out of the baseline; the canvas
        // gets the same 30.
        long empty = AllocatedOver(ui.Host, FRAMES);

        ui.Scene("S", e =>
        {
            var canvas = UIHarness.Canvas(e).GameObject;
            var group = UIRect.Create(canvas, "Group").Stretch(20).GameObject.AddComponent<CanvasGroup>();
            group.Alpha = 0.8f;
            var title = UIRect.Create(group.GameObject, "Title").StretchWidth(0, 120).GameObject.AddComponent<UIText>();
            title.Text = "A title long enough to wrap over several lines of the header";
            title.Shadow = true;
            var ring = UIRect.Create(group.GameObject, "Ring").AnchorAt(new Vector2(1, 0), new Vector2(80, 80)).GameObject.AddComponent<UIImage>();
            ring.Shape = UIShape.Circle;
            ring.Fill = FillMethod.Radial;
            ring.FillAmount = 0.3f;
            ring.OutlineWidth = 3;
            var button = UIHarness.Button(group.GameObject, "Play", new Vector2(200, 80), new Vector2(0, -100));
            UIHarness.Label(button.GameObject, "Play");
            var viewport = UIRect.Create(group.GameObject, "List").Center(new Vector2(400, 300), new Vector2(0, 200));
            viewport.GameObject.AddComponent<ScrollList>();
            var content = UIRect.Create(viewport.GameObject, "Content").StretchWidth(0, 0);
            content.GameObject.AddComponent<VerticalLayout>();
            // Twelve rows of 60 make 720 units of content in a list 300 high, so the list has more
            // than it can show.
            for (int i = 0; i < 12; i++)
            {
                var row = UIRect.Create(content.GameObject, "Row");
                row.SizeDelta = new Vector2(0, 60);
                row.GameObject.AddComponent<UIImage>().Shape = UIShape.RoundedRectangle;
                row.GameObject.AddComponent<UIToggle>();
                UIHarness.Label(row.GameObject, "Row " + i);
            }
        });
        ui.Load("S");
        // The button's offset of -100 puts its centre at 480 - 100 = 380.
        ui.MoveTo(270, 380);   // hovering the button
        ui.Host.Step(30);

        long withCanvas = AllocatedOver(ui.Host, FRAMES);

        // These two checks guard the comparison: a canvas that drew no text or missed the pointer
        // could match the empty scene without proving anything.
        Assert.Contains("Play", ui.Host.Renderer.TextsLastFrame);
        Assert.Equal(ControlState.Hover, ui.Engine.FindFirst<UIButton>().Must().State);
        Assert.Equal(empty, withCanvas);
    }

    private static long AllocatedOver(HeadlessHost host, int frames)
    {
        return Allocations.LeastOf(() => host.Step(frames));
    }
}
