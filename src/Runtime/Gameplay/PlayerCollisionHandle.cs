/*
 * Sorts the dot's trigger contacts by the other object's tag and passes the outcome to the
 * gameplay controller: a Block reports damage, a SafeLine gives its impulse, a Splitter splits
 * control. The touched collider is then switched off so that it acts once. Invincibility has no
 * flag of its own: it is the dot's own collider being disabled, and a routine enables it again
 * after INVINCIBLE_SECONDS.
 */
using System.Collections;
using Korvan.AMVC;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Gameplay;

/// <summary>Decides what a contact of a dot means and owns the dot's short invincibility after a hit.</summary>
public sealed class PlayerCollisionHandle : View<GameplayApplication>
{
    public const float INVINCIBLE_SECONDS = 1.5f;

    /// <summary>
    /// A mirror dot reports its block hits as such, but never starts a split.
    /// </summary>
    public bool IsMirror;
    public GameObject? ShieldVisual;

    private Collider2D? body;

    protected override void Awake() => body = GetComponent<Collider2D>();

    protected override void Start()
    {
        if (ShieldVisual != null) ShieldVisual.SetActive(true);
    }

    public bool Invincible
    {
        // GrazeRing reads this to tell whether the dot can be hurt. A dot without a collider
        // always reads as not invincible.
        get => body != null && !body.Enabled;
        set
        {
            if (value)
            {
                if (ShieldVisual != null) ShieldVisual.SetActive(true);
                StartRoutine(EndInvincibility());
            }
            else if (ShieldVisual != null) ShieldVisual.SetActive(false);
            if (body != null) body.Enabled = !value;
        }
    }

    private IEnumerator EndInvincibility()
    {
        yield return Wait.Seconds(INVINCIBLE_SECONDS);
        // Goes through the setter, so the shield is hidden and the collider enabled together.
        Invincible = false;
    }

    private GameplayApplication Game => Required.Part(app, "No gameplay application is loaded");

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var gm = Persistent.Of(Engine).GameManager;
        if (other.GameObject.CompareTag("Block"))
        {
            Game.controller.OnDamaged(IsMirror);
            // GrazeRing takes a disabled hazard collider as a hit, so this also keeps the block
            // from counting as a graze.
            other.Enabled = false;
            var block = other.GetComponent<Block>();
            if (block != null) block.Shatter();
            var bullet = other.GetComponent<PopOnHit>();
            if (bullet != null) bullet.Pop();
        }
        if (other.GameObject.CompareTag("SafeLine"))
        {
            var line = other.GetComponent<SafeLine>();
            if (line == null) throw new InvalidOperationException($"{other.GameObject.Name} is tagged SafeLine without being one");
            line.OnImpulsed();
            // Reaching the line with its splitter still untaken costs damage as well as the split.
            if (line.HasSplitter && !IsMirror)
            {
                Game.controller.OnDamaged(false);
                Game.controller.OnControlSplit();
            }
            Burst(gm);
            Shock(line.ShockLevel);
            other.Enabled = false;
        }
        if (other.GameObject.CompareTag("Splitter"))
        {
            Burst(gm);
            Shock(3f);
            other.Enabled = false;
            var splitter = other.GetComponent<Splitter>();
            // The splitter has been taken, so the line must not damage and split again when the
            // dot reaches it.
            if (splitter != null && splitter.Line != null) splitter.Line.HasSplitter = false;
            if (!IsMirror) Game.controller.OnControlSplit();
        }
    }

    private void Burst(GameManager gm)
    {
        if (gm.Burst != null) Instantiate(gm.Burst, Transform.Position);
    }

    private void Shock(float level)
    {
        // The shake is skipped when there is no main camera or it carries no CameraShock.
        var cam = Engine.Rendering.MainCamera;
        var shock = cam != null ? cam.GetComponent<CameraShock>() : null;
        if (shock != null) shock.Shock(level);
    }
}
