using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Threading.Tasks;
using Lumora.Platform;

namespace Orvel.Services
{
    /// <summary>
    /// The game's analytics sink: each custom event becomes one JSON line in "analytics.jsonl" in the
    /// persistent data folder, with its parameters in the order given. Collection belongs to the game
    /// world (the engine): the analytics manager starts a dependency check, during which events are held
    /// rather than lost, and then enables collection (writing the held events first) or disables it.
    /// Safe to call from any thread; the check completes on a worker thread.
    /// </summary>
    public static class AnalyticsLayer
    {
        public const string FILE = "analytics.jsonl";

        /// <summary>One game's collection state and the events held while its check runs (in the game's context).</summary>
        public sealed class Collection
        {
            internal readonly object Gate = new();
            internal CollectionState State = CollectionState.Unchecked;
            internal readonly List<(string Name, string Path, byte[] Line)> Held = new();
        }

        private static Collection Of(Engine engine) => GameContext.Of(engine).Analytics;

        public static CollectionState StateOf(Engine engine)
        {
            var c = Of(engine);
            lock (c.Gate) return c.State;
        }

        /// <summary>True unless collection was disabled or is still waiting for its check.</summary>
        public static bool IsCollectionEnabled(Engine engine) => StateOf(engine) is CollectionState.Unchecked or CollectionState.Enabled;

        /// <summary>
        /// Checks, and repairs where it can, what collection needs: the data folder (created if missing)
        /// and an events file open for appending. Completes on a worker thread; events sent meanwhile are held.
        /// </summary>
        public static Task<DependencyStatus> CheckAndFixDependenciesAsync(Engine engine)
        {
            string folder = engine.Platform.PersistentDataPath;
            var c = Of(engine);
            lock (c.Gate)
            {
                if (c.State == CollectionState.Unchecked) c.State = CollectionState.Checking;
            }
            return Task.Run(() => Check(folder));
        }

        private static DependencyStatus Check(string folder)
        {
            try { Directory.CreateDirectory(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return DependencyStatus.UnavailableMissing; }
            string file = Path.Combine(folder, FILE);
            // Something else in the file's place can never take events.
            if (Directory.Exists(file)) return DependencyStatus.UnavailableOther;
            // A file not yet made is made by the first event; probing must not leave one behind.
            if (!File.Exists(file)) return DependencyStatus.Available;
            try
            {
                using var probe = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                return DependencyStatus.Available;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return DependencyStatus.UnavailablePermission; }
        }

        /// <summary>Turns collection on (writing the held events, oldest first) or off (dropping them).</summary>
        public static void SetAnalyticsCollectionEnabled(Engine engine, bool enabled)
        {
            var c = Of(engine);
            lock (c.Gate)
            {
                c.State = enabled ? CollectionState.Enabled : CollectionState.Disabled;
                if (enabled) foreach (var (name, path, line) in c.Held) Append(engine, name, path, line);
                c.Held.Clear();
            }
        }

        /// <summary>Writes the event in the given engine's game, holds it while the check runs, or drops it when collection is off; true when written or held.</summary>
        public static bool CustomEvent(Engine engine, string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
        {
            try
            {
                using var buffer = new MemoryStream();
                using (var w = new Utf8JsonWriter(buffer))
                {
                    w.WriteStartObject();
                    w.WriteString("event", name);
                    w.WriteString("time", DateTime.UtcNow.ToString("o"));
                    w.WriteStartObject("parameters");
                    foreach (var (key, value) in parameters)
                    {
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
                // The folder is read now: a held event belongs to the world that sent it.
                var path = Path.Combine(engine.Platform.PersistentDataPath, FILE);
                var c = Of(engine);
                lock (c.Gate)
                {
                    switch (c.State)
                    {
                        case CollectionState.Checking: c.Held.Add((name, path, buffer.ToArray())); return true;
                        case CollectionState.Disabled: return false;
                        default: return Append(engine, name, path, buffer.ToArray());
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                engine.Log.Warning($"Analytics event {name} could not be written: {e.Message}");
                return false;
            }
        }

        private static bool Append(Engine engine, string name, string path, byte[] line)
        {
            try
            {
                using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
                file.Write(line);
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
