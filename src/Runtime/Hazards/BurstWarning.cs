using System;
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Hazards;

/// <summary>
/// A burst's announcement: its core pulses and swells, and a tick for each direction its bullets will
/// take grows out of it; all of it is at full size and brightness on the frame the burst fires.
/// </summary>
public class BurstWarning : Component
{
    /// <summary>Most ticks drawn; denser rings show every n-th direction.</summary>
    public const int MAX_TICKS = 72;

    public ShapeRenderer? Core;
    public Color Neon = Color.White;
    public float TickReach = 0.7f;
    public int TickOrder;

    private BulletSpawner? burst;
    private Transform[] ticks = Array.Empty<Transform>();
    private ShapeRenderer[] tickShapes = Array.Empty<ShapeRenderer>();

    protected override void Start()
    {
        burst = GetComponent<BulletSpawner>();
        if (burst == null || burst.NumberOfBullets <= 0) return;
        int n = burst.NumberOfBullets;
        int every = (n + MAX_TICKS - 1) / MAX_TICKS;
        int count = (n + every - 1) / every;
        ticks = new Transform[count];
        tickShapes = new ShapeRenderer[count];
        for (int i = 0; i < count; i++)
        {
            float angle = burst.AngleOf(i * every);
            var tick = new GameObject(Engine, "Tick", Transform);
            tick.Transform.LocalRotation = angle - Transform.Rotation;
            var shape = tick.AddComponent<ShapeRenderer>();
            shape.Shape = ShapeKind2D.Rectangle;
            shape.Size = new Vector2(0.05f, 1f);
            shape.Color = Neon;
            shape.SortingOrder = TickOrder;
            ticks[i] = tick.Transform;
            tickShapes[i] = shape;
        }
        Update();
    }

    protected override void Update()
    {
        if (burst == null) return;
        float p = burst.Progress;
        if (Core != null)
        {
            // Quickens as the strike nears, and rests at full size on it.
            float beat = MathF.Sin(p * p * MathF.PI * 8f);
            float s = (0.55f + 0.45f * p) * (1f + 0.12f * beat * (1f - p));
            Core.Transform.LocalScale = new Vector2(s, s);
        }
        float length = TickReach * (0.25f + 0.75f * p);
        // Nearly opaque from the first frame, so the directions read at once; the ticks grow towards the strike.
        float alpha = 0.95f + 0.05f * p;
        for (int i = 0; i < ticks.Length; i++)
        {
            var t = ticks[i];
            t.LocalScale = new Vector2(1f, length);
            t.LocalPosition = Bullet.UpOf(t.LocalRotation) * (0.2f + length * 0.5f);
            tickShapes[i].Color = Neon.WithAlpha(alpha);
        }
    }
}
