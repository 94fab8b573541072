using System.Numerics;

namespace Lumora.Platform;

/// <summary>
/// A burst of small shapes flying out from the object, fading and shrinking over their life.
/// Emits on enable when <see cref="PlayOnEnable"/>; destroys its object when done if asked.
/// Below high quality it emits fewer particles (none when <see cref="Decorative"/> at the lowest).
/// </summary>
public sealed class ParticleBurst : Renderer
{
    public int Count = 16;
    public float MinSpeed = 1f, MaxSpeed = 3f;
    public float Lifetime = 0.6f;
    public float StartSize = 0.15f, EndSize = 0f;
    public Color StartColor = Color.White;
    public Color EndColor = new(1, 1, 1, 0);
    /// <summary>World units per second squared, downwards when positive.</summary>
    public float Gravity;
    /// <summary>Slows particles down each second (0 none, 1 stops them within a second).</summary>
    public float Drag = 0.5f;
    public bool Squares;
    public bool PlayOnEnable = true;
    public bool DestroyWhenDone = true;
    /// <summary>Pure decoration: thinned below high quality.</summary>
    public bool Decorative = true;

    private struct Particle { public Vector2 Pos, Vel; public float Age, Rot, Spin; }
    // Only the first `alive` are particles.
    [KeptOnReuse] private Particle[] particles = Array.Empty<Particle>();
    private int alive;
    private bool played;

    public bool IsPlaying => alive > 0;

    protected internal override void OnEnable()
    {
        if (PlayOnEnable && !played) Emit(Count);
    }

    /// <summary>Emits n particles from the object's current position.</summary>
    public void Emit(int n)
    {
        played = true;
        int reduction = Math.Clamp(Engine.Platform.Quality.GlobalTextureMipmapLimit, 0, 2);
        if (Decorative && reduction > 0) n = reduction == 1 ? n / 2 : n / 4;
        if (alive + n > particles.Length) Array.Resize(ref particles, Math.Max(alive + n, particles.Length * 2));
        var origin = Transform.Position;
        var rng = Engine.Random;
        for (int i = 0; i < n; i++)
        {
            float a = rng.Range(0f, MathF.Tau);
            float s = rng.Range(MinSpeed, MaxSpeed);
            particles[alive++] = new Particle
            {
                Pos = origin,
                Vel = new Vector2(MathF.Cos(a), MathF.Sin(a)) * s,
                Rot = rng.Range(0f, 360f),
                Spin = rng.Range(-360f, 360f),
            };
        }
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        float damp = MathF.Max(0f, 1f - Drag * dt);
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= Lifetime) { particles[i--] = particles[--alive]; continue; }
            p.Vel = new Vector2(p.Vel.X * damp, p.Vel.Y * damp - Gravity * dt);
            p.Pos += p.Vel * dt;
            p.Rot += p.Spin * dt;
        }
        if (played && alive == 0 && DestroyWhenDone) Destroy(GameObject);
    }

    protected internal override void Draw(RenderContext ctx)
    {
        var b = ctx.Backend;
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref particles[i];
            float k = p.Age / Lifetime;
            float size = ctx.ToPixels(StartSize + (EndSize - StartSize) * k);
            if (size < 0.5f) continue;
            var c = Color.Lerp(StartColor, EndColor, k);
            var sp = ctx.ToScreen(p.Pos);
            if (Squares) b.DrawRect(sp, new Vector2(size, size), -p.Rot, c);
            else b.DrawCircle(sp, size / 2, c);
        }
    }
}
