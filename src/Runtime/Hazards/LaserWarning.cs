using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Hazards;

/// <summary>
/// A laser's announcement: a thin guide across the whole field at the laser's angle, with a brighter
/// line that grows out from the emitter along it and reaches both ends on the frame the laser strikes.
/// </summary>
public class LaserWarning : Component
{
    public ShapeRenderer? Guide;
    public ShapeRenderer? Fill;
    public Color Neon = Color.White;
    /// <summary>The guide's colour: pale and nearly opaque from the first frame, so the path reads before it fills.</summary>
    public Color GuideColor = Color.White;

    private LaserSpawner? laser;

    protected override void Start()
    {
        laser = GetComponent<LaserSpawner>();
        Update();
    }

    protected override void Update()
    {
        if (laser == null) return;
        float p = laser.Progress;
        if (Guide != null) Guide.Color = GuideColor.WithAlpha(0.9f + 0.1f * p);
        if (Fill != null)
        {
            // The beam is far longer than the view: a slow start keeps most of the growth on screen.
            Fill.Transform.LocalScale = new Vector2(0.3f + 0.7f * p, p * p * p);
            Fill.Color = Color.Lerp(Neon, Color.White, 0.5f * p).WithAlpha(0.4f + 0.6f * p);
        }
    }
}
