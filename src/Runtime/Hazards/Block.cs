using System.Numerics;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Hazards;

/// <summary>A chart obstacle: enters and leaves by height; a touch costs the dot a life.</summary>
public class Block : Component
{
    /// <summary>
    /// The farthest a sliding or swaying block's centre goes from the middle: its body ends at the side wall, inside
    /// the field the dot can reach, so it stays on screen and in the way. Gravity and moving blocks are plain-sized.
    /// </summary>
    public const float TURN_X = Korvan.Player.PlayerControl.FIELD_HALF_WIDTH - FieldGeometry.PLAIN_WIDTH / 2f;

    public const float ENTRANCE_HEIGHT = 8f;
    public const float EXIT_HEIGHT = -2f;

    public GameObject? dangerSign;
    /// <summary>How fast the block's row falls, and the song's beat: set when the row is made, for the pieces of a break.</summary>
    public float FallSpeed;
    public float BeatSeconds = 0.5f;
    /// <summary>A break cuts the block into pieces about this wide (at least three).</summary>
    public const float PIECE_WIDTH = 0.15f;

    private int animState;
    private Animator? animator;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        if (dangerSign != null && Persistent.Of(Engine).GameManager.TutorialMode)
            Instantiate(dangerSign, new Vector2(0f, 0.35f), 0f, Transform);
    }

    protected override void FixedUpdate()
    {
        // Gone out: nothing more to start.
        if (animState == 2) return;
        float y = Transform.Position.Y;
        if (y < ENTRANCE_HEIGHT && animState == 0)
        {
            animState = 1;
            if (animator != null) animator.SetTrigger("Entrance");
        }
        if (y < EXIT_HEIGHT && animState == 1)
        {
            animState = 2;
            if (animator != null) animator.SetTrigger("Exit");
        }
    }

    /// <summary>
    /// A hit: the block breaks into shards of its own neon where it was. Only its picture goes: the block
    /// rides on with its row, which removes itself once its blocks have left.
    /// </summary>
    public void Shatter()
    {
        var template = Engine.Resources.LoadTemplate(PopOnHit.SHARDS);
        // The first shape is the body's fill, drawn in the block's neon.
        var body = GetComponentInChildren<ShapeRenderer>();
        if (template != null)
        {
            var neon = (body != null ? body.Color : Color.White).WithAlpha(1f);
            var shards = Instantiate(template, Transform.Position);
            // Nothing is made while the scene is being torn down.
            if (shards != null)
            {
                var burst = Required.Part(shards.GetComponent<ParticleBurst>(), "The shards template has no ParticleBurst");
                burst.StartColor = neon;
                burst.EndColor = neon.WithAlpha(0f);
            }
        }
        if (body != null) Break(body);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetActive(false);
    }

    /// <summary>Cuts the block's body into slices of its own shape, which fall on with the field and fade on the beat.</summary>
    private void Break(ShapeRenderer body)
    {
        var size = new Vector2(System.MathF.Abs(body.Size.X * body.Transform.LossyScale.X), System.MathF.Abs(body.Size.Y * body.Transform.LossyScale.Y));
        int n = System.Math.Max(3, (int)System.MathF.Round(size.X / PIECE_WIDTH));
        float slice = size.X / n;
        var rng = Engine.Random;
        var at = body.Transform.Position;
        for (int i = 0; i < n; i++)
        {
            float offset = (i + 0.5f) * slice - size.X / 2f;
            var piece = new GameObject(Engine, "Piece");
            piece.Transform.Position = at + new Vector2(offset, 0f);
            var shape = piece.AddComponent<ShapeRenderer>();
            shape.Shape = ShapeKind2D.RoundedRectangle;
            shape.Size = new Vector2(slice - 0.02f, size.Y);
            shape.CornerRadius = System.MathF.Min(body.CornerRadius, slice / 2f);
            shape.Color = body.Color.WithAlpha(1f);
            shape.SortingOrder = body.SortingOrder;
            var shard = piece.AddComponent<Shard>();
            // Outwards from the middle and a little up, on top of the row's fall.
            shard.Velocity = new Vector2(offset * 3f + rng.Range(-0.3f, 0.3f), -FallSpeed + rng.Range(0.8f, 1.8f));
            shard.Spin = rng.Range(-240f, 240f);
            shard.Lifetime = BeatSeconds;
        }
    }

    /// <summary>Called by the end of the "Exit" animation.</summary>
    public void DestroyOnAnimationEnd() => Destroy(GameObject);
}
