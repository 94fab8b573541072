/*
 * Turns each call into one JSON object, built completely in memory and then appended to the log
 * file with its newline. The file is opened and closed per event, so no state is kept between
 * calls. I/O and access errors become a warning and a false result, while other exceptions reach
 * the caller.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Lumora.Platform;

namespace Orvel.Services
{
    /// <summary>
    /// The game's analytics sink: each custom event becomes one JSON line in "analytics.jsonl" in the
    /// persistent data folder, with its parameters in the order given.
    /// </summary>
    public static class AnalyticsLayer
    {
        public const string FILE = "analytics.jsonl";

        public static bool CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
        {
            var engine = Engine.Current;
            try
            {
                using var buffer = new MemoryStream();
                // The inner scope disposes the writer, which flushes its JSON into the buffer.
                // Without that, the newline below could land ahead of the text.
                using (var w = new Utf8JsonWriter(buffer))
                {
                    w.WriteStartObject();
                    w.WriteString("event", name);
                    w.WriteString("time", DateTime.UtcNow.ToString("o"));
                    w.WriteStartObject("parameters");
                    foreach (var (key, value) in parameters)
                    {
                        // Only int, float and bool keep their JSON type. Anything else is written
                        // as text, so 5 stays 5 but 5L becomes "5"; a null value is written as
                        // JSON null.
                        switch (value)
                        {
                            case int i: w.WriteNumber(key, i); break;
                            case float f: w.WriteNumber(key, f); break;
                            case bool b: w.WriteBoolean(key, b); break;
                            default: w.WriteString(key, value?.ToString()); break;
                        }
                    }
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                buffer.WriteByte((byte)'\n');
                var path = Path.Combine(engine.Platform.PersistentDataPath, FILE);
                // Append creates the file if it is missing. Others may read it meanwhile, but a
                // second writer fails to open it and gets false.
                using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
                buffer.WriteTo(file);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                engine.Log.Warning($"Analytics event {name} could not be written: {e.Message}");
                return false;
            }
        }
    }
}
