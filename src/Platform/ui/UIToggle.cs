namespace Lumora.Platform;

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/> and raises <see cref="OnValueChanged"/>.
/// <see cref="Checkmark"/> is enabled while on. Assigning <see cref="IsOn"/> directly changes it silently.
/// </summary>
public sealed class UIToggle : UIControl
{
    public bool IsOn;
    public UIGraphic? Checkmark;
    public UIEvent<bool> OnValueChanged = new();

    /// <summary>Sets the value and raises <see cref="OnValueChanged"/> when it changed.</summary>
    public void SetIsOn(bool value)
    {
        if (IsOn == value) return;
        IsOn = value;
        ShowCheckmark();
        OnValueChanged.Invoke(value, Log);
    }

    protected internal override void OnPointerClick() => SetIsOn(!IsOn);

    internal override void PrepareLayout() => ShowCheckmark();

    private void ShowCheckmark()
    {
        if (Checkmark is not null && !Checkmark.destroyed) Checkmark.Enabled = IsOn;
    }
}
