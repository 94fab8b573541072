using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Presentation;

/// <summary>
/// The shared look of every screen-space UI: its colours, the layout sizes more than one screen uses and
/// the canvas orders that stack the screens. The builders are in ScreenKitControls.cs.
/// </summary>
public static partial class ScreenKit
{
    public static readonly Color PANEL = Color.FromHex("#1A1433F2");
    public static readonly Color ACCENT = Color.FromHex("#5CF2FF");
    public static readonly Color ACCENT_2 = Color.FromHex("#FF5CC8");
    public static readonly Color TEXT = Color.FromHex("#F4F1FF");
    public static readonly Color MUTED = Color.FromHex("#B9B2D9");
    /// <summary>Dark ink for text on bright faces (primary buttons, the gold price, the ad badge).</summary>
    public static readonly Color INK = Color.FromHex("#120B26");
    public static readonly Color GOLD = Color.FromHex("#FFD45C");
    /// <summary>The night colour of every dim layer; each screen picks its own alpha.</summary>
    public static readonly Color DIM = new(0.02f, 0.01f, 0.06f);
    /// <summary>Invisible, for graphics that are only there to catch the pointer.</summary>
    public static readonly Color CLEAR = new(1f, 1f, 1f, 0f);

    /// <summary>The phone layout every canvas is authored at, but the tablet menu.</summary>
    public static readonly Vector2 PHONE_SIZE = new(540f, 960f);
    /// <summary>The 3:4 tablet layout of the two-column menu.</summary>
    public static readonly Vector2 TABLET_SIZE = new(768f, 1024f);

    public const float PANEL_RADIUS = 28f;
    public const float PANEL_OUTLINE = 2f;
    /// <summary>The glow around a panel: a wide faint halo and a closer, brighter band.</summary>
    public const float HALO_INSET = -14f, HALO_RADIUS = 42f, GLOW_INSET = -6f, GLOW_RADIUS = 34f;
    public static readonly Vector2 DIVIDER_SIZE = new(56f, 4f);

    public const float POPUP_OPEN_SECONDS = 0.32f;
    public const float POPUP_CLOSE_SECONDS = 0.45f;

    // Canvas orders, back to front: a higher order draws over and takes the pointer first.
    public const int RUN_POPUP_ORDER = 10;
    /// <summary>Above the credits, which stay loaded under the game-over screen.</summary>
    public const int GAME_OVER_ORDER = 20;
    public const int LOADING_ORDER = 30;
    /// <summary>Above the menu and the loading popup, below message boxes.</summary>
    public const int SETTINGS_ORDER = 40;
    public const int DETECTOR_ORDER = 50;
    /// <summary>Above every popup canvas.</summary>
    public const int MESSAGE_BOX_ORDER = 100;
    /// <summary>Above every popup and message box.</summary>
    public const int AD_ORDER = 1000;
}
