using System.Runtime.InteropServices;

namespace Lumora.Platform.Raylib;

/// <summary>
/// Starts raylib's built-in window library (GLFW) ahead of raylib. raylib 5.5 goes on after GLFW failed to
/// start and then calls OpenGL functions it never loaded, so a display that went away after the start-up
/// probe would crash the process. Started here first, a failure is seen and reported; raylib's own start
/// then finds it running. GLFW is not exported, but the library's symbol table still names its functions.
/// </summary>
internal static unsafe class WindowLibrary
{
    private const int GLFW_TRUE = 1;

    /// <summary>Why GLFW could not start, in one line, or null when it runs (or cannot be reached in this build).</summary>
    public static string? StartProblem(string? display)
    {
        if (!OperatingSystem.IsLinux()) return null;
        delegate* unmanaged<int> init;
        delegate* unmanaged<byte**, int> lastError;
        try
        {
            string? path = MouseButtonEdges.LoadedRaylibPath();
            if (path == null) return null;
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwInit", "glfwGetError");
            if (symbols == null) return null;
            nint anchor = NativeLibrary.GetExport(NativeLibrary.Load(path), "InitWindow");
            nint bias = anchor - (nint)symbols["InitWindow"];
            init = (delegate* unmanaged<int>)(bias + (nint)symbols["glfwInit"]);
            lastError = (delegate* unmanaged<byte**, int>)(bias + (nint)symbols["glfwGetError"]);
        }
        catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException or UnauthorizedAccessException or BadImageFormatException)
        {
            // Another build: raylib starts GLFW itself, as it always did.
            return null;
        }
        if (init() == GLFW_TRUE) return null;
        byte* description = null;
        lastError(&description);
        string said = description == null ? "" : Marshal.PtrToStringUTF8((nint)description) ?? "";
        string shown = LogText.Clip(display ?? "", 64);
        return said.Length == 0
            ? $"the display '{shown}' went away before the window opened"
            : $"the display '{shown}' went away before the window opened ({LogText.Clip(said, 120)})";
    }
}
