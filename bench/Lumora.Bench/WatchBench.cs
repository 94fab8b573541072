/*
 * Plays each song whose scene the catalogue holds with the autopilot, then times three things on
 * the recording: a second save, a seek to its last frame and the working out of the ghost's path.
 * The recording arrives through the Recorded event while Until drives the host's frames, and the
 * shelf gives the id of its file. Every watched song ends by returning to the menu, where the next
 * one starts. A song whose music fails to load is skipped, while a refused, mismatched or
 * ghostless replay ends the run with 1.
 */
using System.Diagnostics;
using Korvan.System;
using Lumora.Model.Replays;
using Lumora.Platform;
using Lumora.Runtime.Replays;

namespace Lumora.Bench;

/// <summary>
/// Replays as the player meets them: every shipped song finished by the autopilot and kept in the replays
/// folder (the write's time and the file's size), then watched: a seek to the very end, which builds the
/// scene again and runs the whole recording undrawn in one host frame, and the ghost's path worked out from it.
/// </summary>
public static class WatchBench
{
    private const double GOAL_SEEK_SECONDS = 0.5;
    /// <summary>
    /// 60 * 60 * 10 = 36,000 host frames, ten minutes at 60 a second: the limit given to Until
    /// while a song plays itself out.
    /// </summary>
    private const int FRAME_BUDGET = 60 * 60 * 10;

    public static int Run(BenchReport report)
    {
        Autopilot? made = null;
        // The callback wraps the configured input and keeps the wrapper in made, so made can be
        // read only once the game has been constructed.
        using var game = new BenchGame("watching", c => c.Input = made = new Autopilot(c.Input));
        var pilot = made.Required("the autopilot");
        pilot.Attach(game.Host.Engine);
        var host = game.Host;
        var engine = host.Engine;
        var hub = Persistent.Of(engine);
        var shelf = ReplayShelf.Of(engine);
        var songs = hub.AudioManager.Songs.Where(s => engine.Scenes.Catalog.Contains(s.SceneName)).ToList();
        Console.WriteLine($"{"song",-22} {"song s",7} {"frames",7} {"file KB",8} {"write ms",9} {"seek to end ms",15} {"ghost ms",9}");
        Console.WriteLine(new string('-', 83));
        double worstSeek = 0, worstWrite = 0;
        foreach (var song in songs)
        {
            Replay? recorded = null;
            Action<Replay> heard = r => recorded = r;
            GameContext.Of(engine).Replays.Recorded += heard;
            pilot.Enabled = true;
            var catalogue = hub.AudioManager;
            // A song the content server offers is stored as a download would store it, so it can be watched.
            string served = Path.Combine(AppContext.BaseDirectory, "assets", "server", "Lumora", song.NameOnCloud + ".mp3");
            // A song that fails any of these tests is left as it is, and the load below reports
            // through failed if its music can't be had.
            if (!song.IsBuiltIn && File.Exists(served) && Korvan.Utils.SongStorage.PathOf(engine, song.LocalFileName) is { } stored)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(stored).Required("a folder"));
                File.Copy(served, stored, overwrite: true);
            }
            catalogue.Choose(song);
            bool loaded = false, failed = false;
            catalogue.LoadCurrentSong(() => loaded = true, () => failed = true);
            host.Until(() => loaded || failed, 600, "the song's clip");
            // Taken off before the failed branch, so that a skipped song leaves no handler behind;
            // it is put back just before the scene that will be recorded.
            GameContext.Of(engine).Replays.Recorded -= heard;
            if (failed)
            {
                Console.WriteLine($"{song.SceneName,-22} (its music is not on this computer; left out)");
                continue;
            }
            GameContext.Of(engine).Replays.Recorded += heard;
            hub.GameManager.ResetReviveData();
            engine.Scenes.LoadScene(song.SceneName);
            host.Until(() => recorded != null, FRAME_BUDGET, $"{song.SceneName} to end");
            GameContext.Of(engine).Replays.Recorded -= heard;
            pilot.Enabled = false;
            var replay = recorded.Required("a recording");
            // Names the file of the run itself, which is measured and later opened. The timed copy
            // below gets its own id and is deleted once the clock has been read.
            string id = shelf.LastSavedId.Required("a kept replay");
            long bytes = new FileInfo(shelf.Store.PathOf(id)).Length;

            // The write the end of a run pays, again on its own: encoding and the atomic write.
            long started = Stopwatch.GetTimestamp();
            string again = shelf.Store.Save(replay).Required("a second write");
            double writeMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            shelf.Store.Delete(again);

            host.Until(() => MessageBoxManager.LiveOf(engine) != null || engine.FindFirst<GameplayController>() != null, 600, "a screen");
            if (!ReplayWatch.Open(engine, shelf.Store.PathOf(id), id)) return Fail($"{song.SceneName}: the replay was refused");
            // The controls can exist before their Playback is set, so both are waited for.
            host.Until(() => engine.FindFirst<ReplayControls>() is var c && c != null && c.Playback != null, 600, "the watching controls");
            host.Step(10);
            var controls = engine.FindFirst<ReplayControls>().Required("the controls");
            int end = replay.Frames.Count;
            started = Stopwatch.GetTimestamp();
            controls.SeekToFrame(end);
            // The seek builds the scene again and with it new controls. Requiring an object other
            // than the old one, with its playback at the end, keeps the wait from ending on the
            // scene being replaced.
            int hostFrames = host.Until(() => engine.FindFirst<ReplayControls>() is var now && now != null && now != controls
                && now.Playback != null && now.Playback.FrameIndex >= end, 10, "the seek");
            double seekMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            var sought = engine.FindFirst<ReplayControls>().Required("the controls").Playback.Required("the playback");
            if (sought.FirstMismatch != null) return Fail($"{song.SceneName}: the seek did not follow the recording at frame {sought.FirstMismatch.Value.Frame}");

            started = Stopwatch.GetTimestamp();
            var track = GhostContent.Track(replay, engine.Resources.PathOf($"charts/{song.SceneName}.json").Required("the chart"), engine.Resources.AssetsDirectory);
            double ghostMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            if (track == null) return Fail($"{song.SceneName}: no ghost path");

            ReplayWatch.Leave(engine);
            host.Until(() => engine.Scenes.IsLoaded(SceneNames.MENU), 600, "the menu");
            // The seek is kept in seconds and the write in milliseconds: a 320 ms seek is stored
            // as 0.32, compared with 0.5 and printed as 320.
            worstSeek = Math.Max(worstSeek, seekMs / 1000.0);
            worstWrite = Math.Max(worstWrite, writeMs);
            Console.WriteLine($"{song.SceneName,-22} {replay.Header.Outcome.DurationSeconds,7:0.0} {end,7} {bytes / 1024.0,8:0.0} {writeMs,9:0.0} {seekMs,15:0.0} {ghostMs,9:0}  ({hostFrames} host frames)");
        }
        Console.WriteLine($"slowest seek to a song's end: {worstSeek * 1000:0} ms; slowest write of a finished run: {worstWrite:0.0} ms");
        // A missed goal is only recorded in the report; Run still returns 0.
        report.Goal("seek to the end of a song, slowest song", $"{worstSeek * 1000:0} ms", worstSeek < GOAL_SEEK_SECONDS, $"< {GOAL_SEEK_SECONDS * 1000:0} ms");
        return 0;
    }

    private static int Fail(string why)
    {
        Console.WriteLine("FAILED: " + why);
        return 1;
    }
}
