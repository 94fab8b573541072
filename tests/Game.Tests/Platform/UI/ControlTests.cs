/*
 * Drives a slider and a toggle with simulated pointer input and direct value changes, then checks
 * the stored value, the visuals and the events raised. Each test registers a scene whose builder
 * puts the control in a captured local, so that local is usable only once the scene has loaded.
 * Listeners are attached after loading and gather into a list, so one assertion covers both what
 * was raised and how often. Pointer positions assume a screen centred on 270, 480.
 */
using System.Numerics;
using Lumora.Platform;
using Engine = Lumora.Platform.Engine;
using Xunit;

namespace Game.Tests.Platform.UI;

public class ControlTests
{
    // The slider's track is 400x40 at the screen centre: x 70..470.
    private static UISlider Slider(Engine e, bool wholeNumbers)
    {
        var track = UIRect.Create(UIHarness.Canvas(e).GameObject, "Slider").Center(new Vector2(400, 40));
        track.GameObject.AddComponent<UIImage>();
        var slider = track.GameObject.AddComponent<UISlider>();
        slider.Min = 0;
        slider.Max = 10;
        slider.WholeNumbers = wholeNumbers;
        slider.FillRect = UIRect.Create(track.GameObject, "Fill").Stretch();
        slider.FillRect.GameObject.AddComponent<UIImage>();
        slider.HandleRect = UIRect.Create(track.GameObject, "Handle");
        slider.HandleRect.SizeDelta = new Vector2(30, 0);
        // Both anchors share one X, so the handle keeps its 30 width while the Y anchors stretch
        // it over the track's height. The slider places it by moving that X to the normalized
        // value.
        slider.HandleRect.AnchorMin = new Vector2(0, 0);
        slider.HandleRect.AnchorMax = new Vector2(0, 1);
        slider.HandleRect.GameObject.AddComponent<UIImage>().Shape = UIShape.Circle;
        return slider;
    }

    [Theory]
    [InlineData(true, 0.37f, 4f)]
    [InlineData(true, 0.34f, 3f)]
    [InlineData(true, 0.04f, 0f)]
    [InlineData(true, 0.96f, 10f)]
    [InlineData(true, 1.0f, 10f)]
    [InlineData(false, 0.37f, 3.7f)]
    [InlineData(false, 0.5f, 5f)]
    public void Click_on_the_track_jumps_to_the_value_snapping_whole_numbers(bool wholeNumbers, float fraction, float expected)
    {
        using var ui = new UIHarness();
        UISlider? slider = null;
        ui.Scene("S", e => slider = Slider(e, wholeNumbers));
        ui.Load("S");
        var seen = new List<float>();
        Assert.NotNull(slider);
        slider.OnValueChanged.AddListener(seen.Add);

        // For 0.37 this is x 218, which is 3.7 on the 0 to 10 range: kept as it is, or snapped to
        // 4 with whole numbers.
        ui.Click(70 + 400 * fraction, 480);

        Assert.Equal(expected, slider.Value, 3);
        if (wholeNumbers) Assert.Equal(MathF.Round(slider.Value), slider.Value);
        // The slider starts at 0, so a click at 0.04 snaps to 0.4's nearest whole number, 0,
        // changes nothing and must raise nothing. The other cases raise exactly once.
        Assert.Equal(expected == 0f ? Array.Empty<float>() : new[] { slider.Value }, seen);
        Assert.Equal(slider.NormalizedValue, slider.FillRect.Must().AnchorMax.X);
        Assert.Equal(slider.NormalizedValue, slider.HandleRect.Must().AnchorMin.X);
        // The handle is centred on the value.
        Assert.Equal(70 + 400 * slider.NormalizedValue, slider.HandleRect.ScreenRect.Center.X, 2);
    }

    [Fact]
    public void Dragging_the_handle_follows_the_pointer_and_clamps_at_the_ends()
    {
        using var ui = new UIHarness();
        UISlider? slider = null;
        ui.Scene("S", e => slider = Slider(e, wholeNumbers: true));
        ui.Load("S");
        // Set before the listener is attached, so this change cannot show up in the list. It puts
        // the handle's centre at 70 + 400 * 0.2 = 150, where the press lands.
        slider.Must().Value = 2;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        ui.Press(150, 480);     // on the handle at 2
        ui.MoveTo(330, 470);    // 6.5 rounds up
        ui.MoveTo(332, 200);    // far above the track: still dragging, same value
        ui.MoveTo(900, 480);    // past the right end
        ui.Release();
        ui.MoveTo(70, 480);     // no longer held

        // Only two events for four moves: 332 is 6.55 and snaps to the 7 already held, and the
        // move after the release is ignored.
        Assert.Equal(new[] { 7f, 10f }, seen);
        Assert.Equal(10f, slider.Value);
    }

    [Fact]
    public void Set_value_clamps_snaps_and_raises_only_on_change()
    {
        using var ui = new UIHarness();
        UISlider? slider = null;
        ui.Scene("S", e => slider = Slider(e, wholeNumbers: true));
        ui.Load("S");
        var seen = new List<float>();
        slider.Must().OnValueChanged.AddListener(seen.Add);

        // In turn these become 3, 3, 0, 10 and 10. The second and last equal the value already
        // held, so three events remain.
        foreach (var v in new[] { 3.4f, 3.2f, -5f, 42f, 9.5f }) slider.SetValue(v);

        Assert.Equal(new[] { 3f, 0f, 10f }, seen);
    }

    [Fact]
    public void Toggle_flips_on_click_raises_its_value_and_shows_the_checkmark()
    {
        using var ui = new UIHarness();
        UIToggle? toggle = null;
        ui.Scene("S", e =>
        {
            var box = UIRect.Create(UIHarness.Canvas(e).GameObject, "Toggle").Center(new Vector2(60, 60));
            box.GameObject.AddComponent<UIImage>();
            toggle = box.GameObject.AddComponent<UIToggle>();
            toggle.Checkmark = UIRect.Create(box.GameObject, "Check").Stretch(8).GameObject.AddComponent<UIImage>();
        });
        ui.Load("S");
        var seen = new List<bool>();
        Assert.NotNull(toggle);
        toggle.OnValueChanged.AddListener(seen.Add);
        // The checkmark is read only after a frame has run, here and again after IsOn is set
        // directly below.
        ui.Host.Step();
        Assert.False(toggle.Checkmark.Must().Enabled);

        ui.Click(270, 480);
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Checkmark.Enabled);

        ui.Click(270, 480);
        Assert.False(toggle.IsOn);
        Assert.False(toggle.Checkmark.Enabled);

        // The box covers x 240 to 300 and y 450 to 510, so this click misses it and must add no
        // third event.
        ui.Click(10, 10);
        Assert.Equal(new[] { true, false }, seen);

        toggle.IsOn = true;   // silent, as a setting
        ui.Host.Step();
        Assert.True(toggle.Checkmark.Enabled);
        Assert.Equal(2, seen.Count);
    }
}
