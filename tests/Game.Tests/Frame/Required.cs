using Xunit;

namespace Game.Tests.Frame;

/// <summary>For lookups a test relies on: a missing result fails the test where it was asked for.</summary>
internal static class RequiredExtensions
{
    // A reference test, as a dereference would make: a destroyed engine object is still there.
    public static T Required<T>(this T? value) where T : class
    {
        Assert.NotNull(value);
        return value;
    }
}
