using Korvan.System;
using Lumora.Platform;

namespace Lumora.Runtime.Gameplay;

/// <summary>
/// Starts and restarts practice runs: a song played from a section, the music at that point, lives that
/// never run out, and nothing stored, shown or sent at its end (no stars, no ads, no game-over event).
/// The next build of the session's scene plays it; a fresh run of any song ends the session.
/// </summary>
public static class PracticeRun
{
    /// <summary>Starts a practice run of the song's scene at <paramref name="beat"/>, replacing every open scene.</summary>
    public static void Start(Engine engine, string sceneName, float beat)
    {
        Prepare(engine, sceneName, beat);
        // Leaving a paused run: the new one must not start frozen.
        engine.Time.TimeScale = 1f;
        engine.Scenes.LoadScene(sceneName);
    }

    /// <summary>Marks the next build of the scene as practice from the beat, for callers that open it their own way (the loading screen).</summary>
    public static void Prepare(Engine engine, string sceneName, float beat)
    {
        var game = GameContext.Of(engine);
        var hub = game.Persistent;
        if (hub == null) throw new InvalidOperationException("A practice run needs the service hub");
        hub.GameManager.ResetReviveData();
        game.Practice = new PracticeSession(sceneName, beat);
        engine.Log.Info($"Practice {sceneName} from beat {beat}");
    }

    /// <summary>Plays the current section again from its start.</summary>
    public static void Restart(Engine engine)
    {
        var session = GameContext.Of(engine).Practice;
        if (session != null) Start(engine, session.SceneName, session.Beat);
    }
}
