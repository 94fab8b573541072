/*
 * Turns the JSON list of sound effects into loaded clips, in list order, and never fails the start
 * over bad content. Load reads the text, deserializes it into nullable entries through the
 * generated context, then checks each one in turn. A missing or malformed list gives an empty
 * result, while a bad entry is logged by its zero-based index and skipped, so the rest still load.
 */
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Text.Json.Serialization;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Content;

/// <summary>Reads "sfx.json": the sound effects by id, each a file under "Audio/Sfx/".</summary>
public static partial class SfxList
{
    public const string FILE = "sfx.json";

    private sealed class Entry
    {
        /// <summary>
        /// Serializer defaults match property names case-sensitively, so these lowercase names are
        /// the JSON keys themselves. Both are nullable so that an incomplete entry reaches the
        /// check in Load.
        /// </summary>
        public string? id { get; set; }
        public string? file { get; set; }
    }

    // Generated at build time, so a trimmed build reads the list without reflection.
    [JsonSerializable(typeof(Entry?[]))]
    private sealed partial class EntryJson : JsonSerializerContext;

    /// <summary>The effects that could be read; each problem is logged with the file and the entry.</summary>
    public static List<Sfx> Load(Engine engine)
    {
        var result = new List<Sfx>();
        var text = engine.Resources.LoadText(FILE);
        if (text == null)
        {
            engine.Log.Warning($"{FILE}: not found; the game runs without sound effects");
            return result;
        }
        Entry?[] entries;
        // A file holding only the JSON literal null deserializes to null and counts as an empty
        // list, without a warning.
        try { entries = JsonSerializer.Deserialize(text, EntryJson.Default.EntryArray) ?? Array.Empty<Entry?>(); }
        catch (JsonException e)
        {
            engine.Log.Warning($"{FILE}: not a list of effects ({e.Message}); the game runs without sound effects");
            return result;
        }
        var seen = new HashSet<string>();
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            if (e == null || string.IsNullOrEmpty(e.id) || string.IsNullOrEmpty(e.file))
            {
                engine.Log.Warning($"{FILE}: entry {i} needs an id and a file");
                continue;
            }
            // Ids compare by exact case, and one is claimed before its clip loads, so a later
            // duplicate is skipped even if the first entry's file cannot be played.
            if (!seen.Add(e.id))
            {
                engine.Log.Warning($"{FILE}: entry {i}: the id '{e.id}' is listed twice; the first one is kept");
                continue;
            }
            var path = engine.Resources.PathOf(Path.Combine("Audio", "Sfx", e.file));
            var clip = path != null && File.Exists(path) ? engine.Audio.LoadClip(path, e.id) : null;
            if (clip == null)
            {
                engine.Log.Warning($"{FILE}: entry {i} ('{e.id}'): the file '{e.file}' cannot be played");
                continue;
            }
            result.Add(new Sfx { id = e.id, clip = clip });
        }
        return result;
    }
}
