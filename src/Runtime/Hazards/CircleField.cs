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
        // Placed in the view play sees, not the window's, so a run's circles fall the same in every window.
        var view = GameContext.Of(Engine).PlayView;
        for (int i = 0; i < n; i++)
        {
            var circle = CircleSpawner != null ? Instantiate(CircleSpawner) : null;
            Vector2 p;
            if (RandomPosition)
            {
                var lower = view.ViewportToWorldPoint(Vector2.Zero);
                // Below the HUD band, so no circle lands under the counters.
                var upper = view.ViewportToWorldPoint(new Vector2(1f, 1f - FieldBand.VIEW_FRACTION));
                upper.Y = MathF.Max(lower.Y, upper.Y - FieldGeometry.CIRCLE_RADIUS * MaxScale);
                float x = PlayRandom.Range(lower.X, upper.X);
                float y = PlayRandom.Range(lower.Y, upper.Y);
                p = new Vector2(x, y);
            }
            else p = Position[i];
            float s = PlayRandom.Range(MinScale, MaxScale);
            if (circle == null) continue;
            circle.Transform.Position = p;
            circle.Transform.LocalScale = new Vector2(s, s);
            var spawner = circle.GetComponent<CompositSpawner>();
            if (spawner != null) spawner.DelayTime = DelayTime;
        }
        Destroy(GameObject);
    }
}
