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

    /// <summary>The signed x velocity it eases towards: first towards the centre, flipped at each wall.</summary>
    public float Speed { get; private set; }

    private float speedBuffer;
    private int flipState;

    protected override void Start()
    {
        float centreX = Camera.Main.ViewportToWorldPoint(new Vector2(0.5f, 0.5f)).X;
        Speed = centreX < Transform.Position.X ? -SwaySpeed : SwaySpeed;
        flipState = 0;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector2(p.X + speedBuffer * dt, p.Y);
        float x = Transform.Position.X;
        if ((x >= 3f || x <= -3f) && flipState == 0)
        {
            Speed = -Speed;
            flipState = 1;
        }
        if (flipState == 1 && x > -3f && x < 3f) flipState = 0;
        float step = ACCELERATION * dt;
        speedBuffer = speedBuffer < Speed ? MathF.Min(speedBuffer + step, Speed) : MathF.Max(speedBuffer - step, Speed);
    }
}
