using Lumora.Platform;

namespace Game.Tests.Platform.Physics;

/// <summary>Writes down the names of the colliders whose contacts began and ended, in the order reported.</summary>
internal sealed class TriggerContacts : Component
{
    public readonly List<string> Enters = new();
    public readonly List<string> Exits = new();
    /// <summary>Run on each begin, before it is written down; lets a test switch colliders off mid-pass.</summary>
    public Action<Collider2D>? OnEnter;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        Enters.Add(other.Name);
        OnEnter?.Invoke(other);
    }

    protected override void OnTriggerExit2D(Collider2D other) => Exits.Add(other.Name);
}
