using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Presentation;

/// <summary>
/// The view as play sees it: the phone's portrait view (5.8 units wide, 9:16), following the dot as the
/// camera does, with no shake. The dot's reach and the hazards placed in view are measured against it, so a
/// run plays the same in any window shape and with camera shocks on or off; the real camera only draws.
/// </summary>
public sealed class PlayView
{
    public const float REFERENCE_WIDTH_PIXELS = 540f, REFERENCE_HEIGHT_PIXELS = 960f;

    public Vector2 Centre { get; set; }
    public float HalfWidth { get; private set; } = 2.9f;
    public float HalfHeight { get; private set; } = 5.8f * REFERENCE_HEIGHT_PIXELS / REFERENCE_WIDTH_PIXELS * 0.5f;
    /// <summary>Highest centre y the view follows the dot to.</summary>
    public float TopVerticalDelta { get; private set; }
    /// <summary>Lowest centre y the view follows the dot to.</summary>
    public float BottomVerticalDelta { get; private set; }

    /// <summary>The world point at a viewport point (0,0 lower left, 1,1 upper right).</summary>
    public Vector2 ViewportToWorldPoint(Vector2 viewport) =>
        new(Centre.X + (viewport.X * 2f - 1f) * HalfWidth, Centre.Y + (viewport.Y * 2f - 1f) * HalfHeight);

    /// <summary>Starts the view where the gameplay camera starts, with the phone's size and the world band's limits.</summary>
    public void Reset(Vector2 cameraStart, float worldWidth, float worldTop, float worldBottom)
    {
        Centre = cameraStart;
        HalfWidth = worldWidth * 0.5f;
        HalfHeight = worldWidth * REFERENCE_HEIGHT_PIXELS / REFERENCE_WIDTH_PIXELS * 0.5f;
        TopVerticalDelta = worldTop - (cameraStart.Y + HalfHeight);
        BottomVerticalDelta = worldBottom - (cameraStart.Y - HalfHeight);
    }
}

/// <summary>The play view's place in the game's context.</summary>
public static class PlayViewContext
{
    extension(GameContext game)
    {
        /// <summary>The view the current run's play is measured against.</summary>
        public PlayView PlayView => game.Part<PlayView>();
    }
}
