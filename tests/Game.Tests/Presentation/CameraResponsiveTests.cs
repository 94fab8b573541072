/*
 * Checks the camera size chosen for various screen shapes and the vertical limits that follow from
 * it. Fitted builds a one-camera scene and loads it, which runs the fit; the tests then read the
 * camera, the component, the static limits and the log.
 */
using Game.Tests.Frame;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Presentation;

/// <summary>The vertical limits are static, shared with the game's tests.</summary>
public class CameraResponsiveTests
{
    private static HeadlessHost Fitted(int width, int height)
    {
        var host = PresentationWorld.Plain(width, height, ("Level 1", e =>
        {
            var go = new GameObject(e, "Main Camera") { Tag = "MainCamera" };
            go.AddComponent<Camera>().OrthographicSize = 2f;
            var fit = go.AddComponent<CameraResponsive>();
            // Values unlike the expected 5.8 and 15, so the test shows that the component replaces
            // whatever the scene gave it.
            fit.MaxWidth = 9f;
            fit.MaxHeight = 30f;
        }));
        host.Load("Level 1");
        return host;
    }

    [Theory]
    [InlineData(1536, 2048, true, 5.625f)]
    [InlineData(1080, 1440, true, 5.625f)]
    [InlineData(745, 1000, true, 5.5875f)]
    [InlineData(741, 1000, true, 5.5575f)]
    [InlineData(759, 1000, true, 5.6925f)]
    [InlineData(730, 1000, false, 3.9726f)]
    [InlineData(761, 1000, false, 3.8108f)]
    [InlineData(1080, 1920, false, 5.1556f)]
    [InlineData(540, 960, false, 5.1556f)]
    public void The_camera_fits_each_screen_shape_and_keeps_the_view_inside_the_world_band(int width, int height, bool tablet, float size)
    {
        using var host = Fitted(width, height);
        var cam = host.MainCamera();
        var fit = cam.GetComponent<CameraResponsive>().Must();

        // Rows with a width-to-height ratio from 0.741 to 0.759 expect the tablet size, 7.5 times
        // the ratio: 5.625 at 3:4. The others expect a view 5.8 wide, so 2.9 divided by the ratio:
        // 5.1556 at 9:16.
        Assert.Equal(size, cam.OrthographicSize, 3);
        Assert.Equal(5.8f, fit.MaxWidth);
        Assert.Equal(15f, fit.MaxHeight);
        Assert.Equal(tablet, host.Logged("iPADLevel 1", LogLevel.Warning));
        if (!tablet) Assert.Equal(5.8f, cam.HalfWidth * 2f, 4);
        // View and travel together reach 6.5 up and down: a size of 5.1556 leaves the camera
        // 1.3444 each way.
        Assert.Equal(6.5f - size, CameraResponsive.TopVerticalDelta, 3);
        Assert.Equal(-(6.5f - size), CameraResponsive.BottomVerticalDelta, 3);
        Assert.True(host.Logged($"{width}:{height}", LogLevel.Info));
        Assert.True(host.Logged($"{CameraResponsive.TopVerticalDelta}:{CameraResponsive.BottomVerticalDelta}", LogLevel.Info));
    }

    [Fact]
    public void A_camera_off_the_origin_counts_its_own_height_in_the_limits()
    {
        using var host = PresentationWorld.Plain(1080, 1920, ("Level 1", e =>
        {
            var go = new GameObject(e, "Main Camera") { Tag = "MainCamera" };
            go.Transform.LocalPosition = new System.Numerics.Vector2(0f, 1f);
            go.AddComponent<Camera>();
            go.AddComponent<CameraResponsive>();
        }));
        host.Load("Level 1");
        // At 9:16 the room is 1.344 each way; the camera's height of 1 is taken off both limits,
        // giving 0.344 and -2.344.
        Assert.Equal(0.344f, CameraResponsive.TopVerticalDelta, 3);
        Assert.Equal(-2.344f, CameraResponsive.BottomVerticalDelta, 3);
    }
}
