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

    public ClonePool(GameObject template, int capacity)
    {
        Template = template;
        Capacity = capacity;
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
