/*
 * Checks the camera's shock: a sudden zoom that springs back to the resting size, with animations
 * on the fog and a flash overlay. Most tests load the gameplay scene, note the resting size, call
 * Shock and step until the size is exactly that again. The last test repeats the zoom in a bare
 * scene that has neither fog nor flash.
 */
using Game.Tests.Frame;
using Lumora.Platform;
using Xunit;
using Engine = Lumora.Platform.Engine;

namespace Game.Tests.Presentation;

public class CameraShockTests
{
    private static HeadlessHost GameplayScene()
    {
        var host = GameHarness.Start(extraScenes: ("Play", s => GameplayCameraContent.Build(s.Engine)));
        host.FrameTime = PresentationWorld.STEP;
        host.Load("Play");
        host.Step();
        return host;
    }

    private static Animator FogAnimator(HeadlessHost host) => host.Engine.FindWithTag("Fog Layer").Must().GetComponent<Animator>().Must();
    private static Animator FlashAnimator(HeadlessHost host) => host.Engine.FindWithTag("CamShockFlash").Must().GetComponent<Animator>().Must();
    /// <summary>
    /// An animator without a current clip counts as not playing.
    /// </summary>
    private static bool PlaysShock(Animator a) => a.CurrentClip?.Name == "Shock";

    /// <summary>Steps until the size is back at rest; returns the physics steps taken, or -1 if it never came back.</summary>
    private static int StepsUntilRest(HeadlessHost host, Camera cam, float rest, int budget = 60)
    {
        // The comparison is exact on purpose, as the spring must end on the resting size itself. A
        // size above it fails at once, so an overshoot can't be mistaken for a slow return.
        for (int i = 0; i <= budget; i++)
        {
            if (cam.OrthographicSize == rest) return i;
            Assert.True(cam.OrthographicSize < rest, $"the zoom went past the resting size at step {i}");
            host.Step();
        }
        return -1;
    }

    [Theory]
    // strength, zoom amount, flash plays
    [InlineData(0f, 0f, true)]
    [InlineData(2f, 0f, false)]
    [InlineData(3f, 0.75f, true)]
    [InlineData(4f, 1f, true)]
    public void A_shock_zooms_by_a_quarter_of_its_strength_and_springs_back_exactly(float strength, float zoom, bool flash)
    {
        // The rows show that strength 2 moves the fog alone, without zoom or flash, while strength
        // 0 still plays both animations.
        using var host = GameplayScene();
        var cam = host.MainCamera();
        var shock = cam.GetComponent<CameraShock>().Must();
        float rest = cam.OrthographicSize;
        Assert.Equal(5.8f * 960 / 540 * 0.5f, rest, 4);

        shock.Shock(strength);

        // The zoom drops by the amount, and its first way back happens at once.
        float expected = rest - zoom;
        // Each step back is a thirtieth of the zoom: strength 4 drops the size by 1 and regains
        // 0.0333 immediately. The sum is built up in the same way as the expected size so that the
        // exact comparison holds; with no zoom it goes straight to rest.
        if (expected + zoom / 30f < rest) expected += zoom / 30f;
        else expected = rest;
        Assert.Equal(expected, cam.OrthographicSize);
        Assert.True(PlaysShock(FogAnimator(host)), "fog");
        Assert.Equal(flash, PlaysShock(FlashAnimator(host)));

        int steps = StepsUntilRest(host, cam, rest);
        // One of the thirty parts is already done, which leaves about 29; the range allows for
        // rounding of the small float steps.
        if (zoom > 0f) Assert.InRange(steps, 27, 31);
        else Assert.Equal(0, steps);
        host.Step(10);
        Assert.Equal(rest, cam.OrthographicSize);
    }

    [Fact]
    public void A_shock_of_zero_cuts_a_zoom_short_and_the_cut_zoom_ends_without_overshooting()
    {
        using var host = GameplayScene();
        var cam = host.MainCamera();
        float rest = cam.OrthographicSize;
        cam.GetComponent<CameraShock>().Must().Shock(4f);
        host.Step(5);
        // By now about six thirtieths are regained, so the size is still some 0.8 below rest and
        // there is a zoom to cut short.
        Assert.True(cam.OrthographicSize < rest - 0.5f);

        cam.GetComponent<CameraShock>().Must().Shock(0f);
        Assert.Equal(rest, cam.OrthographicSize);
        // Forty steps are more than the cut zoom had left, so a spring that kept adding to the
        // size would show up here.
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            Assert.Equal(rest, cam.OrthographicSize);
        }
    }

    [Fact]
    public void A_paused_game_holds_the_zoom_where_it_is()
    {
        using var host = GameplayScene();
        var cam = host.MainCamera();
        float rest = cam.OrthographicSize;
        cam.GetComponent<CameraShock>().Must().Shock(4f);
        host.Step(3);
        float held = cam.OrthographicSize;
        host.Engine.Time.TimeScale = 0f;
        host.Step(20);
        Assert.Equal(held, cam.OrthographicSize);
        host.Engine.Time.TimeScale = 1f;
        // Some 26 steps should remain after the three before the pause. Had the pause used up its
        // 20 steps, far fewer would be left; a zoom that never returned gives -1 and fails too.
        Assert.True(StepsUntilRest(host, cam, rest) > 20);
    }

    [Theory]
    [InlineData(3f, 0.75f)]
    [InlineData(4f, 1f)]
    public void Without_fog_layer_or_flash_overlay_the_camera_still_zooms(float strength, float zoom)
    {
        using var host = PresentationWorld.Plain(scenes: ("Bare", e =>
        {
            var go = new GameObject(e, "Main Camera") { Tag = "MainCamera" };
            go.AddComponent<Camera>().OrthographicSize = 5f;
            go.AddComponent<CameraShock>();
        }));
        host.Load("Bare");
        host.Step();
        var cam = host.MainCamera();

        cam.GetComponent<CameraShock>().Must().Shock(strength);

        // No component fits the camera to the screen here, so the size of 5 set above is the
        // resting size.
        Assert.Equal(5f - zoom + zoom / 30f, cam.OrthographicSize);
        Assert.InRange(StepsUntilRest(host, cam, 5f), 27, 31);
    }
}
