using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Screens;

/// <summary>Slides a switch's knob to the side of its toggle's state and tints the track to match.</summary>
public class SwitchKnob : Component
{
    public UIToggle? Toggle;
    public UIRect? Knob;
    /// <summary>How far the knob sits from the switch's centre, in reference pixels.</summary>
    public float Travel = 22f;
    public float SlideSeconds = 0.12f;

    private bool placed;

    protected override void Update()
    {
        if (Toggle == null || Knob == null) return;
        float target = Toggle.IsOn ? Travel : -Travel;
        float x = Knob.AnchoredPosition.X;
        // The first frame shows the state as it is; later changes slide.
        if (!placed || SlideSeconds <= 0f) x = target;
        else
        {
            float step = 2f * Travel * Time.UnscaledDeltaTime / SlideSeconds;
            x = MathF.Abs(target - x) <= step ? target : x + MathF.Sign(target - x) * step;
        }
        placed = true;
        Knob.AnchoredPosition = new Vector2(x, Knob.AnchoredPosition.Y);
    }
}
