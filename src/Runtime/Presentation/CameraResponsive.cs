using System;
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Presentation;

/// <summary>
/// Fits the orthographic camera on its object to the screen on creation: 5.8 world units across on every
/// screen but a 3:4 tablet, where the height follows from a 15-unit base. Then works out how far the camera
/// may travel up and down so the view stays inside the world band y = -6.5 to 6.5. Must wake before the
/// player controls of its scene, which read the limits.
/// </summary>
public class CameraResponsive : Component
{
    public const float WORLD_TOP = FieldGeometry.WORLD_TOP;
    public const float WORLD_BOTTOM = -6.5f;

    /// <summary>The world units a phone screen shows across.</summary>
    public const float PHONE_VIEW_WIDTH = 5.8f;

    public float MaxWidth = PHONE_VIEW_WIDTH;
    public float MaxHeight = 15f;


    /// <summary>The same 3:4 rule that picks the tablet menu.</summary>
    public static bool IsTabletRatio(float ratio) => GameManager.IsTabletRatio(ratio);

    protected override void Awake()
    {
        MaxWidth = PHONE_VIEW_WIDTH;
        MaxHeight = 15f;
        var cam = GetComponent<Camera>();
        if (cam == null)
        {
            Log.Warning($"{this}: has no camera on its object to fit");
            return;
        }
        float width = Engine.Platform.ScreenWidth;
        float height = Engine.Platform.ScreenHeight;
        if (width <= 0f || height <= 0f) return;
        float r = width / height;
        if (IsTabletRatio(r))
        {
            Log.Warning("iPAD" + Scenes.ActiveScene.Name);
            cam.OrthographicSize = MaxHeight * width / height * 0.5f;
        }
        else cam.OrthographicSize = MaxWidth * height / width * 0.5f;

        var main = Engine.Rendering.MainCamera;
        if (main == null) main = cam;
        Log.Info(main.PixelWidth + ":" + main.PixelHeight);
        var game = GameContext.Of(Engine);
        game.PlayView.Reset(cam.Transform.Position, MaxWidth, WORLD_TOP, WORLD_BOTTOM);
        game.TopVerticalDelta = WORLD_TOP - cam.ViewportToWorldPoint(new Vector2(1f, 1f)).Y;
        game.BottomVerticalDelta = WORLD_BOTTOM - cam.ViewportToWorldPoint(Vector2.Zero).Y;
        Log.Info(game.TopVerticalDelta + ":" + game.BottomVerticalDelta);
    }
}
