using Lumora.Platform;

namespace Lumora.Runtime.Hazards;

/// <summary>The faint camera shock every burst, volley and laser strike gives (strength 0).</summary>
public static class HazardShock
{
    public static void Zero(Engine engine)
    {
        var cam = engine.Rendering.MainCamera;
        if (cam == null) return;
        var shock = cam.GetComponent<CameraShock>();
        if (shock != null) shock.Shock(0f);
    }
}
