using System.Globalization;

namespace Lumora.Platform;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>One line kept by <see cref="Log.Recent"/>.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>
/// Writes log lines to the console (info to stdout, warnings and errors to stderr), to an optional
/// append-only file, and to an in-memory ring of recent lines. Safe to call from any thread.
/// </summary>
public sealed class Log : IDisposable
{
    /// <summary>How many lines <see cref="Recent"/> keeps.</summary>
    public const int RECENT_CAPACITY = 500;

    private readonly object gate = new();
    private readonly LogEntry[] ring = new LogEntry[RECENT_CAPACITY];
    private int ringStart;
    private int ringCount;
    private StreamWriter? file;
    private volatile bool echo;

    /// <summary>
    /// Creates a log that appends to <paramref name="filePath"/> (its folder is created; null for no file).
    /// A file that cannot be opened is reported as a warning and the log goes on without it.
    /// </summary>
    public Log(string? filePath = null, bool echo = true)
    {
        this.echo = echo;
        FilePath = filePath;
        if (string.IsNullOrEmpty(filePath)) return;
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            file = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            file = null;
            Warning($"Log file '{filePath}' could not be opened ({e.Message}); logging to the console only");
        }
    }

    /// <summary>Raised after each line is written, on the thread that logged it.</summary>
    public event Action<LogLevel, string>? Written;

    /// <summary>The path given to the constructor, or null.</summary>
    public string? FilePath { get; }

    /// <summary>True while lines go to a file.</summary>
    public bool HasFile
    {
        get { lock (gate) return file != null; }
    }

    /// <summary>Whether lines are also printed to the console. Tests turn it off to stay quiet.</summary>
    public bool Echo
    {
        get => echo;
        set => echo = value;
    }

    /// <summary>A snapshot of the last <see cref="RECENT_CAPACITY"/> lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Recent
    {
        get
        {
            lock (gate)
            {
                var copy = new LogEntry[ringCount];
                for (int i = 0; i < ringCount; i++) copy[i] = ring[(ringStart + i) % RECENT_CAPACITY];
                return copy;
            }
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes one line at the given level; null text is written as empty.</summary>
    public void Write(LogLevel level, string? text)
    {
        text ??= "";
        string prefix = Prefix(level);
        lock (gate)
        {
            if (ringCount < RECENT_CAPACITY) ring[(ringStart + ringCount++) % RECENT_CAPACITY] = new LogEntry(level, text);
            else
            {
                ring[ringStart] = new LogEntry(level, text);
                ringStart = (ringStart + 1) % RECENT_CAPACITY;
            }

            if (echo)
            {
                var console = level == LogLevel.Info ? Console.Out : Console.Error;
                console.WriteLine(prefix + text);
            }

            if (file != null)
            {
                try
                {
                    file.WriteLine(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + prefix + text);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    // A full disk must not take the game down; say so once and carry on without the file.
                    CloseFile();
                    if (echo) Console.Error.WriteLine($"{Prefix(LogLevel.Warning)}Log file '{FilePath}' failed ({e.Message}); no longer writing to it");
                }
            }
        }
        Written?.Invoke(level, text);
    }

    /// <summary>Closes the file; later lines still reach the console, <see cref="Recent"/> and <see cref="Written"/>.</summary>
    public void Dispose()
    {
        lock (gate) CloseFile();
    }

    private void CloseFile()
    {
        try { file?.Dispose(); }
        catch (IOException) { /* closing a broken file has nothing left to save */ }
        file = null;
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };
}
