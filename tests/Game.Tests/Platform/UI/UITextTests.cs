/*
 * Checks how UIText splits its text into lines, when it does so again, and how its shadow is
 * drawn. The tests load a label on a canvas, run frames, and read either the strings the headless
 * renderer drew in the last frame or the label's own Lines.
 */
using System.Numerics;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.UI;

public class UITextTests
{
    // The null renderer measures 0.55 x size per character: at size 20 a 100-pixel line holds 9 characters.
    [Theory]
    [InlineData("one two three four", true, new[] { "one two", "three", "four" })]
    [InlineData("one two", true, new[] { "one two" })]
    [InlineData("abcdefghijklmnop", true, new[] { "abcdefghi", "jklmnop" })]
    [InlineData("a\nb  c", true, new[] { "a", "b  c" })]
    [InlineData("one two three four", false, new[] { "one two three four" })]
    [InlineData("top\n\nbottom", false, new[] { "top", "bottom" })]
    // A no-break space holds a number to its unit and is drawn as a plain space.
    [InlineData("wait 20\u00A0ms?", true, new[] { "wait", "20 ms?" })]
    public void Wraps_inside_its_rect(string text, bool wrap, string[] expected)
    {
        using var ui = new UIHarness();
        UIText? label = null;
        ui.Scene("S", e =>
        {
            label = UIRect.Create(UIHarness.Canvas(e).GameObject, "Text").Center(new Vector2(100, 200)).GameObject.AddComponent<UIText>();
            label.FontSize = 20;
            label.WordWrap = wrap;
            label.Text = text;
        });
        ui.Load("S");
        ui.Host.Step();

        // Compares drawn strings, so the blank line between "top" and "bottom" does not appear.
        // "wait 20 ms?" is 11 characters, 121 pixels, and must break; the no-break space leaves
        // only the gap after "wait".
        Assert.Equal(expected, ui.Host.Renderer.TextsLastFrame);
    }

    [Fact]
    public void Rewraps_when_the_text_or_the_width_changes_and_not_otherwise()
    {
        using var ui = new UIHarness();
        UIText? label = null;
        UIRect? rect = null;
        ui.Scene("S", e =>
        {
            rect = UIRect.Create(UIHarness.Canvas(e).GameObject, "Text").Center(new Vector2(100, 200));
            label = rect.GameObject.AddComponent<UIText>();
            label.FontSize = 20;
            label.Text = "one two three four";
        });
        ui.Load("S");
        ui.Host.Step();
        Assert.NotNull(label);
        // Kept to be compared by reference: a line built again would have equal text but be
        // another object.
        var lines = label.Lines[0];
        ui.Host.Step(3);
        Assert.Same(lines, label.Lines[0]);

        Assert.NotNull(rect);
        // 180 pixels hold 16 characters at 11 each, so "one two three" (13) fits and adding "
        // four" (18) does not.
        rect.SizeDelta = new Vector2(180, 200);
        ui.Host.Step();
        Assert.Equal(new[] { "one two three", "four" }, label.Lines);

        label.Text = "five";
        ui.Host.Step();
        Assert.Equal(new[] { "five" }, ui.Host.Renderer.TextsLastFrame);

        // A scale tween grows the text without re-wrapping it.
        var before = label.Lines[0];
        // Local scale leaves the rect's own width at 180, and it is that width the wrapping
        // depends on.
        rect.Transform.LocalScale = new Vector2(1.5f, 1.5f);
        ui.Host.Step();
        Assert.Same(before, label.Lines[0]);
    }

    [Fact]
    public void Shadow_draws_behind_the_text()
    {
        using var ui = new UIHarness();
        ui.Scene("S", e =>
        {
            var label = UIHarness.Label(UIHarness.Canvas(e).GameObject, "Score");
            label.Shadow = true;
        });
        ui.Load("S");
        ui.Host.Step();

        // The shadow is a second draw of the same string, so one label gives two entries.
        Assert.Equal(new[] { "Score", "Score" }, ui.Host.Renderer.TextsLastFrame);
    }
}
