using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Hazards;

/// <summary>
/// A piece of a broken block: keeps falling with the field it came from, is thrown a little apart and pulled
/// down, turns, and fades out over one beat, so the break ends on the next beat.
/// </summary>
public sealed class Shard : Component
{
    public const float GRAVITY = 9f;

    public Vector2 Velocity;
    public float Spin;
    /// <summary>How long the piece lives: the song's beat.</summary>
    public float Lifetime = 0.5f;

    private float age;
    private ShapeRenderer? picture;
    private float alpha = 1f;

    protected override void Awake()
    {
        picture = GetComponent<ShapeRenderer>();
        if (picture != null) alpha = picture.Color.A;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        age += dt;
        if (age >= Lifetime)
        {
            Destroy(GameObject);
            return;
        }
        Velocity.Y -= GRAVITY * dt;
        Transform.Position += Velocity * dt;
        Transform.Rotation += Spin * dt;
        if (picture != null) picture.Color = picture.Color.WithAlpha(alpha * (1f - age / Lifetime));
    }
}
