using System.Collections.Generic;
using Korvan.AMVC;
using Lumora.Platform;

namespace Lumora.Runtime.Gameplay;

/// <summary>
/// A ring a little wider than its dot's hit circle (by <see cref="ScoreCard.GRAZE_MARGIN"/>). A hazard that
/// enters it while the dot can be hurt and leaves it again still armed, without the dot having been hit in
/// between, is a graze. A hazard that struck the dot is switched off by the hit, and the hit leaves the dot
/// shielded for a while, so neither it nor its neighbours of the moment count.
/// </summary>
public sealed class GrazeRing : Entity<GameplayApplication>
{
    /// <summary>The dot's collision handle, to see whether the dot can be hurt.</summary>
    public PlayerCollisionHandle? Dot;

    private readonly HashSet<Collider2D> near = new();

    private RunScore? Score => app != null && app.controller is GameplayController c ? c.Score : null;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!IsHazard(other) || Dot == null || Dot.Invincible) return;
        near.Add(other);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (!near.Remove(other)) return;
        // Gone (destroyed) or switched off by the hit: no graze.
        if (other == null || !other.Enabled || Dot == null || Dot.Invincible) return;
        var score = Score;
        if (score != null) score.OnGraze();
    }

    private static bool IsHazard(Collider2D c) => c.Layer == GameLayers.HAZARD && c.GameObject.CompareTag("Block");
}
