using System;
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Presentation;

/// <summary>
/// Slow, glowing motes drifting inside a rectangle centred on the object: the emission area is
/// <see cref="ShapeSize"/> times <see cref="ShapeScale"/> (world units). Motes fade in, drift and fade out,
/// then come back elsewhere in the area. Nothing shows until <see cref="Play"/>; positions are kept
/// relative to the object, so the field travels with it. Halos go below high quality.
/// </summary>
public sealed class ParticleField : Renderer
{
    public int Count = 24;
    /// <summary>The emission rectangle before <see cref="ShapeScale"/>, world units.</summary>
    public Vector2 ShapeSize = Vector2.One;
    public Vector2 ShapeScale = Vector2.One;
    public float MinSize = 0.04f, MaxSize = 0.1f;
    public float MinLifetime = 6f, MaxLifetime = 12f;
    /// <summary>Drift in world units per second; each mote gets its own share of it and a gentle sway.</summary>
    public Vector2 Drift = new(0f, 0.15f);
    public float Sway = 0.12f;
    public Color Color = new(1f, 1f, 1f, 0.35f);
    /// <summary>Halo radius as a multiple of the mote's radius; 0 for none.</summary>
    public float Glow = 3f;

    private struct Mote { public Vector2 Pos; public float Age, Life, Size, Speed, Phase; }
    private Mote[] motes = Array.Empty<Mote>();
    private bool playing;

    public bool IsPlaying => playing;
    /// <summary>Where mote <paramref name="index"/> is now, relative to the field's centre.</summary>
    public Vector2 MoteAt(int index) => motes[index].Pos;
    /// <summary>The emission rectangle in world units.</summary>
    public Vector2 Area => ShapeSize * ShapeScale;

    /// <summary>Starts the field, scattering every mote at a random age so it does not pulse in unison.</summary>
    public void Play()
    {
        if (motes.Length != Math.Max(0, Count)) motes = new Mote[Math.Max(0, Count)];
        for (int i = 0; i < motes.Length; i++)
        {
            Spawn(ref motes[i]);
            motes[i].Age = Random.Range(0f, motes[i].Life);
        }
        playing = true;
    }

    public void Stop() => playing = false;

    private void Spawn(ref Mote m)
    {
        var area = Area;
        m.Pos = new Vector2(Random.Range(-0.5f, 0.5f) * area.X, Random.Range(-0.5f, 0.5f) * area.Y);
        m.Age = 0f;
        m.Life = Random.Range(MinLifetime, MaxLifetime);
        m.Size = Random.Range(MinSize, MaxSize);
        m.Speed = Random.Range(0.4f, 1f);
        m.Phase = Random.Range(0f, MathF.Tau);
    }

    protected override void Update()
    {
        // Reduced motion holds the motes where they are (still alive, so none pops when it is switched off).
        if (!playing || PlayerOptions.ReduceMotion(Engine)) return;
        float dt = Time.DeltaTime;
        var half = Area * 0.5f;
        for (int i = 0; i < motes.Length; i++)
        {
            ref var m = ref motes[i];
            m.Age += dt;
            if (m.Age >= m.Life) { Spawn(ref m); continue; }
            float sway = MathF.Sin(m.Phase + m.Age * 0.9f) * Sway;
            m.Pos += new Vector2(Drift.X * m.Speed + sway, Drift.Y * m.Speed) * dt;
            // Leaving the area wraps to the other side, so the field never thins out at one edge.
            if (m.Pos.Y > half.Y) m.Pos.Y -= half.Y * 2f;
            else if (m.Pos.Y < -half.Y) m.Pos.Y += half.Y * 2f;
            if (m.Pos.X > half.X) m.Pos.X -= half.X * 2f;
            else if (m.Pos.X < -half.X) m.Pos.X += half.X * 2f;
        }
    }

    protected override void Draw(RenderContext ctx)
    {
        if (!playing || motes.Length == 0) return;
        var b = ctx.Backend;
        var origin = Transform.DrawnPosition;
        bool halo = Glow > 0f && ctx.EffectsReduction == 0;
        for (int i = 0; i < motes.Length; i++)
        {
            ref var m = ref motes[i];
            // Fade in over the first fifth of the life and out over the last third.
            float k = m.Age / m.Life;
            float fade = k < 0.2f ? k / 0.2f : k > 0.67f ? (1f - k) / 0.33f : 1f;
            if (fade <= 0f) continue;
            var center = ctx.ToScreen(origin + m.Pos);
            float r = ctx.ToPixels(m.Size * 0.5f);
            if (!ctx.Visible(center, r * (1f + Glow))) continue;
            if (halo)
            {
                b.DrawCircle(center, r * Glow, Color.WithAlpha(Color.A * 0.12f * fade));
                b.DrawCircle(center, r * (1f + (Glow - 1f) * 0.45f), Color.WithAlpha(Color.A * 0.25f * fade));
            }
            b.DrawCircle(center, MathF.Max(0.75f, r), Color.WithAlpha(Color.A * fade));
        }
    }
}
