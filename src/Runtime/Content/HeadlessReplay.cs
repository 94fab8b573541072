using System;
using Korvan.System;
using Lumora.Platform;

namespace Lumora.Runtime.Content;

/// <summary>
/// A replay opened in a headless game of its own: nothing drawn or heard, quality Low (cosmetics never reach play),
/// the song a silent clip of the recorded length. The checker and the ghost both play replays this way.
/// </summary>
internal sealed class HeadlessReplay : IDisposable
{
    public HeadlessHost Host { get; }
    public ReplayPlayback Playback { get; }
    public Engine Engine => Host.Engine;

    private HeadlessReplay(HeadlessHost host, ReplayPlayback playback)
    {
        Host = host;
        Playback = playback;
    }

    /// <summary>
    /// The game started with <paramref name="catalog"/> (which must hold the replay's scene) and the replay's scene
    /// open, within <paramref name="startFrames"/> frames for each; null and the reason when either does not come.
    /// </summary>
    public static HeadlessReplay? Open(Replay replay, SceneCatalog catalog, string dataDirectory, string? assetsDirectory, int startFrames, out string problem)
    {
        var h = replay.Header;
        var host = new HeadlessHost(catalog, dataDirectory, h.Seed, assetsDirectory: assetsDirectory, configure: c => c.Render = null);
        host.FailOnError = false;
        var engine = host.Engine;
        try
        {
            using (engine.Enter())
            {
                engine.Prefs.SetString("Quality", Korvan.Utils.Quality.Low.ToString());
                GameBoot.Start(engine, null);
                Persistent.Of(engine).AudioManager.NavigateWhenReady = false;
            }
            if (!StepUntil(host, () => Persistent.Of(engine).AudioManager.IsSongReady, startFrames))
            {
                problem = "the check's game did not start";
                host.Dispose();
                return null;
            }
            ReplayPlayback? playback = null;
            using (engine.Enter())
            {
                var hub = Persistent.Of(engine);
                hub.Profile.IsFirstTime = false;
                hub.AudioManager.Song = engine.Audio.CreateSilentClip(h.SceneName, h.Options.SongLengthSeconds);
                ReplayPlayback.Open(engine, replay);
            }
            if (!StepUntil(host, () => (playback = engine.FindFirst<ReplayPlayback>()) != null, startFrames) || playback == null)
            {
                problem = "the replay's scene did not open";
                host.Dispose();
                return null;
            }
            problem = "";
            return new HeadlessReplay(host, playback);
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    public void Dispose() => Host.Dispose();

    private static bool StepUntil(HeadlessHost host, Func<bool> done, int budget)
    {
        for (int i = 0; i < budget; i++)
        {
            using (host.Engine.Enter()) if (done()) return true;
            host.Step();
        }
        using (host.Engine.Enter()) return done();
    }
}
