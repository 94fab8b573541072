using Korvan.Utils;

namespace Lumora.Runtime.Frame;

/// <summary>A practice run asked for: the song's gameplay scene and the beat it starts from.</summary>
public sealed record PracticeSession(string SceneName, float Beat);

/// <summary>Where a revived run resumes: the revive data the game manager kept when the last run stopped.</summary>
public readonly record struct RunCheckpoint(float TimeStamp, int BeatIndex, int Beat2Index, float SongPosition, int Lives, bool ModeSwitched, bool IsRevived);

/// <summary>
/// What one build of a gameplay scene plays, resolved once when the scene is built: the song (null for a
/// scene no catalogue song names), the scene, tutorial or not, and the checkpoint it starts from.
/// </summary>
public sealed record RunRequest(SongData? Song, string SceneName, bool Tutorial, RunCheckpoint Checkpoint)
{
    /// <summary>The name the run's analytics event gives the song: "Tutorial" in tutorial mode, else the scene.</summary>
    public string LevelName => Tutorial ? "Tutorial" : SceneName;

    /// <summary>The beat a practice run starts from, or null for an ordinary run.</summary>
    public float? PracticeFrom { get; init; }

    public bool IsPractice => PracticeFrom.HasValue;
}
