using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lumora.Platform;

/// <summary>
/// The preference file's format: <c>{ "ints": { "k": 1 }, "floats": { "k": 0.5 }, "strings": { "k": "v" } }</c>, UTF-8,
/// indented one entry per line. Non-finite floats are written as the strings "NaN", "Infinity" and "-Infinity".
/// Reading never throws: whatever can still be read is kept, each problem is listed.
/// </summary>
public static class PreferenceFile
{
    public const string INTS = "ints";
    public const string FLOATS = "floats";
    public const string STRINGS = "strings";

    /// <summary>Problems beyond this many are counted, not listed: a file of garbage must not make a garbage log.</summary>
    public const int MAX_LISTED_PROBLEMS = 8;
    private const int MAX_SHOWN_NAME = 64;

    /// <summary>The values a file holds and what was wrong with it (empty when it was read whole).</summary>
    public sealed class Contents
    {
        public readonly Dictionary<string, PreferenceValue> Values = new(StringComparer.Ordinal);
        public readonly List<string> Problems = new();
        public int ProblemCount { get; private set; }
        public bool IsWhole => ProblemCount == 0;

        internal void Problem(string text)
        {
            if (ProblemCount++ < MAX_LISTED_PROBLEMS) Problems.Add(text);
        }
    }

    /// <summary>Writes <paramref name="values"/> in the file format, keys sorted so the file diffs cleanly between saves.</summary>
    public static void Write(Stream stream, IReadOnlyDictionary<string, PreferenceValue> values)
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        writer.WriteStartObject(INTS);
        foreach (var k in keys) if (values[k].Kind == PreferenceKind.Int) writer.WriteNumber(k, values[k].Int);
        writer.WriteEndObject();
        writer.WriteStartObject(FLOATS);
        foreach (var k in keys)
        {
            if (values[k].Kind != PreferenceKind.Float) continue;
            float f = values[k].Float;
            if (float.IsFinite(f)) writer.WriteNumber(k, f);
            else writer.WriteString(k, f.ToString(CultureInfo.InvariantCulture));
        }
        writer.WriteEndObject();
        writer.WriteStartObject(STRINGS);
        foreach (var k in keys) if (values[k].Kind == PreferenceKind.String) writer.WriteString(k, values[k].String);
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    /// <summary>
    /// Reads any bytes. A leading UTF-8 byte-order mark is skipped. A value of the wrong type or with text that is
    /// not UTF-8 loses only that value; when the file is not valid JSON (cut off, a flipped byte), every entry line
    /// that still reads on its own is kept.
    /// </summary>
    public static Contents Read(ReadOnlySpan<byte> bytes)
    {
        var contents = new Contents();
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        try { ReadWhole(bytes, contents); }
        catch (JsonException e)
        {
            contents.Problem($"not valid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1} of the line");
            ReadLineByLine(bytes, contents);
        }
        return contents;
    }

    private static void ReadWhole(ReadOnlySpan<byte> bytes, Contents contents)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 8 });
        if (!reader.Read()) { contents.Problem("the file is empty"); return; }
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            contents.Problem($"the root is {reader.TokenType}, not an object");
            reader.Skip();
        }
        else
        {
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string? section = NameOf(ref reader);
                reader.Read();
                if (section is not (INTS or FLOATS or STRINGS))
                {
                    contents.Problem($"unknown section \"{Shown(section)}\"");
                    reader.Skip();
                    continue;
                }
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    contents.Problem($"section \"{section}\" is not an object");
                    reader.Skip();
                    continue;
                }
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string? key = NameOf(ref reader);
                    reader.Read();
                    if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                    {
                        reader.Skip();
                        contents.Problem(Invalid(key, section));
                        continue;
                    }
                    Take(contents, section, key, ref reader);
                }
            }
        }
        // Anything after the root value is damage too.
        if (reader.Read()) contents.Problem("something follows the end of the file's object");
    }

    private static void Take(Contents contents, string section, string? key, ref Utf8JsonReader reader)
    {
        if (key == null) { contents.Problem($"a key in \"{section}\" is not UTF-8 text"); return; }
        if (!TryValue(section, ref reader, out var value)) { contents.Problem(Invalid(key, section)); return; }
        if (!contents.Values.TryAdd(key, value)) contents.Problem($"key \"{Shown(key)}\" appears more than once; the first is kept");
    }

    private static bool TryValue(string section, ref Utf8JsonReader reader, out PreferenceValue value)
    {
        value = default;
        switch (section)
        {
            case INTS when reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int i):
                value = PreferenceValue.Of(i);
                return true;
            case FLOATS when reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float f) && float.IsFinite(f):
                value = PreferenceValue.Of(f);
                return true;
            case FLOATS when reader.TokenType == JsonTokenType.String && TextOf(ref reader) is "NaN" or "Infinity" or "-Infinity":
                value = PreferenceValue.Of(float.Parse(TextOf(ref reader)!, CultureInfo.InvariantCulture));
                return true;
            case STRINGS when reader.TokenType == JsonTokenType.String && TextOf(ref reader) is { } text:
                value = PreferenceValue.Of(text);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The file as the store writes it has one entry per line; each line that still parses alone is kept.</summary>
    private static void ReadLineByLine(ReadOnlySpan<byte> bytes, Contents contents)
    {
        string? section = null;
        while (bytes.Length > 0)
        {
            int end = bytes.IndexOf((byte)'\n');
            var line = (end < 0 ? bytes : bytes[..end]).Trim(" \t\r"u8);
            bytes = end < 0 ? default : bytes[(end + 1)..];
            if (line.EndsWith(","u8)) line = line[..^1].TrimEnd(" \t"u8);
            if (line.Length == 0) continue;
            if (line[^1] == (byte)'{')
            {
                // "ints": {   (or the root's "{", which names no section)
                section = null;
                var head = line[..^1].TrimEnd(" \t"u8);
                if (head.EndsWith(":"u8) && TryEntryName(head[..^1], out string? name) && name is INTS or FLOATS or STRINGS) section = name;
                continue;
            }
            if (line[0] == (byte)'}') { section = null; continue; }
            if (section == null) continue;
            TakeLine(contents, section, line);
        }
    }

    private static void TakeLine(Contents contents, string section, ReadOnlySpan<byte> line)
    {
        // One "key": value pair, read as the only member of an object of its own.
        var wrapped = new byte[line.Length + 2];
        wrapped[0] = (byte)'{';
        line.CopyTo(wrapped.AsSpan(1));
        wrapped[^1] = (byte)'}';
        var reader = new Utf8JsonReader(wrapped, new JsonReaderOptions { MaxDepth = 2 });
        try
        {
            if (!reader.Read() || !reader.Read() || reader.TokenType != JsonTokenType.PropertyName) return;
            string? key = NameOf(ref reader);
            if (!reader.Read() || reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) return;
            var probe = reader;
            if (!probe.Read() || probe.TokenType != JsonTokenType.EndObject || probe.Read()) return;
            if (key == null || contents.Values.ContainsKey(key)) return;
            if (TryValue(section, ref reader, out var value)) contents.Values[key] = value;
        }
        catch (JsonException) { /* this line is damaged; the file's problem is already listed */ }
    }

    private static bool TryEntryName(ReadOnlySpan<byte> quoted, out string? name)
    {
        name = null;
        var reader = new Utf8JsonReader(quoted);
        try { return reader.Read() && reader.TokenType == JsonTokenType.String && (name = TextOf(ref reader)) != null && !reader.Read(); }
        catch (JsonException) { return false; }
    }

    /// <summary>The text of a string token, or null when its bytes are not UTF-8.</summary>
    private static string? TextOf(ref Utf8JsonReader reader)
    {
        try { return reader.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    private static string? NameOf(ref Utf8JsonReader reader) => TextOf(ref reader);

    private static string Invalid(string? key, string section) => $"\"{Shown(key)}\" in \"{section}\" is not a valid value";

    private static string Shown(string? text)
    {
        if (text == null) return "(not UTF-8)";
        var b = new StringBuilder(Math.Min(text.Length, MAX_SHOWN_NAME) + 1);
        foreach (char c in text)
        {
            if (b.Length == MAX_SHOWN_NAME) { b.Append('…'); break; }
            b.Append(char.IsControl(c) ? '?' : c);
        }
        return b.ToString();
    }
}
