/*
 * Checks the components that fit a backdrop and a particle field to the camera's view. PhoneWith
 * creates the camera before the test's own objects, and the results are read after one step.
 */
using System.Numerics;
using Lumora.Platform;
using Xunit;
using Engine = Lumora.Platform.Engine;

namespace Game.Tests.Presentation;

public class ScreenFitTests
{
    private static HeadlessHost PhoneWith(Action<Engine> build) => PresentationWorld.Plain(1080, 1920, ("Fit", e =>
    {
        var cam = new GameObject(e, "Main Camera") { Tag = "MainCamera" };
        // This is half the view's height: 5.8 * 1920 / 1080 is about 10.31 units, halved to 5.16,
        // which makes the view 5.8 units wide.
        cam.AddComponent<Camera>().OrthographicSize = 5.8f * 1920 / 1080 * 0.5f;
        build(e);
    }));

    [Fact]
    public void A_background_ten_units_wide_is_stretched_to_one_and_a_half_views_keeping_its_authored_scale()
    {
        using var host = PhoneWith(e =>
        {
            var go = new GameObject(e, "Backdrop");
            go.Transform.LocalScale = new Vector2(2f, 3f);
            go.AddComponent<ShapeRenderer>().Size = new Vector2(10f, 20f);
            go.AddComponent<BackgroundResponsive>();
        });
        host.Load("Fit");
        host.Step();

        var scale = host.Engine.FindFirst<BackgroundResponsive>().Must().Transform.LocalScale;
        // The factor 0.87 is 5.8 / 10 * 1.5, and the authored scale of 2 makes it 1.74. Upwards,
        // 10.31 / 20 * 1.5 * 3 gives 2.32.
        Assert.Equal(0.87f * 2f, scale.X, 4);
        Assert.Equal(5.8f * 1920 / 1080 / 20f * 1.5f * 3f, scale.Y, 4);
    }

    [Fact]
    public void A_particle_field_is_fitted_to_the_view_without_margin_and_started_after_the_first_frame()
    {
        using var host = PhoneWith(e =>
        {
            var mesh = new GameObject(e, "Mesh").AddComponent<ShapeRenderer>();
            mesh.Size = new Vector2(2f, 4f);
            var go = new GameObject(e, "Field");
            var field = go.AddComponent<ParticleField>();
            field.ShapeSize = mesh.Size;
            go.AddComponent<ParticleFieldResponsive>().meshFilter = mesh;
        });
        host.Load("Fit");
        var field = host.Engine.FindFirst<ParticleField>();
        Assert.NotNull(field);
        // Loading alone must not start the field; that happens during the step below.
        Assert.False(field.IsPlaying);

        host.Step();

        Assert.True(field.IsPlaying);
        // The area equals the view itself, without the backdrop's factor of 1.5.
        Assert.Equal(5.8f, field.Area.X, 4);
        Assert.Equal(5.8f * 1920 / 1080, field.Area.Y, 4);
    }
}
