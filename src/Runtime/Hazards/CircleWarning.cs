using Lumora.Platform;

namespace Lumora.Runtime.Hazards;

/// <summary>
/// A circle's announcement: its outline at the final size, a bright rim that runs round it and a disc
/// that fills in, both complete on the frame the circle strikes.
/// </summary>
public class CircleWarning : Component
{
    public ShapeRenderer? Rim;
    public ShapeRenderer? Disc;
    public float DiscAlpha = 0.35f;

    private CompositSpawner? spawner;

    protected override void Start()
    {
        spawner = GetComponent<CompositSpawner>();
        Update();
    }

    protected override void Update()
    {
        if (spawner == null) return;
        float p = spawner.Progress;
        if (Rim != null) Rim.FillAmount = p;
        if (Disc != null)
        {
            Disc.Transform.LocalScale = new System.Numerics.Vector2(p, p);
            Disc.Color = Disc.Color.WithAlpha(DiscAlpha * p);
        }
    }
}
