using Game.Tests.Frame;
using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Presentation;

/// <summary>The fog rises from the bottom of the view without a hard line across the screen.</summary>
public class FogEdgeTests
{
    private const float EPSILON = 0.001f;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(768, 1024)]
    public void No_fog_band_shows_a_hard_top_edge_inside_the_view(int width, int height)
    {
        using var host = GameHarness.Start(width: width, height: height);
        host.StepSeconds(2.1);
        var camera = host.Engine.Rendering.MainCamera;
        Assert.NotNull(camera);
        float viewBottom = camera.Transform.Position.Y - camera.OrthographicSize;
        var shapes = new List<ShapeRenderer>();
        Persistent.Instance.BackgroundController.Must().Fog.Must().GameObject.GetComponentsInChildren(shapes);
        var bands = shapes.Where(s => s.Shape == ShapeKind2D.Rectangle && s.GameObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(bands);

        foreach (var band in bands.Where(b => !b.FadeToTop))
            Assert.True(Top(band) <= viewBottom + EPSILON, $"{band.Name} ends in a hard edge at y {Top(band)}, above the view's bottom {viewBottom}");
        var fading = bands.Where(b => b.FadeToTop).ToList();
        Assert.NotEmpty(fading);
        // Where the mist thins out from, the view's edge or a solid band meets it, so no gap opens below it.
        foreach (var band in fading)
            Assert.True(Bottom(band) <= viewBottom + EPSILON, $"{band.Name} starts at y {Bottom(band)}, above the view's bottom {viewBottom}");
    }

    private static float Top(ShapeRenderer s) => s.Transform.Position.Y + s.Size.Y * s.Transform.LossyScale.Y / 2;
    private static float Bottom(ShapeRenderer s) => s.Transform.Position.Y - s.Size.Y * s.Transform.LossyScale.Y / 2;
}
