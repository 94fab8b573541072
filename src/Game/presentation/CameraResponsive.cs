/*
 * Does all its work once, in Awake, where order matters: the camera's size is set first, because
 * the two static deltas are measured from the view corners it produces.
 */
using System;
using System.Numerics;
using Lumora.Platform;

/// <summary>Fits the orthographic camera to the screen's shape and computes how far it may travel up and down.</summary>
public class CameraResponsive : Component
{
    public float MaxWidth = 5.8f;
    public float MaxHeight = 15f;

    public static float TopVerticalDelta;
    public static float BottomVerticalDelta;

    protected override void Awake()
    {
        MaxWidth = 5.8f;
        MaxHeight = 15f;
        var cam = GetComponent<Camera>();
        float width = Engine.Platform.ScreenWidth, height = Engine.Platform.ScreenHeight;
        float r = width / height;
        // Within 0.01 of 3:4 the size comes from MaxHeight: 15 * 0.75 * 0.5 = 5.625. Other shapes
        // keep MaxWidth units visible across: 1080x1920 gives 5.8 * 1920 / 1080 * 0.5, about 5.16.
        if (MathF.Abs(r - 0.75f) < 0.01f)
        {
            Log.Warning("iPAD" + Scenes.ActiveScene.Name);
            cam.OrthographicSize = MaxHeight * width / height * 0.5f;
        }
        else cam.OrthographicSize = MaxWidth * height / width * 0.5f;
        var main = Camera.Main ?? cam;
        Log.Info($"{main.PixelWidth}:{main.PixelHeight}");
        TopVerticalDelta = 6.5f - cam.ViewportToWorldPoint(new Vector2(1f, 1f)).Y;
        BottomVerticalDelta = -6.5f - cam.ViewportToWorldPoint(new Vector2(0f, 0f)).Y;
        Log.Info($"{TopVerticalDelta}:{BottomVerticalDelta}");
    }
}
