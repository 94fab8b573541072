using System;
using System.Numerics;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Hazards;

/// <summary>A block that sways from wall to wall, easing through each turn.</summary>
public sealed class MovingBlock : Block
{
    public const float ACCELERATION = 12f;
    /// <summary>A moving block sways at this share of its row's fall speed.</summary>
    public const float SWAY_PER_FALL = 0.5f;

    /// <summary>World units per second sideways, never negative; the spawner sets it.</summary>
    public float SwaySpeed { get; set; }

    /// <summary>The signed x velocity it eases towards: first towards the centre, flipped before each wall.</summary>
    public float Speed { get; private set; }

    private float speedBuffer;

    protected override void Start()
    {
        float centreX = GameContext.Of(Engine).PlayView.Centre.X;
        Speed = centreX < Transform.Position.X ? -SwaySpeed : SwaySpeed;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var p = Transform.Position;
        float x = p.X + speedBuffer * dt;
        // Never past the turn point: a block beyond it would leave the dot's reach.
        if (x >= TURN_X) { x = TURN_X; speedBuffer = MathF.Min(speedBuffer, 0f); }
        else if (x <= -TURN_X) { x = -TURN_X; speedBuffer = MathF.Max(speedBuffer, 0f); }
        Transform.Position = new Vector2(x, p.Y);
        // The turn starts when easing back at the usual rate would only just stop it at the wall.
        float ahead = speedBuffer > 0f ? TURN_X - x : x + TURN_X;
        float speed = MathF.Abs(speedBuffer);
        if (speedBuffer != 0f && MathF.Sign(Speed) == MathF.Sign(speedBuffer)
            && ahead <= speed * speed / (2f * ACCELERATION) + speed * dt) Speed = -Speed;
        if (speedBuffer != 0f && MathF.Sign(Speed) != MathF.Sign(speedBuffer))
        {
            // Turning: brake just hard enough to come to rest on the turn point, then ease away from it.
            float brake = ahead > 1e-4f ? speed * speed / (2f * ahead) * dt : speed;
            speedBuffer = speedBuffer > 0f ? MathF.Max(speedBuffer - brake, 0f) : MathF.Min(speedBuffer + brake, 0f);
            return;
        }
        float step = ACCELERATION * dt;
        speedBuffer = speedBuffer < Speed ? MathF.Min(speedBuffer + step, Speed) : MathF.Max(speedBuffer - step, Speed);
    }
}
