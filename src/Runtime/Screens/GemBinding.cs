/*
 * Polls the profile's gem count rather than waiting to be told of changes, and compares it with
 * the last count seen to decide when to play the animation.
 */
using System.Globalization;
using Korvan.System;
using Lumora.Platform;

namespace Lumora.Runtime.Screens;

/// <summary>Writes the player's gem count into its text control every frame; a change bumps the counter.</summary>
public class GemBinding : Component
{
    public const string BUMP_CLIP = "Bump";

    private UIText? quantity;
    /// <summary>
    /// The int.MinValue start marks that no count was seen yet, so the first one appears without a
    /// bump.
    /// </summary>
    private int shown = int.MinValue;

    protected override void Awake() => quantity = GetComponent<UIText>();

    protected override void Update()
    {
        if (quantity == null) return;
        int gem = Persistent.Of(Engine).Profile.Gem;
        quantity.Text = gem.ToString(CultureInfo.InvariantCulture);
        if (gem == shown) return;
        if (shown != int.MinValue)
        {
            var animator = GetComponentInParent<Animator>();
            if (animator != null) animator.Play(BUMP_CLIP);
        }
        // Remembered even when no animator was found; a drop from 50 to 45 bumps once, not on
        // every later frame.
        shown = gem;
    }
}
