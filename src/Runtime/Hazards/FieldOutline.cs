using System;
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Hazards;

/// <summary>Outlines a bullet field's rectangle (world coordinates) while it emits, breathing a little.</summary>
public class FieldOutline : Component
{
    /// <summary>Room around the rectangle, so a field of one spot still shows a box.</summary>
    public float Margin = 0.18f;
    public Color Neon = Color.White;

    private BulletFieldSpawner? field;
    private LineRenderer? line;

    protected override void Start()
    {
        field = GetComponent<BulletFieldSpawner>();
        line = GetComponent<LineRenderer>();
        if (field == null || line == null) return;
        line.UseWorldSpace = true;
        var lo = Vector2.Min(field.MinBound, field.MaxBound) - new Vector2(Margin, Margin);
        var hi = Vector2.Max(field.MinBound, field.MaxBound) + new Vector2(Margin, Margin);
        line.Points.Clear();
        line.Points.Add(lo);
        line.Points.Add(new Vector2(hi.X, lo.Y));
        line.Points.Add(hi);
        line.Points.Add(new Vector2(lo.X, hi.Y));
        line.Points.Add(lo);
        line.Enabled = false;
    }

    protected override void Update()
    {
        if (field == null || line == null) return;
        line.Enabled = field.IsEmitting;
        // Breathes, but never so faint that the strip stops reading against the backdrop.
        float a = 0.9f + 0.1f * MathF.Sin(Time.Time * 9f);
        line.StartColor = line.EndColor = Neon.WithAlpha(a);
    }
}
