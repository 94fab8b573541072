/*
 * Checks that background layers move by a set share of the camera's movement. The first test uses
 * one mover in a bare scene with factors from 0 to 1, the second the real hub layers after a
 * gameplay scene brings in a new camera. Both step once with the camera at rest before moving it,
 * and once more so the layers can follow.
 */
using System.Numerics;
using Game.Tests.Frame;
using Korvan.System;
using Lumora.Platform;
using Xunit;
using Engine = Lumora.Platform.Engine;

namespace Game.Tests.Presentation;

public class BackgroundLayerMoverTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    [InlineData(1f)]
    public void A_layer_moves_by_its_factor_of_the_camera_movement(float speed)
    {
        using var host = PresentationWorld.Plain(scenes: ("Sky", e =>
        {
            new GameObject(e, "Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            var layer = new GameObject(e, "Layer");
            layer.Transform.LocalPosition = new Vector2(1f, 2f);
            layer.AddComponent<BackgroundLayerMover>().speed = speed;
        }));
        host.Load("Sky");
        host.Step();
        var cam = host.MainCamera();
        var layer = host.Engine.FindFirst<BackgroundLayerMover>().Must().Transform;

        cam.Transform.Position = new Vector2(2f, -4f);
        host.Step();

        // At a factor of 0.5 the camera's move by (2, -4) takes the layer from (1, 2) to (2, 0);
        // at 0 it stays put.
        Assert.Equal(1f + 2f * speed, layer.Position.X, 5);
        Assert.Equal(2f - 4f * speed, layer.Position.Y, 5);
    }

    [Fact]
    public void The_hub_layers_follow_the_camera_of_each_newly_loaded_scene_by_their_own_factors()
    {
        using var host = GameHarness.Start(extraScenes: ("Play", s => GameplayCameraContent.Build(s.Engine)));
        var bg = Persistent.Instance.BackgroundController;
        Assert.NotNull(bg);
        // Read before the new scene loads, so a layer that jumped when the camera changed would
        // fail below.
        Vector2 front = bg.FrontLayer.Must().Transform.Position, back = bg.BackLayer.Must().Transform.Position, fog = bg.Fog.Must().Transform.Position;

        host.Load("Play");
        host.Step();
        var cam = host.MainCamera();
        var at = new Vector2(0.5f, -1.3f);
        cam.Transform.Position = at;
        host.Step();

        // The camera's whole position counts as its movement here, so the new camera is expected
        // to start at the origin. The fog, with a factor of 1, keeps pace with it.
        AssertNear(front + at * 0.7f, bg.FrontLayer.Transform.Position);
        AssertNear(back + at * 0.9f, bg.BackLayer.Transform.Position);
        AssertNear(fog + at, bg.Fog.Transform.Position);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-5f, $"expected {expected}, was {actual}");
    }
}
