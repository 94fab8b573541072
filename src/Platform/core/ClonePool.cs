namespace Lumora.Platform;

/// <summary>
/// Destroyed clones of one template, oldest first, each with the physics step it was parked at: a clone is
/// handed out only once a step has run since, so the contacts of its last life have ended.
/// It keeps as many as the template has had out at once lately (this window of steps and the last), so a
/// dense field is refilled from it however many leave in a step, and a field that thins lets the spare go.
/// </summary>
internal sealed class ClonePool
{
    /// <summary>Physics steps over which the most clones out at once is measured: 10 s at the game's step.</summary>
    public const int DEMAND_WINDOW_STEPS = 500;

    public readonly GameObject Template;
    private readonly Queue<(GameObject Root, long Step)> parked = new();
    private long windowStart;
    private int live, peak, lastPeak;

    public ClonePool(GameObject template, TemplateLayout layout)
    {
        Template = template;
        this.layout = layout;
    }

    private TemplateLayout layout;

    /// <summary>The template's layout, made again if it has changed shape; null when its clones can no longer be reset.</summary>
    public TemplateLayout? Layout
    {
        get
        {
            if (!layout.Describes(Template)) layout = TemplateLayout.Of(Template);
            return layout.Refusal == null ? layout : null;
        }
    }

    public int Count => parked.Count;
    /// <summary>Clones handed out again, and clones made fresh because none was ready.</summary>
    public long Reused, Made;

    /// <summary>The most clones out at once in this window and the last: as many as the pool keeps.</summary>
    public int Demand => Math.Max(peak, lastPeak);

    /// <summary>A clone of the template was handed out, made fresh or reused.</summary>
    public void HandedOut(long stepNow)
    {
        Roll(stepNow);
        if (++live > peak) peak = live;
    }

    /// <summary>A clone came back destroyed; true when the pool keeps it (<see cref="Park"/> it), false when it is spare.</summary>
    public bool Returned(long stepNow)
    {
        Roll(stepNow);
        if (live > 0) live--;
        return parked.Count < Demand;
    }

    public void Park(GameObject root, long step) => parked.Enqueue((root, step));

    public bool TryTake(long stepNow, out GameObject root)
    {
        if (parked.TryPeek(out var next) && next.Step < stepNow)
        {
            parked.Dequeue();
            root = next.Root;
            return true;
        }
        root = null!;
        return false;
    }

    private void Roll(long stepNow)
    {
        if (stepNow - windowStart < DEMAND_WINDOW_STEPS) return;
        // A window with no hand-outs at all still counts as one: a long quiet spell forgets the old peak.
        lastPeak = stepNow - windowStart < 2 * DEMAND_WINDOW_STEPS ? peak : live;
        peak = live;
        windowStart = stepNow;
        // What demand no longer covers goes to the collector, oldest first.
        while (parked.Count > Demand) parked.Dequeue();
    }
}

/// <summary>What a template keeps for reuse (its pool), or the root of one of its clones (where it returns, and what the cloner made for it).</summary>
internal sealed class ReuseLink
{
    /// <summary>On a template: its destroyed clones waiting to be reused.</summary>
    public ClonePool? Pool;
    /// <summary>On a clone's root: the pool it goes back to once destroyed.</summary>
    public ClonePool? ReturnsTo;
    /// <summary>On a clone's root: the arrays, lists and records the cloner made for it, which the next copy may refill.</summary>
    public object[]? Made;
}
