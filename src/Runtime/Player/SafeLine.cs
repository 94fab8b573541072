using System.Collections;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Numerics;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Player;

/// <summary>
/// One chart row: a line that falls at the row's speed carrying its blocks and splitter, flashes and
/// records the revive checkpoint when the dot crosses it, and removes itself once its blocks are gone.
/// </summary>
public sealed class SafeLine : Component
{
    public float TimeStamp;
    public int Index;
    public float ShockLevel { get; set; }
    /// <summary>World units per second along y: negative, the row falls.</summary>
    public float Velocity { get; set; }
    /// <summary>How fast the row falls, positive: the size of <see cref="Velocity"/>.</summary>
    public float FallSpeed => -Velocity;
    public bool IsTheLast { get; set; }
    public ImmutableArray<BlockInfo> BlockAtSpawnIndex = ImmutableArray<BlockInfo>.Empty;
    public bool HasSplitter;
    public List<GameObject> Children = new();

    private LineRenderer line = null!;

    protected override void Awake()
    {
        var drawn = GetComponent<LineRenderer>();
        if (drawn == null) throw new InvalidOperationException("A safe line needs a line renderer on its object");
        line = drawn;
    }

    // Falls one move a physics step from the first step after it started, as a routine waiting for steps
    // would, without one: rows come on nearly every beat.
    protected override void FixedUpdate()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector2(p.X, p.Y + Velocity * Time.FixedDeltaTime);
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < Children.Count; i++)
            if (Children[i] != null) return;
        Destroy(GameObject);
    }

    public void OnImpulsed()
    {
        if (line != null)
        {
            line.StartColor = new Color(1, 1, 1, 1);
            line.EndColor = new Color(1, 1, 1, 1);
            StartRoutine(Fade());
        }
        var gm = Persistent.Of(Engine).GameManager;
        gm.TimeStamp = TimeStamp;
        gm.BeatControllerIndex = IsTheLast ? Index + 1 : Index;
    }

    private IEnumerator Fade()
    {
        while (line.StartColor.A > 0.1f && line.EndColor.A > 0.1f)
        {
            var c = line.StartColor;
            c.A -= 0.1f;
            line.StartColor = c;
            line.EndColor = c;
            yield return Wait.FixedStep;
        }
    }
}
