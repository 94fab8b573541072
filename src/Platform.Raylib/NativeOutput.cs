using System.Runtime.InteropServices;
using System.Text;

namespace Lumora.Platform.Raylib;

/// <summary>
/// Catches what native libraries print straight to the process's stdout and stderr during one call
/// (the sound libraries list every device they could not open), so the host can fold it into one log line.
/// Only where the C library can be reached (Linux); elsewhere the call just runs.
/// </summary>
internal static unsafe class NativeOutput
{
    private const int STDOUT = 1, STDERR = 2;
    private const int MAX_KEPT_CHARS = 16 * 1024;

    /// <summary>Runs <paramref name="call"/> with fds 1 and 2 sent to a temporary file; returns what was written there.</summary>
    public static string Capture(Action call)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc))
        {
            call();
            return "";
        }
        string? temp = null;
        try
        {
            if (!NativeLibrary.TryGetExport(libc, "dup", out var dupAt) || !NativeLibrary.TryGetExport(libc, "dup2", out var dup2At)
                || !NativeLibrary.TryGetExport(libc, "close", out var closeAt) || !NativeLibrary.TryGetExport(libc, "fflush", out var flushAt))
            {
                call();
                return "";
            }
            var dup = (delegate* unmanaged<int, int>)dupAt;
            var dup2 = (delegate* unmanaged<int, int, int>)dup2At;
            var close = (delegate* unmanaged<int, int>)closeAt;
            var fflush = (delegate* unmanaged<IntPtr, int>)flushAt;

            temp = Path.Combine(Path.GetTempPath(), $"lumora-native-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
            using var sink = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            int sinkFd = (int)sink.SafeFileHandle.DangerousGetHandle();
            Console.Out.Flush();
            Console.Error.Flush();
            fflush(IntPtr.Zero);
            int savedOut = dup(STDOUT), savedErr = dup(STDERR);
            if (savedOut < 0 || savedErr < 0)
            {
                if (savedOut >= 0) close(savedOut);
                if (savedErr >= 0) close(savedErr);
                call();
                return "";
            }
            dup2(sinkFd, STDOUT);
            dup2(sinkFd, STDERR);
            try { call(); }
            finally
            {
                // C's stdout buffer must reach the file before the real stdout comes back.
                fflush(IntPtr.Zero);
                dup2(savedOut, STDOUT);
                dup2(savedErr, STDERR);
                close(savedOut);
                close(savedErr);
            }
            sink.Position = 0;
            var buffer = new char[MAX_KEPT_CHARS];
            using var reader = new StreamReader(sink, Encoding.UTF8, false, 4096, leaveOpen: true);
            int read = reader.ReadBlock(buffer, 0, buffer.Length);
            return new string(buffer, 0, read);
        }
        finally
        {
            NativeLibrary.Free(libc);
            if (temp != null) try { File.Delete(temp); } catch (IOException) { }
        }
    }

    /// <summary>The captured lines joined into one, with how many there were.</summary>
    public static string Fold(string captured)
    {
        var lines = captured.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length == 0) return "";
        return $"{lines.Length} line{(lines.Length == 1 ? "" : "s")}: " + string.Join(" | ", lines);
    }
}
