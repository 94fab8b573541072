using System;
using System.Numerics;
using Lumora.Platform;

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
        float centreX = Camera.Main.ViewportToWorldPoint(new Vector2(0.5f, 0.5f)).X;
        Speed = centreX < Transform.Position.X ? -SwaySpeed : SwaySpeed;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var p = Transform.Position;
        float x = p.X + speedBuffer * dt;
        // Against a wall it stops: a block beyond the turn point would leave the dot's reach.
        if (x >= TURN_X) { x = TURN_X; speedBuffer = MathF.Min(speedBuffer, 0f); }
        else if (x <= -TURN_X) { x = -TURN_X; speedBuffer = MathF.Max(speedBuffer, 0f); }
        Transform.Position = new Vector2(x, p.Y);
        // The turn starts early enough that easing back through zero ends at the turn point, not past it.
        if (Speed > 0f && TURN_X - x <= Braking(MathF.Max(speedBuffer, 0f), dt)) Speed = -Speed;
        else if (Speed < 0f && x + TURN_X <= Braking(MathF.Max(-speedBuffer, 0f), dt)) Speed = -Speed;
        float step = ACCELERATION * dt;
        speedBuffer = speedBuffer < Speed ? MathF.Min(speedBuffer + step, Speed) : MathF.Max(speedBuffer - step, Speed);
    }

    // The way it still goes at this speed while easing to a stop, and one frame's move on top.
    private static float Braking(float speed, float dt) => speed * speed / (2f * ACCELERATION) + speed * dt;
}
