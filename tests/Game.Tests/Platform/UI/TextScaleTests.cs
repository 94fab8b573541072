using System.Numerics;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.UI;

/// <summary>A canvas's larger text, and single lines kept inside their boxes.</summary>
public class TextScaleTests
{
    // The headless backend measures a character as 0.55 of the size wide.
    private static UIText Line(GameObject canvas, string name, string text, float width, float size = 20f)
    {
        var rect = UIRect.Create(canvas, name).Center(new Vector2(width, 60), new Vector2(0, canvas.Transform.ChildCount * 70 - 300));
        var t = rect.GameObject.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.WordWrap = false;
        return t;
    }

    private static float SizeOf(UIHarness ui, string text) => ui.Host.Renderer.TextSizesLastFrame[ui.Host.Renderer.TextsLastFrame.IndexOf(text)];

    [Fact]
    public void Larger_text_scales_what_fits_caps_what_would_overflow_at_its_authored_size_and_skips_what_opts_out()
    {
        using var ui = new UIHarness();
        Canvas? canvas = null;
        UIText? shrinking = null;
        ui.Scene("T", e =>
        {
            canvas = UIHarness.Canvas(e);
            var root = canvas.GameObject;
            Line(root, "Short", "Play", 300);
            // 20 characters: 220 px wide at 20 px, 264 px at 24.
            Line(root, "Tight", "ABCDEFGHIJKLMNOPQRST", 240);
            Line(root, "Over", "abcdefghijklmnopqrst", 150);
            Line(root, "Logo", "LUMORA", 300).IgnoreTextScale = true;
            shrinking = Line(root, "Shrink", "0123456789012345678901234567890123456789", 220);
            shrinking.ShrinkToFit = true;
        });
        ui.Load("T");
        ui.Host.Step();
        Assert.Equal(20f, SizeOf(ui, "Play"));
        Assert.Equal(20f, SizeOf(ui, "abcdefghijklmnopqrst"));
        // 40 characters in 220 px: drawn at 10 px.
        Assert.Equal(10f, SizeOf(ui, "0123456789012345678901234567890123456789"), 2);

        Assert.NotNull(canvas);
        canvas.TextScale = 1.2f;
        ui.Host.Step();
        Assert.Equal(24f, SizeOf(ui, "Play"), 3);
        // Grows only until it fills its box.
        Assert.Equal(240f / (20 * 0.55f), SizeOf(ui, "ABCDEFGHIJKLMNOPQRST"), 2);
        // Already too wide, it stays as authored instead of growing further out.
        Assert.Equal(20f, SizeOf(ui, "abcdefghijklmnopqrst"), 3);
        Assert.Equal(20f, SizeOf(ui, "LUMORA"));
        Assert.Equal(10f, SizeOf(ui, "0123456789012345678901234567890123456789"), 2);
    }
}
