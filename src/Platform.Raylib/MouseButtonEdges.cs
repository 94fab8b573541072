using System.Numerics;
using System.Runtime.InteropServices;

namespace Lumora.Platform.Raylib;

/// <summary>
/// Counts the left button's presses and releases as the window system reports them, so a click whose
/// press and release both land between two polls still counts: raylib keeps only the button's last state,
/// which for such a click is "up" before and after. raylib builds in its window library without exporting
/// it; the library's symbol table still names its functions, so we chain our handler in front of raylib's
/// own. Static because the window library calls back into a plain function, and raylib opens one window
/// per process; this is the window backend's, not any game's state. Where the symbols cannot be found (another build, another system) nothing is installed and a click
/// within one poll stays invisible, as before.
/// </summary>
internal static unsafe class MouseButtonEdges
{
    const int LEFT_BUTTON = 0, PRESS = 1, RELEASE = 0;

    static delegate* unmanaged<nint, int, int, int, void> previous;
    static int presses, releases;
    // Where the pointer was when the last press arrived: the window system sends a press before the movement that
    // follows it, so this is the press point even when both land between two polls.
    static Vector2 pressedAt;

    /// <summary>Whether the handler is in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the handler in front of raylib's; call once the window is open, on the window's thread.</summary>
    public static void Install()
    {
        if (Installed || !OperatingSystem.IsLinux()) return;
        try
        {
            string? path = LoadedRaylibPath();
            if (path == null) return;
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (symbols == null) return;
            nint handle = NativeLibrary.Load(path);
            nint anchor = NativeLibrary.GetExport(handle, "InitWindow");
            nint bias = anchor - (nint)symbols["InitWindow"];
            var current = (delegate* unmanaged<nint>)(bias + (nint)symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)
                (bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            nint window = current();
            if (window == 0) return;
            previous = setCallback(window, &OnButton);
            Installed = true;
        }
        catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException or UnauthorizedAccessException or BadImageFormatException)
        {
            // Without it the window still works; only a click inside one poll goes unseen.
        }
    }

    /// <summary>Presses and releases of the left button since the last call, and where the last of those presses was (window pixels).</summary>
    public static (int Presses, int Releases, Vector2 PressedAt) Take()
    {
        var edges = (presses, releases, pressedAt);
        presses = releases = 0;
        return edges;
    }

    [UnmanagedCallersOnly]
    static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == LEFT_BUTTON)
        {
            if (action == PRESS)
            {
                presses++;
                pressedAt = Raylib_cs.Raylib.GetMousePosition();
            }
            else if (action == RELEASE) releases++;
        }
        if (previous != null) previous(window, button, action, mods);
    }

    /// <summary>The file of the raylib library this process has loaded, from the process's own memory map.</summary>
    internal static string? LoadedRaylibPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            string path = line[slash..];
            if (Path.GetFileName(path).StartsWith("libraylib.so", StringComparison.Ordinal)) return path;
        }
        return null;
    }
}
