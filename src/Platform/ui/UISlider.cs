using System.Numerics;

namespace Lumora.Platform;

/// <summary>
/// A horizontal slider from <see cref="Min"/> (left) to <see cref="Max"/> (right). Pressing anywhere on
/// it jumps the value under the pointer and dragging follows it; with <see cref="WholeNumbers"/> the value
/// snaps to integers. <see cref="FillRect"/> is stretched from the left to the value and
/// <see cref="HandleRect"/> is anchored at it (both should be descendants of the slider). When the drawn
/// track is narrower than the control, <see cref="TrackRect"/> names it: the pointer then maps over the
/// track, so its ends are the range's ends and the handle lands under the pointer.
/// </summary>
public sealed class UISlider : UIControl
{
    public float Min;
    public float Max = 1f;
    public bool WholeNumbers;
    /// <summary>The current value; assigning it directly changes it silently (it is clamped and snapped when drawn).</summary>
    public float Value;
    public UIRect? FillRect;
    public UIRect? HandleRect;
    /// <summary>The rect the value runs along (the handle's parent, usually); the whole control when unset.</summary>
    public UIRect? TrackRect;
    public UIEvent<float> OnValueChanged = new();

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get
        {
            float span = Max - Min;
            return span == 0f ? 0f : Math.Clamp((Value - Min) / span, 0f, 1f);
        }
        set => SetValue(Min + (Max - Min) * Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Clamps and snaps the value, then raises <see cref="OnValueChanged"/> when it changed.</summary>
    public void SetValue(float value)
    {
        float v = Constrain(value);
        if (v == Value) return;
        Value = v;
        OnValueChanged.Invoke(v, Log);
    }

    private float Constrain(float value)
    {
        float lo = MathF.Min(Min, Max), hi = MathF.Max(Min, Max);
        float v = Math.Clamp(value, lo, hi);
        if (!WholeNumbers) return v;
        float wholeLo = MathF.Ceiling(lo), wholeHi = MathF.Floor(hi);
        return wholeLo <= wholeHi ? Math.Clamp(MathF.Round(v, MidpointRounding.AwayFromZero), wholeLo, wholeHi) : v;
    }

    protected internal override bool CapturesDrag => true;

    /// <summary>One keyboard step: a twentieth of the range, whole when the slider snaps (at least 1).</summary>
    public float KeyStep
    {
        get
        {
            float span = MathF.Abs(Max - Min) / 20f;
            return WholeNumbers ? MathF.Max(1f, MathF.Round(span)) : span;
        }
    }

    protected internal override bool OnNavigateSideways(int direction)
    {
        SetValue(Value + direction * KeyStep * MathF.Sign(Max - Min == 0f ? 1f : Max - Min));
        return true;
    }

    protected internal override void OnPointerDown(Vector2 position) => FollowPointer(position);

    protected internal override void OnPointerDrag(Vector2 position) => FollowPointer(position);

    private void FollowPointer(Vector2 position)
    {
        var r = TrackRect is not null && !TrackRect.destroyed ? TrackRect.ScreenRect : screenRect;
        if (r.Width <= 0f) return;
        NormalizedValue = (position.X - r.X) / r.Width;
    }

    internal override void PrepareLayout()
    {
        Value = Constrain(Value);
        float n = NormalizedValue;
        if (FillRect is not null && !FillRect.destroyed)
        {
            FillRect.AnchorMin.X = 0f;
            FillRect.AnchorMax.X = n;
        }
        if (HandleRect is not null && !HandleRect.destroyed)
        {
            HandleRect.AnchorMin.X = n;
            HandleRect.AnchorMax.X = n;
        }
    }
}
