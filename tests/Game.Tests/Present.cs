using System.Diagnostics.CodeAnalysis;
using Xunit;

namespace Game.Tests;

/// <summary>
/// "This must be there" for a looked-up value: fails the test when it is missing and hands it back
/// non-null, so a test can go on without a null-forgiving operator.
/// </summary>
internal static class Present
{
    public static T Must<T>([NotNull] this T? value) where T : class
    {
        Assert.NotNull(value);
        return value;
    }

    public static T Must<T>([NotNull] this T? value) where T : struct
    {
        Assert.NotNull(value);
        return value.Value;
    }
}
