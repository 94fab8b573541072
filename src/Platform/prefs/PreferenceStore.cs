using System.Globalization;
using System.Text.Json;

namespace Lumora.Platform;

/// <summary>
/// Typed key/value preferences (int, float, string) held in memory and written as one JSON file by <see cref="Save"/>.
/// A key has one type at a time: reading it as another type gives the default. Safe to use from several threads.
/// </summary>
/// <remarks>
/// The file's format is <see cref="PreferenceFile"/>'s. Opening never throws: a file that cannot be read whole is
/// kept aside as "&lt;file&gt;.broken-&lt;UTC time&gt;" and every value that could still be read is kept.
/// </remarks>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly Action<string> warn;

    /// <summary>Opens the store kept at <paramref name="filePath"/> and loads it. Problems with the file go to <paramref name="warn"/>.</summary>
    public PreferenceStore(string filePath, Action<string>? warn)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        this.warn = warn ?? (_ => { });
        Load();
    }

    /// <summary>Full path of the JSON file.</summary>
    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;
    }

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String && v.String is { } s ? s : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceValue.Of(value));
    }

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (gate) values.Clear();
    }

    /// <summary>
    /// Writes the whole store: to a temporary file beside the target, flushed to disk, then renamed over it,
    /// so a crash leaves either the old or the new file. Returns false (after a warning) when it fails.
    /// </summary>
    public bool Save()
    {
        string tempPath = FilePath + ".tmp";
        lock (gate)
        {
            try
            {
                string? folder = Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    PreferenceFile.Write(stream, values);
                    stream.Flush(true);
                }
                File.Move(tempPath, FilePath, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
            {
                warn($"Preferences file '{FilePath}' could not be saved ({e.Message})");
                try { File.Delete(tempPath); } catch (Exception) { /* the warning above already tells the story */ }
                return false;
            }
        }
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) values[key] = value;
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            // A folder in the file's place would make every save fail; it is moved aside like a damaged file.
            if (Directory.Exists(FilePath))
            {
                Report("it is a folder, not a file", 1, 0);
                return;
            }
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            Report(e.Message, 1, 0);
            return;
        }

        var contents = PreferenceFile.Read(bytes);
        foreach (var pair in contents.Values) values[pair.Key] = pair.Value;
        if (!contents.IsWhole) Report(string.Join("; ", contents.Problems), contents.ProblemCount, contents.Values.Count);
    }

    private void Report(string problems, int count, int kept)
    {
        string more = count > PreferenceFile.MAX_LISTED_PROBLEMS ? $" and {count - PreferenceFile.MAX_LISTED_PROBLEMS} more" : "";
        string aside;
        try { aside = $"kept as '{BrokenFile.KeepAside(FilePath, DateTime.UtcNow)}'"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            aside = $"it could not be kept aside ({e.Message})";
        }
        warn($"Preferences file '{FilePath}' could not be read whole ({problems}{more}); {aside}; {kept} value(s) kept, the rest use defaults");
    }
}
