using System.Diagnostics.CodeAnalysis;

namespace Lumora.Platform;

/// <summary>
/// Base of everything the engine owns (objects and components). A destroyed object compares
/// equal to null, so game code can ask "does it still exist" with <c>x != null</c> or <see cref="IsAlive"/>.
/// The null-conditional operators (<c>?.</c>, <c>??</c>) bypass this rule: use explicit checks.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool pendingDestroy;

    /// <summary>False once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsAlive => !destroyed;

    public static bool Alive([NotNullWhen(true)] EngineObject? o) => o is not null && !o.destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aMissing = a is null || a.destroyed;
        bool bMissing = b is null || b.destroyed;
        if (aMissing || bMissing) return aMissing && bMissing;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && destroyed;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
