namespace Lumora.Platform.Raylib;

/// <summary>
/// The window's size, place and full-screen state, kept in the preference store so the next start opens
/// the window as the player left it. The size kept is the windowed one, also while full screen.
/// </summary>
public sealed class WindowPlacement
{
    public const string WIDTH_KEY = "WindowWidth";
    public const string HEIGHT_KEY = "WindowHeight";
    public const string X_KEY = "WindowX";
    public const string Y_KEY = "WindowY";
    public const string FULL_SCREEN_KEY = "FullScreen";
    // A stored size outside this is not a window a player made (an edited file, another machine's monitor).
    const int MIN_SIZE = 240, MAX_SIZE = 8192;

    readonly RaylibWindow window;
    readonly PreferenceStore prefs;
    int width, height, x, y;

    public WindowPlacement(RaylibWindow window, PreferenceStore prefs)
    {
        this.window = window;
        this.prefs = prefs;
        width = window.Width;
        height = window.Height;
        (x, y) = window.Position;
    }

    /// <summary>The stored windowed size, or null when none (or a useless one) is stored.</summary>
    public static (int Width, int Height)? StoredSize(PreferenceStore prefs)
    {
        if (!prefs.HasKey(WIDTH_KEY) || !prefs.HasKey(HEIGHT_KEY)) return null;
        int w = prefs.GetInt(WIDTH_KEY), h = prefs.GetInt(HEIGHT_KEY);
        return w < MIN_SIZE || h < MIN_SIZE || w > MAX_SIZE || h > MAX_SIZE ? null : (w, h);
    }

    /// <summary>Puts the window where it was left: its size (unless <paramref name="keepSize"/>), its place and full screen.</summary>
    public void Restore(bool keepSize)
    {
        var opened = (window.Width, window.Height);
        if (!keepSize && StoredSize(prefs) is { } size && (size.Width != window.Width || size.Height != window.Height))
        {
            window.SetSize(size.Width, size.Height);
            opened = size;
        }
        if (prefs.HasKey(X_KEY) && prefs.HasKey(Y_KEY)
            && OnMonitor((prefs.GetInt(X_KEY), prefs.GetInt(Y_KEY)), opened, window.MonitorAreas()) is { } place)
            window.SetPosition(place.X, place.Y);
        Track();
        if (prefs.GetInt(FULL_SCREEN_KEY, 0) == 1 && !window.IsFullScreen) window.ToggleFullScreen();
    }

    /// <summary>
    /// Where a window of <paramref name="size"/> stored at <paramref name="stored"/> opens: on the monitor that holds
    /// the stored corner (or the nearest one, for a monitor since unplugged or an edited file), moved just enough to
    /// lie wholly on it (its top-left corner on it when the window is larger). Null when no monitor is known.
    /// </summary>
    public static (int X, int Y)? OnMonitor((int X, int Y) stored, (int Width, int Height) size, IReadOnlyList<(int X, int Y, int Width, int Height)> monitors)
    {
        if (monitors.Count == 0) return null;
        var best = monitors[0];
        long bestDistance = long.MaxValue;
        foreach (var m in monitors)
        {
            long dx = Math.Max(0, Math.Max(m.X - (long)stored.X, stored.X - (m.X + (long)m.Width - 1)));
            long dy = Math.Max(0, Math.Max(m.Y - (long)stored.Y, stored.Y - (m.Y + (long)m.Height - 1)));
            long distance = dx * dx + dy * dy;
            if (distance < bestDistance) (best, bestDistance) = (m, distance);
        }
        int x = (int)Math.Clamp(stored.X, best.X, best.X + (long)Math.Max(0, best.Width - size.Width));
        int y = (int)Math.Clamp(stored.Y, best.Y, best.Y + (long)Math.Max(0, best.Height - size.Height));
        return (x, y);
    }

    /// <summary>Notes the windowed size and place each frame, so full screen does not overwrite them.</summary>
    public void Track()
    {
        if (window.IsFullScreen || window.IsMinimized) return;
        width = window.Width;
        height = window.Height;
        (x, y) = window.Position;
    }

    public void ToggleFullScreen()
    {
        Track();
        window.ToggleFullScreen();
        Save();
    }

    /// <summary>Writes the placement to the store and the store to disk.</summary>
    public void Save()
    {
        prefs.SetInt(WIDTH_KEY, width);
        prefs.SetInt(HEIGHT_KEY, height);
        prefs.SetInt(X_KEY, x);
        prefs.SetInt(Y_KEY, y);
        prefs.SetInt(FULL_SCREEN_KEY, window.IsFullScreen ? 1 : 0);
        prefs.Save();
    }
}
