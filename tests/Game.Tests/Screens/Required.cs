using System.Diagnostics.CodeAnalysis;
using Xunit;

namespace Game.Tests.Screens;

/// <summary>Narrows what a test needs to be there, failing the test where it is missing.</summary>
public static class Required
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
