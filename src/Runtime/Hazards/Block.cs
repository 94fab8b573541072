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
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetActive(false);
    }

    /// <summary>Called by the end of the "Exit" animation.</summary>
    public void DestroyOnAnimationEnd() => Destroy(GameObject);
}
