namespace Lumora.Bench;

/// <summary>For what a measurement cannot go on without: a missing one stops the bench, saying what.</summary>
internal static class RequiredExtensions
{
    // A reference test: a destroyed engine object is still there, as a dereference would find it.
    public static T Required<T>(this T? value, string what) where T : class =>
        ReferenceEquals(value, null) ? throw new InvalidOperationException(what + " is missing") : value;
}
