using System.Numerics;
using Lumora.Platform;

namespace Lumora.Bench;

/// <summary>
/// Keeps the field at a number of the game's own bullets, as the densest stretch of a song would: each physics
/// step it makes, through the game's hazard budget, as many as have left, from the edges of the view at the
/// shipped speeds, heading across it, one in eight aimed at the dot. The bullets leave the way the game's do.
/// </summary>
public sealed class BulletStorm : Component
{
    /// <summary>The shipped charts' bullet speeds, world units a second.</summary>
    public const float MIN_SPEED = 1.6f, MAX_SPEED = 2.8f;
    private const float VIEW_HALF_WIDTH = 3.375f, VIEW_HALF_HEIGHT = 6f;

    public int Target;
    public GameObject? Bullet;
    public Transform? Dot;
    public int Seed = 4242;
    /// <summary>Bullets made since the start, and in the last step.</summary>
    public long Made;
    public int MadeLastStep;

    private Random? rng;

    protected override void FixedUpdate()
    {
        if (Bullet == null) return;
        rng ??= new Random(Seed);
        var budget = HazardBudget.Of(Engine);
        int n = budget.Admit(Engine, Target - budget.Alive);
        var aim = Dot != null ? Dot.Position : Vector2.Zero;
        for (int i = 0; i < n; i++)
        {
            var from = Edge(out var inward);
            Vector2 heading;
            if (i % 8 == 0) heading = Vector2.Normalize(aim - from);
            else
            {
                float turn = (float)(rng.NextDouble() - 0.5) * 2.1f;
                var (s, c) = MathF.SinCos(turn);
                heading = new Vector2(inward.X * c - inward.Y * s, inward.X * s + inward.Y * c);
            }
            float degrees = MathF.Atan2(-heading.X, heading.Y) * (180f / MathF.PI);
            var made = Instantiate(Bullet, from, degrees);
            var bullet = made != null ? made.GetComponent<Lumora.Runtime.Hazards.Bullet>() : null;
            if (bullet != null) bullet.Speed = MIN_SPEED + (float)rng.NextDouble() * (MAX_SPEED - MIN_SPEED);
        }
        Made += n;
        MadeLastStep = n;
    }

    /// <summary>A point on the view's edge, weighted by length, and the way into the view from it.</summary>
    private Vector2 Edge(out Vector2 inward)
    {
        float w = VIEW_HALF_WIDTH * 2, h = VIEW_HALF_HEIGHT * 2;
        float at = (float)rng!.NextDouble() * 2 * (w + h);
        if (at < w) { inward = -Vector2.UnitY; return new Vector2(-VIEW_HALF_WIDTH + at, VIEW_HALF_HEIGHT); }
        at -= w;
        if (at < w) { inward = Vector2.UnitY; return new Vector2(-VIEW_HALF_WIDTH + at, -VIEW_HALF_HEIGHT); }
        at -= w;
        if (at < h) { inward = Vector2.UnitX; return new Vector2(-VIEW_HALF_WIDTH, -VIEW_HALF_HEIGHT + at); }
        at -= h;
        inward = -Vector2.UnitX;
        return new Vector2(VIEW_HALF_WIDTH, -VIEW_HALF_HEIGHT + at);
    }
}
