using Lumora.Platform;

/// <summary>Background colours and palettes; lives on the service hub.</summary>
public class BackgroundController : Component
{
    public void ChangePalette() { }
}
