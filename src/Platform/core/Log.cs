using System.Buffers;
using System.Globalization;
using System.Text;

namespace Lumora.Platform;

/// <summary>Severity of a log line. Debug lines are development detail: kept in <see cref="Log.Recent"/>, shown only when verbose.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>One line kept by <see cref="Log.Recent"/>.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>
/// Writes log lines to the console (info to stdout, warnings and errors to stderr), to an optional
/// append-only file, and to an in-memory ring of recent lines. Debug lines reach the console and the file
/// only when <see cref="Verbose"/> is on. A line is cut to <see cref="MAX_LINE_CHARS"/> and the file stops
/// at <see cref="MaxFileBytes"/>, so nothing a file or a server sends can fill the disk through the log.
/// Safe to call from any thread.
/// </summary>
public sealed class Log : IDisposable
{
    /// <summary>How many lines <see cref="Recent"/> keeps.</summary>
    public const int RECENT_CAPACITY = 500;
    /// <summary>The longest line written; longer ones are cut and say so.</summary>
    public const int MAX_LINE_CHARS = 2000;
    private const string STAMP = "yyyy-MM-dd HH:mm:ss.fff";
    private const int STACK_LINE_CHARS = 256;
    /// <summary>What one run may write to its file by default.</summary>
    public const long DEFAULT_MAX_FILE_BYTES = 1024 * 1024;
    /// <summary>How many earlier runs' files <see cref="RotateFiles"/> keeps beside the current one.</summary>
    public const int DEFAULT_KEPT_RUNS = 4;

    private readonly object gate = new();
    private readonly LogEntry[] ring = new LogEntry[RECENT_CAPACITY];
    private int ringStart;
    private int ringCount;
    private StreamWriter? file;
    private volatile bool echo;
    private volatile bool verbose;
    private long fileBytes;

    /// <summary>
    /// Creates a log that appends to <paramref name="filePath"/> (its folder is created; null for no file).
    /// A file that cannot be opened is reported as a warning and the log goes on without it.
    /// </summary>
    public Log(string? filePath = null, bool echo = true, long maxFileBytes = DEFAULT_MAX_FILE_BYTES)
    {
        this.echo = echo;
        MaxFileBytes = maxFileBytes;
        FilePath = filePath;
        if (string.IsNullOrEmpty(filePath)) return;
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            fileBytes = stream.Length;
            file = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            file = null;
            Warning($"Log file '{filePath}' could not be opened ({e.Message}); logging to the console only");
        }
    }

    /// <summary>The time each filed line is stamped with; a host with a clock of its own hands it in.</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    /// <summary>Raised after each line is written, on the thread that logged it.</summary>
    public event Action<LogLevel, string>? Written;

    /// <summary>The path given to the constructor, or null.</summary>
    public string? FilePath { get; }

    /// <summary>True while lines go to a file.</summary>
    public bool HasFile
    {
        get { lock (gate) return file != null; }
    }

    /// <summary>The size at which the file stops taking lines (the console and <see cref="Recent"/> go on).</summary>
    public long MaxFileBytes { get; }

    /// <summary>Whether debug lines reach the console and the file (--verbose).</summary>
    public bool Verbose
    {
        get => verbose;
        set => verbose = value;
    }

    /// <summary>
    /// Moves "NAME.log" to "NAME.1.log", "NAME.1.log" to "NAME.2.log" and so on before a run opens its log,
    /// keeping <paramref name="keep"/> earlier runs; older ones are deleted. A file that cannot be moved is
    /// left (the new run then appends to it, within its cap).
    /// </summary>
    public static void RotateFiles(string path, int keep = DEFAULT_KEPT_RUNS)
    {
        try
        {
            if (!File.Exists(path)) return;
            if (keep <= 0)
            {
                File.Delete(path);
                return;
            }
            string stem = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path)) ?? "", Path.GetFileNameWithoutExtension(path));
            string extension = Path.GetExtension(path);
            string Numbered(int n) => $"{stem}.{n}{extension}";
            File.Delete(Numbered(keep));
            for (int n = keep - 1; n >= 1; n--)
                if (File.Exists(Numbered(n))) File.Move(Numbered(n), Numbered(n + 1), overwrite: true);
            File.Move(path, Numbered(1), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another run holding the files must not keep this one from starting.
        }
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

    /// <summary>Development detail: kept in <see cref="Recent"/>, printed and filed only when <see cref="Verbose"/>.</summary>
    public void Debug(string text) => Write(LogLevel.Debug, text);

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes one line at the given level; null text is written as empty.</summary>
    public void Write(LogLevel level, string? text)
    {
        text ??= "";
        if (text.Length > MAX_LINE_CHARS) text = LogText.Clip(text, MAX_LINE_CHARS);
        string prefix = Prefix(level);
        bool shown = level != LogLevel.Debug || verbose;
        lock (gate)
        {
            if (ringCount < RECENT_CAPACITY) ring[(ringStart + ringCount++) % RECENT_CAPACITY] = new LogEntry(level, text);
            else
            {
                ring[ringStart] = new LogEntry(level, text);
                ringStart = (ringStart + 1) % RECENT_CAPACITY;
            }

            if (echo && shown)
            {
                var console = level is LogLevel.Info or LogLevel.Debug ? Console.Out : Console.Error;
                console.WriteLine(prefix + text);
            }

            if (file != null && shown)
            {
                try
                {
                    WriteToFile(prefix, text);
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

    /// <summary>One line into the file, or the last one that says the file is full; under the gate, with a file open.</summary>
    private void WriteToFile(string prefix, string text)
    {
        // Put together on the stack: lines come with every row of a song, and the game's frames allocate nothing.
        int length = STAMP.Length + 1 + prefix.Length + text.Length;
        char[]? rented = null;
        try
        {
            Span<char> buffer = length <= STACK_LINE_CHARS ? stackalloc char[STACK_LINE_CHARS] : (rented = ArrayPool<char>.Shared.Rent(length));
            Clock().TryFormat(buffer, out int n, STAMP, CultureInfo.InvariantCulture);
            buffer[n++] = ' ';
            prefix.CopyTo(buffer[n..]);
            n += prefix.Length;
            text.CopyTo(buffer[n..]);
            ReadOnlySpan<char> line = buffer[..(n + text.Length)];
            long bytes = Encoding.UTF8.GetByteCount(line) + 1;
            if (fileBytes + bytes > MaxFileBytes)
            {
                // One last line says why the file ends here; the console and Recent go on.
                file!.WriteLine($"{Clock().ToString(STAMP, CultureInfo.InvariantCulture)} {Prefix(LogLevel.Warning)}The log file reached {MaxFileBytes} bytes; later lines of this run are not filed");
                CloseFile();
            }
            else
            {
                file!.WriteLine(line);
                fileBytes += bytes;
            }
        }
        finally
        {
            if (rented != null) ArrayPool<char>.Shared.Return(rented);
        }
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
        LogLevel.Debug => "[debug] ",
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };
}
