using System;
using System.Collections;
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Hazards;

/// <summary>
/// Scatters circles over the view (at random or at authored spots) with random sizes, each first as a
/// delayed spawner that turns into the real circle after the field's delay; then removes itself.
/// </summary>
public class CircleField : Component
{
    public int NumberOfCircles;
    public GameObject? CircleSpawner;
    public float MinScale, MaxScale;
    public float DelayTime;
    public bool RandomPosition = true;
    public Vector2[] Position = Array.Empty<Vector2>();

    protected override void Start() => StartRoutine(Place());

    private IEnumerator Place()
    {
        yield return Wait.EndOfFrame;
        int n = NumberOfCircles;
        if (!RandomPosition) n = Math.Min(n, Position.Length);
        n = HazardBudget.Of(Engine).Admit(Engine, n);
        var cam = Engine.Rendering.MainCamera;
        for (int i = 0; i < n; i++)
        {
            var circle = CircleSpawner != null ? Instantiate(CircleSpawner) : null;
            Vector2 p;
            if (RandomPosition)
            {
                var lower = cam != null ? cam.ViewportToWorldPoint(Vector2.Zero) : new Vector2(-3f, -6f);
                // Below the HUD band, so no circle lands under the counters.
                var upper = cam != null ? cam.ViewportToWorldPoint(new Vector2(1f, 1f - FieldBand.VIEW_FRACTION)) : new Vector2(3f, 6f);
                upper.Y = MathF.Max(lower.Y, upper.Y - FieldGeometry.CIRCLE_RADIUS * MaxScale);
                float x = Random.Range(lower.X, upper.X);
                float y = Random.Range(lower.Y, upper.Y);
                p = new Vector2(x, y);
            }
            else p = Position[i];
            float s = Random.Range(MinScale, MaxScale);
            if (circle == null) continue;
            circle.Transform.Position = p;
            circle.Transform.LocalScale = new Vector2(s, s);
            var spawner = circle.GetComponent<CompositSpawner>();
            if (spawner != null) spawner.DelayTime = DelayTime;
        }
        Destroy(GameObject);
    }
}
