/*
 * Turns the palette file's text into an array of palettes, all or nothing: one bad entry rejects
 * the whole list. Load fetches the text and hands it to Parse, which has Read walk the JSON,
 * ReadPalette check each entry and TryColor check each colour. The readers throw nothing for bad
 * content; they add a message to a shared problem list and return null or false. Parse then passes
 * the messages to the warning callback and swaps a null result for the built-in palette, so
 * callers get at least one palette.
 */
using System;
using System.Collections.Generic;
using System.Text.Json;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Presentation;

/// <summary>
/// Reads the backdrop palettes from "palettes.json":
/// <c>{ "palettes": [ { "name": "...", "color1": "#RRGGBB[AA]", "color2": ..., "frontLayer": ..., "backLayer": ..., "fog": ... } ] }</c>.
/// Every problem is logged with the file and the field. A file that cannot be used as a whole falls back to
/// one built-in palette, so the game always has a backdrop.
/// </summary>
public static class PaletteFile
{
    public const string FILE = "palettes.json";

    /// <summary>
    /// Order matters: ReadPalette stores colours by index here and passes them to the Palette
    /// constructor by position, so reordering these names would silently swap colours.
    /// </summary>
    private static readonly string[] COLOR_FIELDS = { "color1", "color2", "frontLayer", "backLayer", "fog" };

    /// <summary>The palette used when the file is missing or bad: deep violet to teal with a cyan mist.</summary>
    public static Palette Fallback() => new(
        Color.FromHex("#2A145840"), Color.FromHex("#0B6E7840"),
        Color.FromHex("#8E6BFF"), Color.FromHex("#2BD4C5"), Color.FromHex("#7FF6FF1C"));

    public static Palette[] Load(Engine engine)
    {
        var text = engine.Resources.LoadText(FILE);
        if (text == null)
        {
            engine.Log.Warning($"{FILE}: not found; using the built-in palette");
            return new[] { Fallback() };
        }
        return Parse(text, FILE, engine.Log.Warning);
    }

    /// <summary>The palettes of a file's text, or the built-in one (with each problem reported) when it is bad.</summary>
    public static Palette[] Parse(string? text, string fileName, Action<string>? warn)
    {
        // Problems can accompany a good result too, such as the notice about a short list, so they
        // are reported before the result is checked.
        var problems = new List<string>();
        var result = Read(text, fileName, problems);
        for (int i = 0; i < problems.Count; i++) warn?.Invoke(problems[i]);
        if (result != null) return result;
        warn?.Invoke($"{fileName}: using the built-in palette");
        return new[] { Fallback() };
    }

    private static Palette[]? Read(string? text, string file, List<string> problems)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text ?? "", new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            problems.Add($"{file}: not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {e.Message}");
            return null;
        }
        // Elements are views into the document and unusable once it is disposed, so every palette
        // must be built inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("palettes", out var list))
            {
                problems.Add($"{file}: palettes: missing; the file must be an object with a \"palettes\" list");
                return null;
            }
            if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
            {
                problems.Add($"{file}: palettes: must be a list of at least one palette");
                return null;
            }
            var palettes = new List<Palette>();
            int index = 0;
            foreach (var entry in list.EnumerateArray())
            {
                var p = ReadPalette(entry, $"{file}: palettes[{index}]", problems);
                if (p != null) palettes.Add(p);
                index++;
            }
            // A bad entry doesn't stop the loop, so one run reports the problems of all entries.
            // With five entries and one bad, Count is 4 and index 5, and the file is rejected.
            if (palettes.Count != index) return null;
            if (palettes.Count < BackgroundController.RANDOM_CHOICES)
                problems.Add($"{file}: palettes: has {palettes.Count}; random changes pick among the first {BackgroundController.RANDOM_CHOICES}, so only those present are used");
            return palettes.ToArray();
        }
    }

    private static Palette? ReadPalette(JsonElement entry, string where, List<string> problems)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{where}: must be an object with the colours {string.Join(", ", COLOR_FIELDS)}");
            return null;
        }
        bool ok = true;
        foreach (var field in entry.EnumerateObject())
        {
            // Names are case-sensitive: "Color1" is reported as unknown, and color1 then as
            // missing. "name" is allowed but its value is never read.
            if (field.Name != "name" && Array.IndexOf(COLOR_FIELDS, field.Name) < 0)
            {
                problems.Add($"{where}.{field.Name}: unknown field (expected name, {string.Join(", ", COLOR_FIELDS)})");
                ok = false;
            }
        }
        var colors = new Color[COLOR_FIELDS.Length];
        for (int i = 0; i < COLOR_FIELDS.Length; i++)
        {
            var name = COLOR_FIELDS[i];
            if (!entry.TryGetProperty(name, out var value))
            {
                problems.Add($"{where}.{name}: missing");
                ok = false;
                continue;
            }
            if (!TryColor(value, out colors[i]))
            {
                problems.Add($"{where}.{name}: {value.GetRawText()} is not a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
                ok = false;
            }
        }
        return ok ? new Palette(colors[0], colors[1], colors[2], colors[3], colors[4]) : null;
    }

    private static bool TryColor(JsonElement value, out Color color)
    {
        color = default;
        if (value.ValueKind != JsonValueKind.String) return false;
        var s = value.GetString();
        // Seven characters are '#' plus six digits, nine add two for alpha; the short form "#FFF"
        // is refused.
        if (s == null || s.Length == 0 || s[0] != '#' || (s.Length != 7 && s.Length != 9)) return false;
        for (int i = 1; i < s.Length; i++)
            if (!Uri.IsHexDigit(s[i])) return false;
        color = Color.FromHex(s);
        return true;
    }
}
