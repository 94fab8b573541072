using System.Globalization;
using System.Text.Json;

namespace Lumora.Platform;

/// <summary>
/// Typed key/value preferences (int, float, string) held in memory and written as one JSON file by <see cref="Save"/>.
/// A key has one type at a time: reading it as another type gives the default. Safe to use from several threads.
/// </summary>
/// <remarks>
/// File shape: <c>{ "ints": { "k": 1 }, "floats": { "k": 0.5 }, "strings": { "k": "v" } }</c>.
/// Non-finite floats are written as the strings "NaN", "Infinity" and "-Infinity".
/// </remarks>
public sealed class PreferenceStore
{
    private const string INTS = "ints";
    private const string FLOATS = "floats";
    private const string STRINGS = "strings";

    private enum Kind { Int, Float, String }

    private readonly struct Value
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? String;

        private Value(Kind kind, int i, float f, string? s) { Kind = kind; Int = i; Float = f; String = s; }
        public static Value Of(int v) => new(Kind.Int, v, 0f, null);
        public static Value Of(float v) => new(Kind.Float, 0, v, null);
        public static Value Of(string v) => new(Kind.String, 0, 0f, v);
    }

    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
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
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, Value.Of(value));

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;
    }

    public void SetFloat(string key, float value) => Set(key, Value.Of(value));

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == Kind.String && v.String is { } s ? s : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, Value.Of(value));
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
                    using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                        Write(writer);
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

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) values[key] = value;
    }

    private void Write(Utf8JsonWriter writer)
    {
        // Sorted so the file diffs cleanly between saves.
        var keys = values.Keys.Order(StringComparer.Ordinal).ToArray();
        writer.WriteStartObject();
        writer.WriteStartObject(INTS);
        foreach (var k in keys) if (values[k].Kind == Kind.Int) writer.WriteNumber(k, values[k].Int);
        writer.WriteEndObject();
        writer.WriteStartObject(FLOATS);
        foreach (var k in keys)
        {
            if (values[k].Kind != Kind.Float) continue;
            float f = values[k].Float;
            if (float.IsFinite(f)) writer.WriteNumber(k, f);
            else writer.WriteString(k, f.ToString(CultureInfo.InvariantCulture));
        }
        writer.WriteEndObject();
        writer.WriteStartObject(STRINGS);
        foreach (var k in keys) if (values[k].Kind == Kind.String) writer.WriteString(k, values[k].String);
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            Report(e.Message);
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            string? problem = Read(doc.RootElement);
            if (problem != null)
            {
                values.Clear();
                Report(problem);
            }
        }
        catch (JsonException e)
        {
            values.Clear();
            Report(e.Message);
        }
    }

    private void Report(string problem) => warn($"Preferences file '{FilePath}' could not be read ({problem}); using defaults");

    /// <summary>Fills the store from the root element; returns what is wrong with it, or null.</summary>
    private string? Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return $"the root is {root.ValueKind}, not an object";
        foreach (var section in root.EnumerateObject())
        {
            if (section.Name is not (INTS or FLOATS or STRINGS)) return $"unknown section \"{section.Name}\"";
            if (section.Value.ValueKind != JsonValueKind.Object) return $"section \"{section.Name}\" is not an object";
            foreach (var entry in section.Value.EnumerateObject())
            {
                if (values.ContainsKey(entry.Name)) return $"key \"{entry.Name}\" appears more than once";
                var v = entry.Value;
                switch (section.Name)
                {
                    case INTS when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                        values[entry.Name] = Value.Of(i);
                        break;
                    case FLOATS when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f):
                        values[entry.Name] = Value.Of(f);
                        break;
                    case FLOATS when v.ValueKind == JsonValueKind.String && v.GetString() is var special && special is "NaN" or "Infinity" or "-Infinity":
                        values[entry.Name] = Value.Of(float.Parse(special, CultureInfo.InvariantCulture));
                        break;
                    case STRINGS when v.ValueKind == JsonValueKind.String && v.GetString() is { } text:
                        values[entry.Name] = Value.Of(text);
                        break;
                    default:
                        return $"\"{entry.Name}\" in \"{section.Name}\" is not a valid value";
                }
            }
        }
        return null;
    }
}
