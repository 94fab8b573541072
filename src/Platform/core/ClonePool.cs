namespace Lumora.Platform;

/// <summary>
/// Destroyed clones of one template, oldest first, each with the physics step it was parked at: a clone is
/// handed out only once a step has run since, so the contacts of its last life have ended.
/// </summary>
internal sealed class ClonePool
{
    public readonly GameObject Template;
    public readonly int Capacity;
    private readonly Queue<(GameObject Root, long Step)> parked = new();

    public ClonePool(GameObject template, TemplateLayout layout, int capacity)
    {
        Template = template;
        this.layout = layout;
        Capacity = capacity;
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
    public bool IsFull => parked.Count >= Capacity;
    /// <summary>Clones handed out again, and clones made fresh because none was ready.</summary>
    public long Reused, Made;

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
