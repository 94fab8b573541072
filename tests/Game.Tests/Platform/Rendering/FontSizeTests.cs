using Lumora.Platform.Raylib;
using Xunit;

namespace Game.Tests.Platform.Rendering;

/// <summary>The window draws text from a font rasterised at or just above the size shown, never blown up from a smaller one.</summary>
public class FontSizeTests
{
    [Theory]
    [InlineData(10f, 24)]
    [InlineData(24f, 24)]
    [InlineData(24.5f, 48)]
    [InlineData(40f, 48)]
    [InlineData(72f, 96)]
    [InlineData(120f, 160)]
    [InlineData(160f, 160)]
    public void Text_is_drawn_from_the_smallest_rasterised_size_at_or_above_it(float shown, int rasterised)
    {
        Assert.Equal(rasterised, RaylibRenderer.FontSizeFor(shown));
    }

    [Fact]
    public void Text_larger_than_every_size_uses_the_largest()
    {
        var sizes = RaylibRenderer.FontSizes;
        Assert.Equal(sizes[^1], RaylibRenderer.FontSizeFor(sizes[^1] * 3f));
    }

    [Fact]
    public void Sizes_rise_and_reach_the_large_countdown_digits()
    {
        var sizes = RaylibRenderer.FontSizes;
        for (int i = 1; i < sizes.Length; i++) Assert.True(sizes[i] > sizes[i - 1]);
        Assert.True(sizes[^1] >= 150, "the largest rasterised size should cover big headings without scaling up");
    }
}
