namespace Lumora.Runtime.Frame;

/// <summary>The revive data that carry a run across a revive, and the run a gameplay build plays.</summary>
public partial class GameManager
{
    public float TimeStamp;
    public bool ModeSwitched;
    public float SongPosition;
    public int BeatControllerIndex;
    public int BeatController2Index;
    public const int FULL_LIVES = 5;
    public int Lives = FULL_LIVES;
    public bool IsRevived;
    public bool TutorialMode;
    /// <summary>The score of the run that stopped for the revive offer; the revived run goes on from it.</summary>
    public ScoreCard? CarriedScore;

    public void ResetReviveData()
    {
        Log.Warning("RESET revive data");
        TimeStamp = 0f;
        ModeSwitched = false;
        SongPosition = 0f;
        BeatControllerIndex = 0;
        BeatController2Index = 0;
        Lives = FULL_LIVES;
        IsRevived = false;
        CarriedScore = null;
        // A fresh run of any song is not practice; practice sets itself up after this.
        GameContext.Of(Engine).Practice = null;
    }

    /// <summary>
    /// The run a build of <paramref name="sceneName"/> plays: the current song when the scene is its own,
    /// otherwise the catalogue song of that scene; the tutorial flag and the revive data as they stand.
    /// </summary>
    public RunRequest RunFor(string sceneName)
    {
        if (string.IsNullOrEmpty(TargetSceneName)) TargetSceneName = sceneName;
        var catalogue = GameContext.Of(Engine).RequireHub().Service<ISongCatalogue>()!;
        var song = Selection.Song?.SceneName == sceneName ? Selection.Song : catalogue.FindSongForScene(sceneName);
        var checkpoint = new RunCheckpoint(TimeStamp, BeatControllerIndex, BeatController2Index, SongPosition, Lives, ModeSwitched, IsRevived);
        var practice = GameContext.Of(Engine).Practice;
        return new RunRequest(song, sceneName, TutorialMode, checkpoint)
        {
            PracticeFrom = practice != null && practice.SceneName == sceneName ? practice.Beat : null,
        };
    }

    public void SetReviveData(bool modeSwitched, int lives)
    {
        ModeSwitched = modeSwitched;
        Lives = lives;
        SongPosition = TimeStamp;
    }
}
