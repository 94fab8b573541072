using System;

namespace Lumora.Runtime.Presentation;

/// <summary>
/// The two layouts the game is drawn in, chosen from the window's shape as the camera and the menu choose
/// them: a 3:4 window gets the tablet layout, every other shape the 9:16 phone one. The window keeps the
/// chosen aspect inside it, letterboxed, however it is resized.
/// </summary>
public static class ScreenLayout
{
    public const float PHONE_ASPECT = 9f / 16f;
    public const float TABLET_ASPECT = 3f / 4f;

    /// <summary>The aspect (width / height) of the layout for a window of this size.</summary>
    public static float AspectFor(int width, int height)
    {
        if (width <= 0 || height <= 0) return PHONE_ASPECT;
        return CameraResponsive.IsTabletRatio((float)width / height) ? TABLET_ASPECT : PHONE_ASPECT;
    }
}
