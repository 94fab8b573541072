using System.Runtime.InteropServices;

namespace Lumora.Platform.Raylib;

/// <summary>
/// Asks an X11 display, through Xlib and GLX directly, whether raylib could open an OpenGL window on it.
/// raylib 5.5 does not survive a failed window (it reads the position of the window it did not get), so
/// every way that creation can fail on X11 is checked here first: no server, no GLX, no visual with
/// colour and double buffering, or no way to ask for the core-profile context raylib wants.
/// </summary>
internal static unsafe class X11Display
{
    private const int GLX_RGBA_BIT = 1, GLX_WINDOW_BIT = 1, GLX_DOUBLEBUFFER = 5, GLX_RED_SIZE = 8, GLX_GREEN_SIZE = 9, GLX_BLUE_SIZE = 10;
    private const int GLX_DRAWABLE_TYPE = 0x8010, GLX_RENDER_TYPE = 0x8011, GLX_X_RENDERABLE = 0x8012;
    private const string CORE_PROFILE_EXTENSION = "GLX_ARB_create_context_profile";

    /// <summary>Whether a client can connect to <paramref name="display"/> (null when libX11 is missing).</summary>
    public static bool? CanConnect(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        try
        {
            var xlib = new Xlib(x11);
            if (!xlib.Complete) return null;
            IntPtr connection = xlib.Open(display);
            if (connection == IntPtr.Zero) return false;
            xlib.Close(connection);
            return true;
        }
        finally { NativeLibrary.Free(x11); }
    }

    /// <summary>Why raylib could not open a window on <paramref name="display"/>, in one line, or null when it can.</summary>
    public static string? Problem(string display)
    {
        string shown = LogText.Clip(display, 64);
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 library (libX11.so.6) is not installed";
        try
        {
            var xlib = new Xlib(x11);
            if (!xlib.Complete) return "the X11 library (libX11.so.6) lacks the calls a window needs";
            IntPtr connection = xlib.Open(display);
            if (connection == IntPtr.Zero) return $"the display '{shown}' does not answer";
            try { return GlProblem(xlib, connection, shown); }
            finally { xlib.Close(connection); }
        }
        finally { NativeLibrary.Free(x11); }
    }

    private static string? GlProblem(Xlib xlib, IntPtr connection, string shown)
    {
        int opcode, eventBase, errorBase;
        IntPtr glxName = Marshal.StringToCoTaskMemUTF8("GLX");
        try
        {
            if (xlib.QueryExtension(connection, (byte*)glxName, &opcode, &eventBase, &errorBase) == 0)
                return $"the display '{shown}' offers no OpenGL (its X server has no GLX extension)";
        }
        finally { Marshal.FreeCoTaskMem(glxName); }

        // libGL stays loaded: it hooks the display's closing, and raylib loads it again anyway.
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "the OpenGL library (libGL.so.1) is not installed";
        {
            if (!NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var chooseAt)
                || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var extensionsAt))
                return "the OpenGL library (libGL.so.1) lacks GLX 1.3";
            int screen = xlib.DefaultScreen(connection);
            int* wanted = stackalloc int[]
            {
                GLX_X_RENDERABLE, 1, GLX_DRAWABLE_TYPE, GLX_WINDOW_BIT, GLX_RENDER_TYPE, GLX_RGBA_BIT,
                GLX_DOUBLEBUFFER, 1, GLX_RED_SIZE, 8, GLX_GREEN_SIZE, 8, GLX_BLUE_SIZE, 8, 0,
            };
            int count = 0;
            IntPtr configs = ((delegate* unmanaged<IntPtr, int, int*, int*, IntPtr>)chooseAt)(connection, screen, wanted, &count);
            if (configs != IntPtr.Zero) xlib.Free(configs);
            if (configs == IntPtr.Zero || count <= 0) return $"the display '{shown}' has no double-buffered colour visual for OpenGL";
            var extensions = Marshal.PtrToStringUTF8(((delegate* unmanaged<IntPtr, int, IntPtr>)extensionsAt)(connection, screen)) ?? "";
            if (!HasWord(extensions, CORE_PROFILE_EXTENSION))
                return $"the display '{shown}' cannot make an OpenGL core-profile context ({CORE_PROFILE_EXTENSION} is missing)";
            return null;
        }
    }

    /// <summary>The default screen's size in pixels, or null when the display cannot be asked.</summary>
    public static (int Width, int Height)? ScreenSize(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        try
        {
            var xlib = new Xlib(x11);
            if (!xlib.Complete || !NativeLibrary.TryGetExport(x11, "XDisplayWidth", out var widthAt)
                || !NativeLibrary.TryGetExport(x11, "XDisplayHeight", out var heightAt)) return null;
            IntPtr connection = xlib.Open(display);
            if (connection == IntPtr.Zero) return null;
            try
            {
                int screen = xlib.DefaultScreen(connection);
                int w = ((delegate* unmanaged<IntPtr, int, int>)widthAt)(connection, screen);
                int h = ((delegate* unmanaged<IntPtr, int, int>)heightAt)(connection, screen);
                return w > 0 && h > 0 ? (w, h) : null;
            }
            finally { xlib.Close(connection); }
        }
        finally { NativeLibrary.Free(x11); }
    }

    private static bool HasWord(string list, string word)
    {
        foreach (var part in list.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (part == word) return true;
        return false;
    }

    /// <summary>The few Xlib calls the checks make.</summary>
    private readonly struct Xlib
    {
        private readonly IntPtr open, close, queryExtension, defaultScreen, free;

        public Xlib(IntPtr library)
        {
            NativeLibrary.TryGetExport(library, "XOpenDisplay", out open);
            NativeLibrary.TryGetExport(library, "XCloseDisplay", out close);
            NativeLibrary.TryGetExport(library, "XQueryExtension", out queryExtension);
            NativeLibrary.TryGetExport(library, "XDefaultScreen", out defaultScreen);
            NativeLibrary.TryGetExport(library, "XFree", out free);
        }

        public bool Complete => open != IntPtr.Zero && close != IntPtr.Zero && queryExtension != IntPtr.Zero && defaultScreen != IntPtr.Zero && free != IntPtr.Zero;

        public IntPtr Open(string display)
        {
            IntPtr name = Marshal.StringToCoTaskMemUTF8(display);
            try { return ((delegate* unmanaged<byte*, IntPtr>)open)((byte*)name); }
            finally { Marshal.FreeCoTaskMem(name); }
        }

        public void Close(IntPtr connection) => ((delegate* unmanaged<IntPtr, int>)close)(connection);
        public int QueryExtension(IntPtr connection, byte* name, int* opcode, int* eventBase, int* errorBase) =>
            ((delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)queryExtension)(connection, name, opcode, eventBase, errorBase);
        public int DefaultScreen(IntPtr connection) => ((delegate* unmanaged<IntPtr, int>)defaultScreen)(connection);
        public void Free(IntPtr data) => ((delegate* unmanaged<IntPtr, int>)free)(data);
    }
}
