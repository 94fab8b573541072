using System.Numerics;
using Korvan.System;
using Lumora.Platform;

/// <summary>A chart obstacle: enters and leaves by height; a touch costs the dot a life.</summary>
public class Block : Component
{
    public const float ENTRANCE_HEIGHT = 8f;
    public const float EXIT_HEIGHT = -2f;

    public GameObject dangerSign;

    private int animState;
    private Animator animator;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        if (dangerSign != null && Persistent.Instance.GameManager.TutorialMode)
            Instantiate(dangerSign, new Vector2(0f, 0.35f), 0f, Transform);
    }

    protected override void FixedUpdate()
    {
        float y = Transform.Position.Y;
        if (y < ENTRANCE_HEIGHT && animState == 0)
        {
            animState = 1;
            animator?.SetTrigger("Entrance");
        }
        if (y < EXIT_HEIGHT && animState == 1)
        {
            animState = 2;
            animator?.SetTrigger("Exit");
        }
    }

    /// <summary>Called by the end of the "Exit" animation.</summary>
    public void DestroyOnAnimationEnd() => Destroy(GameObject);
}
