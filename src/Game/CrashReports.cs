using System;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;
using System.Threading;
using Lumora.Platform;

namespace Lumora.Game;

/// <summary>
/// Writes a report into the data folder when an exception escapes any thread, and on the next start tells the
/// player once that the game closed unexpectedly and where the report is. It writes nothing else: the profile
/// and the settings stay as they were last saved.
/// </summary>
public sealed class CrashReports
{
    /// <summary>The folder in the data folder the reports go into.</summary>
    public const string FOLDER = "crash-reports";
    /// <summary>Names the report the next start has yet to mention; deleted once it has.</summary>
    public const string PENDING_FILE = "unreported";
    /// <summary>How many of the log's last lines a report carries.</summary>
    public const int LOG_LINES = 200;
    public const string NOTICE_TITLE = "Crash report";

    private readonly string folder;
    private volatile Engine? engine;
    private int written;

    public CrashReports(string dataDirectory) => folder = Path.Combine(dataDirectory, FOLDER);

    /// <summary>The folder the reports go into.</summary>
    public string Folder => folder;

    /// <summary>The game whose log, scene and song go into a report.</summary>
    private void Watch(Engine? game) => engine = game;

    /// <summary>How far into a run's music --crash-test fails.</summary>
    public const float CRASH_TEST_SECONDS = 1f;

    /// <summary>
    /// Points the crash reports at the running game, says once in the log and in the menu that the last run crashed,
    /// and fails on purpose where --crash-test asks for it ("main" or "thread").
    /// </summary>
    public void Attach(Engine engine, string? crashTest, string? unreported)
    {
        Watch(engine);
        if (unreported != null)
        {
            string notice = Notice(unreported);
            engine.Log.Warning(notice);
            bool told = false;
            engine.FrameBegan += () =>
            {
                if (told) return;
                var scenes = engine.Scenes;
                string top = scenes.SceneCount > 0 ? scenes.GetSceneAt(scenes.SceneCount - 1).Name : "";
                if (top != SceneNames.MENU && top != SceneNames.MENU_IPAD) return;
                var boxes = MessageBoxManager.LiveOf(engine);
                if (boxes == null) return;
                told = true;
                boxes.Open(NOTICE_TITLE, BoxNotice(unreported), Korvan.Utils.MessageBoxType.OkButton);
            };
        }
        if (crashTest is { } where)
        {
            bool crashed = false;
            engine.FrameBegan += () =>
            {
                // In the middle of a run, where a crash costs the most and the report has a song to name.
                var run = engine.FindFirst<GameplayController>();
                if (crashed || run == null || !run.IsGameStarted || Korvan.System.Persistent.Of(engine).AudioController.Music.CurrentPosition() < CRASH_TEST_SECONDS) return;
                crashed = true;
                var failure = new InvalidOperationException($"A crash asked for with --crash-test {where}");
                if (where == "main") throw failure;
                new Thread(() => throw failure) { Name = "crash test", IsBackground = true }.Start();
            };
        }
    }

    /// <summary>Writes a report for every exception that no thread of the process catches.</summary>
    public void Install() => AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        Write(e.ExceptionObject as Exception ?? new InvalidOperationException($"A non-exception was thrown: {e.ExceptionObject}"), Thread.CurrentThread);

    /// <summary>Writes the report and marks it for the next start; returns its path, or null when nothing could be written.</summary>
    public string? Write(Exception error, Thread? thread)
    {
        // Two threads failing together make one report: the first is the cause, the second most likely its echo.
        if (Interlocked.Exchange(ref written, 1) != 0) return null;
        try
        {
            Directory.CreateDirectory(folder);
            var now = DateTime.UtcNow;
            string path = Path.Combine(folder, $"crash-{now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-{Environment.ProcessId}.txt");
            File.WriteAllText(path, Compose(error, thread, now, engine));
            File.WriteAllText(Path.Combine(folder, PENDING_FILE), Path.GetFileName(path));
            Console.Error.WriteLine($"Lumora: crashed; a report is in {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full or read-only disk: the console is all that is left.
            Console.Error.WriteLine($"Lumora: crashed and could not write a report ({e.Message}): {error}");
            return null;
        }
    }

    /// <summary>The report's text: the version, the machine, the failing thread, the scenes, the song, the exception and the recent log.</summary>
    public static string Compose(Exception error, Thread? thread, DateTime utc, Engine? game)
    {
        var text = new StringBuilder();
        text.Append(GameVersion.Banner).Append(" crash report\n");
        text.Append("Time: ").Append(utc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append(" UTC\n");
        text.Append("OS: ").Append(RuntimeInformation.OSDescription).Append(" (").Append(RuntimeInformation.RuntimeIdentifier).Append(")\n");
        text.Append("Runtime: ").Append(RuntimeInformation.FrameworkDescription).Append('\n');
        if (thread != null) text.Append("Thread: ").Append(thread.Name ?? "(unnamed)").Append(" #").Append(thread.ManagedThreadId).Append('\n');
        text.Append("Scene: ").Append(game == null ? "(no game yet)" : Guard(() => Scenes(game))).Append('\n');
        text.Append("Song: ").Append(game == null ? "(no game yet)" : Guard(() => GameContext.Of(game).Selection.Song?.ID ?? "(none)")).Append('\n');
        text.Append("\nException:\n").Append(error).Append('\n');
        text.Append($"\nLast {LOG_LINES} log lines:\n");
        if (game != null)
        {
            var recent = game.Log.Recent;
            for (int i = Math.Max(0, recent.Count - LOG_LINES); i < recent.Count; i++)
                text.Append(recent[i].Level.ToString().ToLowerInvariant()).Append(": ").Append(recent[i].Text).Append('\n');
        }
        return text.ToString();
    }

    // Read from a failing thread while the frame loop may still be changing them: whatever can be read goes in.
    private static string Guard(Func<string> read)
    {
        try { return read(); }
        catch (Exception e) { return $"(unreadable: {e.GetType().Name})"; }
    }

    private static string Scenes(Engine game)
    {
        var scenes = game.Scenes;
        var names = new StringBuilder();
        for (int i = 0; i < scenes.SceneCount; i++)
        {
            if (i > 0) names.Append(", ");
            names.Append(scenes.GetSceneAt(i).Name);
        }
        return names.Length == 0 ? "(none)" : names.ToString();
    }

    /// <summary>
    /// The report the last run left unmentioned, or null; the mark is taken away, so each report is mentioned once.
    /// </summary>
    public string? TakeUnreported()
    {
        string pending = Path.Combine(folder, PENDING_FILE);
        try
        {
            if (!File.Exists(pending)) return null;
            string name = Path.GetFileName(File.ReadAllText(pending).Trim());
            File.Delete(pending);
            string report = Path.Combine(folder, name);
            return name.Length > 0 && File.Exists(report) ? report : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The same, short enough for a message box over the menu; the console and the log have the whole path.</summary>
    public static string BoxNotice(string report) =>
        $"The last run crashed; its report is {FOLDER}/{Path.GetFileName(report)} in the data folder.";

    /// <summary>What the next start tells the player about a report.</summary>
    public static string Notice(string report) =>
        $"The game closed unexpectedly last time. A report is in {report}; please attach it when you report the problem.";
}
