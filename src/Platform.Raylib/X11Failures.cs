using System.Runtime.InteropServices;

namespace Lumora.Platform.Raylib;

/// <summary>
/// Ends the process in one reported line when the X server goes away or refuses a request. Xlib's own
/// handlers print several lines and call exit() from inside whatever call noticed it, which can take the
/// runtime down with a crash on the way out; Xlib cannot go on with a lost connection in any case, so
/// ours reports and leaves at once. Process-wide by nature: Xlib keeps one handler of each kind.
/// </summary>
internal static unsafe class X11Failures
{
    // The start of Xlib's XErrorEvent on 64-bit systems: int type, Display*, XID, serial, then the codes.
    [StructLayout(LayoutKind.Sequential)]
    private struct ErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode, RequestCode, MinorCode;
    }

    private static Action<string>? report;
    private static int exitStatus = 1;
    private static string shown = "";
    private static delegate* unmanaged<int, void> leaveNow;
    private static bool installed;

    /// <summary>From now on a lost or failing display calls <paramref name="onLost"/> with the reason, then ends the process with <paramref name="status"/>.</summary>
    public static void Install(string? display, Action<string>? onLost, int status)
    {
        report = onLost;
        exitStatus = status;
        shown = LogText.Clip(display ?? "", 64);
        if (installed || !OperatingSystem.IsLinux()) return;
        // libX11 stays loaded: its handlers are its own globals, shared with the window library's connection.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
        if (!NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var setIo) || !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var setError))
            return;
        if (NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "_exit", out var exitAt))
            leaveNow = (delegate* unmanaged<int, void>)exitAt;
        ((delegate* unmanaged<delegate* unmanaged<nint, int>, nint>)setIo)(&OnIOError);
        ((delegate* unmanaged<delegate* unmanaged<nint, ErrorEvent*, int>, nint>)setError)(&OnError);
        installed = true;
    }

    [UnmanagedCallersOnly]
    private static int OnIOError(nint display)
    {
        End($"the display '{shown}' went away");
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, ErrorEvent* error)
    {
        End($"the display '{shown}' refused a request (X error {error->ErrorCode}, request {error->RequestCode}.{error->MinorCode})");
        return 0;
    }

    private static void End(string reason)
    {
        try { report?.Invoke(reason); }
        catch (Exception) { /* the exit below matters more than the line */ }
        Console.Out.Flush();
        Console.Error.Flush();
        // No exit handlers: they would talk to the display that just went.
        if (leaveNow != null) leaveNow(exitStatus);
        Environment.Exit(exitStatus);
    }
}
