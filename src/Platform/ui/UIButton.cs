namespace Lumora.Platform;

/// <summary>A clickable control: <see cref="OnClick"/> fires when the pointer is pressed and released over it, in one frame or several.</summary>
public sealed class UIButton : UIControl
{
    public UIEvent OnClick = new();

    protected internal override void OnPointerClick() => OnClick.Invoke(Log);
}
