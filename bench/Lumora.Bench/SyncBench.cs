/*
 * Measures how far the chart clock strays from the music when frame lengths are irregular. Run
 * builds one headless game, with the autopilot as its input and a hand-moved clock under its
 * audio, then calls Play for each song and again for one chosen song under other conditions. Play
 * moves the music first and the game after it, frame by frame, and condenses the gaps into a Drift
 * that Print writes out. Host, clock and step counters are shared by all the plays, so a play
 * reports its own part of the counters as differences.
 */
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Bench;

/// <summary>
/// The chart clock against the music: every shipped chart played whole by the autopilot with frames
/// jittered between 4 and 40 ms (each handed the previous frame's length, as a real loop measures it) and
/// the music on a clock of its own; after every frame, how far the chart clock stands from the music. Then
/// one song with a one-second hitch every twenty seconds, followed and not followed, for contrast.
/// </summary>
public static class SyncBench
{
    private const string HITCHED = "kv07-unity";
    /// <summary>
    /// Gives up after 36,000 frames; at an average of 22 ms a frame that is about 13 minutes of
    /// music.
    /// </summary>
    private const int FRAME_BUDGET = 60 * 60 * 10;
    private const double HITCH_EVERY_SECONDS = 20, HITCH_SECONDS = 1.0;

    /// <summary>
    /// Worst and Mean are in seconds until Print turns them into milliseconds. Frames counts
    /// measured frames only, not those run before the music starts.
    /// </summary>
    private sealed record Drift(string Scene, int Frames, double Worst, double Mean, long Added, long Held, int Lives);

    public static int Run(BenchReport report)
    {
        // Assigned inside the configuration callback, so it is only usable once BenchGame has run
        // that callback; Required stops the bench otherwise.
        Autopilot? pilot = null;
        using var game = new BenchGame("sync", c => c.Input = pilot = new Autopilot(c.Input));
        pilot.Required("the autopilot").Attach(game.Host.Engine);
        var clock = new ManualClock();
        game.Host.Audio.Clock = clock;
        var host = game.Host;
        double step = host.Engine.Time.FixedDeltaTime;
        var songs = Persistent.Of(host.Engine).AudioManager.Songs.Where(s => host.Engine.Scenes.Catalog.Contains(s.SceneName)).ToList();

        Console.WriteLine("frames of 4 to 40 ms, measured a frame late (but one row); the music runs on its own clock; the autopilot plays");
        Console.WriteLine($"{"song",-26} {"frames",7} {"lives",6} {"worst drift ms",15} {"mean ms",8} {"steps added",12} {"held",6}");
        Console.WriteLine(new string('-', 86));
        double worst = 0;
        foreach (var song in songs)
        {
            // The seed comes from the name's length, which is the same in every process, unlike a
            // string's hash code: "kv07-unity" has 10 characters and gets 79190.
            var d = Play(host, clock, song, new Random(song.SceneName.Length * 7919), hitches: false, follow: true, late: true);
            if (d == null) return Fail($"{song.SceneName} never started following its music");
            worst = Math.Max(worst, d.Worst);
            Print(d);
        }

        var own = Play(host, clock, songs.First(s => s.SceneName == HITCHED), new Random(3), hitches: false, follow: true, late: false);
        if (own == null) return Fail("the song never started");
        Print(own with { Scene = HITCHED + " (own lengths)" });

        Console.WriteLine($"{HITCHED} with a {HITCH_SECONDS:0} s frame every {HITCH_EVERY_SECONDS:0} s of music:");
        // Both plays use seed 5 and draw one number per frame, hitch or not, so their underlying
        // jitter matches frame for frame.
        var hitched = Play(host, clock, songs.First(s => s.SceneName == HITCHED), new Random(5), hitches: true, follow: true, late: true);
        var unfollowed = Play(host, clock, songs.First(s => s.SceneName == HITCHED), new Random(5), hitches: true, follow: false, late: true);
        if (hitched == null || unfollowed == null) return Fail("the hitched song never started");
        Print(hitched with { Scene = "  followed" });
        Print(unfollowed with { Scene = "  not followed" });

        // The 1e-6 keeps rounding from failing a drift of exactly one step. Only the late,
        // unhitched plays feed this figure.
        report.Goal("chart clock vs music, jittered frames (worst)", $"{worst * 1000:0.0} ms", worst <= step + 1e-6, $"<= one step ({step * 1000:0} ms)");
        report.Goal("chart clock vs music, after 1 s hitches (worst)", $"{hitched.Worst * 1000:0.0} ms", hitched.Worst <= step + 1e-6, $"<= one step ({step * 1000:0} ms)");
        return 0;
    }

    private static void Print(Drift d) =>
        Console.WriteLine($"{d.Scene,-26} {d.Frames,7} {d.Lives,6} {d.Worst * 1000,15:0.00} {d.Mean * 1000,8:0.00} {d.Added,12:N0} {d.Held,6:N0}");

    /// <summary>Plays a song until its game-over screen (or a revive offer), measuring after every frame in which the chart follows the music.</summary>
    /// <param name="late">Hand each frame the previous frame's length, as a loop that measures the last frame does.</param>
    private static Drift? Play(HeadlessHost host, ManualClock clock, SongData song, Random random, bool hitches, bool follow, bool late)
    {
        var engine = host.Engine;
        var hub = Persistent.Of(host.Engine);
        hub.GameManager.ResetReviveData();
        hub.GameManager.BackupData();
        hub.AudioManager.Choose(song);
        hub.AudioManager.Song = song.IsBuiltIn ? engine.Resources.LoadAudioClip(song.ClipResource)
            : engine.Audio.LoadClip(Path.Combine(AppContext.BaseDirectory, "assets", "server", Lumora.ContentServer.ContentServer.FOLDER, song.NameOnCloud + SongStorage.ExtensionMp3), song.FileName);
        engine.Scenes.LoadScene(song.SceneName);
        var sync = engine.StepSync;
        long added = sync.StepsAdded, held = sync.StepsHeld;
        double last = 1.0 / 60.0, worst = 0, sum = 0, nextHitch = HITCH_EVERY_SECONDS;
        int measured = 0;
        var music = hub.AudioController.Music;
        for (int frame = 0; frame < FRAME_BUDGET; frame++)
        {
            var controller = engine.FindFirst<GameplayController>();
            double length = 0.004 + random.NextDouble() * 0.036;
            if (hitches && controller != null && controller.MusicSync.IsFollowing && music.CurrentPosition() >= nextHitch)
            {
                length = HITCH_SECONDS;
                nextHitch += HITCH_EVERY_SECONDS;
            }
            // With late set, true lengths of 10, 30 and 20 ms reach the game as 16.7, 10 and 30
            // ms, while the music moves by the true ones.
            clock.Advance(length);
            host.RunFrame(late ? last : length);
            last = length;
            // Repeated after each frame, because the controller's sync may become the source at
            // any point in the play.
            if (!follow && ReferenceEquals(sync.Source, controller != null ? controller.MusicSync : null)) sync.Source = null;
            if (engine.Scenes.IsLoaded(GameScenes.GAME_OVER) || engine.Scenes.IsLoaded(GameScenes.REVIVE)) break;
            // && binds before ||, so following is demanded only when follow is set; the unfollowed
            // play is measured without it.
            if (controller == null || !controller.IsGameStarted || controller.IsGameOver || !controller.MusicSync.IsFollowing && follow) continue;
            if (!music.IsPlaying) continue;
            // Music at 12.50 s with an offset of 0.10 s should meet a chart time of 12.40 s; a
            // chart at 12.41 s gives a drift of 0.01 s.
            double drift = Math.Abs(controller.MusicSync.ChartTime - (music.CurrentPosition() - controller.MusicSync.OffsetSeconds));
            worst = Math.Max(worst, drift);
            sum += drift;
            measured++;
        }
        var model = engine.FindFirst<GameplayModel>();
            int lives = model != null ? model.Life : 0;
        // With nothing measured the mean would be 0/0, so null tells Run that the play failed.
        return measured == 0 ? null : new Drift(song.SceneName, measured, worst, sum / measured, sync.StepsAdded - added, sync.StepsHeld - held, lives);
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("sync benchmark failed: " + message);
        return 1;
    }
}
