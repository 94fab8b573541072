using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Content;

/// <summary>
/// The main camera of a gameplay scene: fitted to the screen (<see cref="CameraResponsive"/>), shaken by
/// impacts (<see cref="CameraShock"/>), with the white "CamShockFlash" overlay it flashes. Build it first in
/// the scene, so the camera adaptation wakes before the player controls that read its limits.
/// </summary>
public static class GameplayCameraContent
{
    public const int FLASH_ORDER = WorldKit.FLASH_ORDER;
    /// <summary>A light wash over the view on a strike, not a flash: it lifts the lower half by about a fifth at most.</summary>
    public const float FLASH_PEAK = 0.04f;

    public static Camera Build(Engine engine)
    {
        var go = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.02f, 0.02f, 0.05f);
        go.AddComponent<CameraResponsive>();
        go.AddComponent<CameraShock>();

        // A child of the camera, so it covers the view wherever the camera goes; large enough for any zoom.
        var flash = new GameObject(engine, "CamShockFlash", go.Transform) { Tag = CameraShock.FLASH_TAG };
        WorldKit.Shape(flash, ShapeKind2D.Rectangle, new Vector2(40f, 40f), Color.White.WithAlpha(0f), FLASH_ORDER);
        var animator = flash.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("Shock", 0.3f)
            .WithTrigger(CameraShock.SHOCK_TRIGGER)
            .Add(AnimationTrack.Alpha(0f, FLASH_PEAK, 0.04f, Ease.OutQuad))
            .Add(AnimationTrack.Alpha(FLASH_PEAK, 0f, 0.26f, Ease.OutCubic, 0.04f)));
        return cam;
    }
}
