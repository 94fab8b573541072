using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Korvan.AMVC;
using Korvan.Player;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;
using Orvel.Services;

namespace Lumora.Runtime.Gameplay;

/// <summary>
/// Runs one run of one song: waits for the first drag, starts the music and the chart, follows the
/// progress, counts lives, offers the one revive and ends the run with the game-over screen.
/// </summary>
public class GameplayController : Controller<GameplayApplication>, IRunStarter
{
    // The gameplay scene builder always wires the player and its mirror.
    public GameObject Player = null!;
    public GameObject Mirror = null!;
    public ProgressBar? Progress;
    /// <summary>The run's score; the scene builder adds it beside the controller.</summary>
    public RunScore? Score;

    public BeatsController? BeatsController { get; private set; }
    public BeatsController2? BeatsController2 { get; private set; }
    public SpawnerController? SpawnerController { get; private set; }
    /// <summary>Keeps the chart's clock on the music while the song plays.</summary>
    public MusicSync MusicSync => Required.Part(musicSync, "The music sync is set up on Awake");
    public bool IsGameStarted { get; private set; }
    public bool IsGameOver { get; private set; }
    public float GameProgress { get; private set; }
    public GameMode Mode { get; set; }

    private MusicSync? musicSync;
    private Routine? progress;
    private int backgroundPhase;
    private string levelName = "";
    private GameObject? advancedTutorial;
    private GameObject? tutorial;

    // A gameplay component lives under the application it belongs to, so it always finds it.
    private GameplayApplication Game => Required.Part(app, "No gameplay application is loaded");
    private GameManager Manager => Persistent.Of(Engine).GameManager;
    private InputHandler InputHandler => Persistent.Of(Engine).InputHandler;
    private MusicController Music => Persistent.Of(Engine).AudioController.Music;

    protected override void Awake()
    {
        BeatsController = GetComponentInChildren<BeatsController>();
        BeatsController2 = GetComponentInChildren<BeatsController2>();
        SpawnerController = GetComponentInChildren<SpawnerController>();
        var sync = GetComponent<MusicSync>();
        musicSync = sync != null ? sync : GameObject.AddComponent<MusicSync>();
        advancedTutorial = Engine.Resources.LoadTemplate("advancedTutorial");
        Log.Warning($"advancedTutorial: {(advancedTutorial != null ? advancedTutorial.Name : "none")}");
        InputHandler.Enabled = false;
        levelName = Game.Run.LevelName;
        Log.Warning($"Level: {levelName}");
        onFocusChanged = OnFocusChanged;
        Engine.ApplicationFocusChanged += onFocusChanged;
    }

    private Action<bool>? onFocusChanged;

    protected override void OnDestroy()
    {
        if (onFocusChanged != null) Engine.ApplicationFocusChanged -= onFocusChanged;
    }

    // On the desktop, looking at another window is going to the background as far as a running song goes.
    private void OnFocusChanged(bool focused)
    {
        if (!focused) OnPaused();
    }

    protected override void Start()
    {
        IsGameStarted = false;
        IsGameOver = false;
        InputHandler.ProtectInput();
        Music.Stop();
        Game.view.UpdateViewUI();
        // One start hint: a song that opens in every direction says so instead of the sideways one.
        if (BeatsController2 != null && BeatsController == null && advancedTutorial != null)
        {
            tutorial = Instantiate(advancedTutorial, new Vector2(0f, -1.5f));
            if (Game.view.DragToStart != null) Game.view.DragToStart.SetActive(false);
        }
        if (Progress != null) Progress.ShowProgress(ResumeProgress());
    }

    /// <summary>Where the song starts, in per cent: 0 for a fresh run, the checkpoint's place after a revive.</summary>
    private float ResumeProgress()
    {
        var song = Persistent.Of(Engine).AudioManager.Song;
        float length = song != null ? song.Length : 0f;
        return length > 0f ? Math.Clamp(Game.Run.Checkpoint.SongPosition / length * 100f, 0f, 100f) : 0f;
    }

    public void StartGame()
    {
        IsGameStarted = true;
        IsGameOver = false;
        Music.PlaySong(false);
        StartLevel();
        pulseStart = StartRoutine(StartPulses());
        // A resumed run's bar stays at its checkpoint instead of dropping to 0 for a step.
        if (Progress != null) Progress.UpdateProgress(ResumeProgress());
        if (Game.view.DragToStart != null) Game.view.DragToStart.SetActive(false);
        if (tutorial != null) Destroy(tutorial);
        InputHandler.VerticalMovement = Manager.ModeSwitched;
    }

    private void StartLevel()
    {
        if (BeatsController != null) BeatsController.Play();
        if (BeatsController2 != null) BeatsController2.Play();
        MusicSync.Begin(Manager.TimeStamp);
        progress = StartRoutine(ProgressUpdate());
        PlayerHandle.Invincible = true;
        if (Manager.TutorialMode) StartRoutine(TutorialModeSwitchOff());
    }

    private readonly List<BeatScaleAnim> pulses = new();
    private Routine? pulseStart;

    /// <summary>
    /// Starts the scene's beat pulses on the chart's next whole beat. A frame later, so the scheduler's
    /// clock has taken its first step and reads the same moment as the fixed clock.
    /// </summary>
    private IEnumerator StartPulses()
    {
        yield return null;
        pulses.Clear();
        Engine.FindAll(pulses);
        pulses.RemoveAll(p => p.GameObject.Scene != GameObject.Scene);
        // An advanced-only scene paces the pulses by its own scheduler.
        float timer, tempo, offset;
        if (BeatsController != null) (timer, tempo, offset) = (BeatsController.Timer, BeatsController.Tempo, BeatsController.Offset);
        else if (BeatsController2 != null) (timer, tempo, offset) = (BeatsController2.Timer, BeatsController2.Tempo, BeatsController2.Offset);
        else yield break;
        float position = timer + (float)(Time.TimeAsDouble - Time.FixedTime);
        float delay = BeatScaleAnim.DelayToNextBeat(position, tempo, offset);
        foreach (var p in pulses) p.Beat(true, delay);
    }

    /// <summary>With the music stopped the field rests.</summary>
    private void StopPulses()
    {
        if (pulseStart != null) StopRoutine(pulseStart);
        foreach (var p in pulses) if (p != null && p.IsAlive) p.StopAllRoutines();
        pulses.Clear();
    }

    private PlayerCollisionHandle PlayerHandle => Required.Part(Player.GetComponent<PlayerCollisionHandle>(), "The player has no collision handle");

    private IEnumerator TutorialModeSwitchOff()
    {
        yield return Wait.Seconds(15f);
        Manager.TutorialMode = false;
    }

    private IEnumerator ProgressUpdate()
    {
        while (true)
        {
            float length = Music.SongLength();
            GameProgress = length > 0f ? SongTime / length * 100f : 0f;
            if (Progress != null) Progress.UpdateProgress(GameProgress);
            ChangeBackgroundOnProgress();
            if (GameProgress > 99f)
            {
                ChangePalette();
                StartRoutine(FinalizeSong());
                yield break;
            }
            yield return Wait.FixedStep;
        }
    }

    private void ChangeBackgroundOnProgress()
    {
        if ((backgroundPhase == 0 && GameProgress > 25f) || (backgroundPhase == 1 && GameProgress > 50f) || (backgroundPhase == 2 && GameProgress > 75f))
        {
            backgroundPhase++;
            ChangePalette();
        }
    }

    private void ChangePalette()
    {
        var bg = Persistent.Of(Engine).BackgroundController;
        if (bg != null) bg.ChangePalette();
    }

    private IEnumerator FinalizeSong()
    {
        IsGameOver = true;
        StopPulses();
        yield return Wait.Seconds(1f);
        InputHandler.Enabled = false;
        if (Player != null)
            Required.Part(Player.GetComponent<PrimaryControl>(), "The player has no control").OnLevelCompleted();
        yield return Wait.Seconds(1f);
        Game.view.OnGameOver();
    }

    /// <summary>Raised for each hit that counts (the run not over yet), in the physics step it happens; true for the mirror.</summary>
    public event Action<bool>? Damaged;

    /// <summary>
    /// Where in the song the chart clock stands, in seconds: the music's position as the chart follows it.
    /// Progress reads this rather than the sound device, so a run's end falls on the same step however the
    /// device reported its position.
    /// </summary>
    public float SongTime => MusicSync.ChartTime + MusicSync.OffsetSeconds;

    public void OnDamaged(bool isMirror)
    {
        if (IsGameOver) return;
        Damaged?.Invoke(isMirror);
        PlayerHandle.Invincible = true;
        if (Manager.VibrationOn) Engine.Platform.Vibrate();
        // Practice lives never run out: a hit flashes and shields, and costs nothing.
        if (!isMirror && !Game.Run.IsPractice) Game.model.Life--;
        if (Score != null) Score.OnHit();
        Game.view.LoseLife();
        if (Game.model.Life <= 0)
        {
            OnRevive();
            Game.model.Life = 0;
            Destroy(Player);
            Persistent.Of(Engine).AudioController.Sfx.Play("fx-dead");
        }
    }

    private void OnRevive()
    {
        if (!Manager.IsRevived)
        {
            Manager.ModeSwitched = InputHandler.VerticalMovement;
            Manager.Lives = 2;
            Manager.CarriedScore = Score != null ? Score.Card.Copy() : null;
            Manager.SongPosition = Manager.TimeStamp;
            IsGameOver = true;
            InputHandler.Enabled = false;
            Music.Stop();
            StopSchedulers();
            Game.view.OnRevive();
            if (progress != null) StopRoutine(progress);
        }
        else
        {
            OnGameOver();
            Manager.IsRevived = false;
        }
    }

    private void StopSchedulers()
    {
        if (BeatsController != null) BeatsController.StopAllRoutines();
        if (BeatsController2 != null) StopRoutine(BeatsController2.MusicSheetPlayer);
        MusicSync.End();
        StopPulses();
    }

    public void OnGameOver()
    {
        IsGameOver = true;
        Music.Stop();
        InputHandler.Enabled = false;
        StopSchedulers();
        Game.view.OnGameOver();
        if (progress != null) StopRoutine(progress);
    }

    public void OnControlSplit()
    {
        Log.Info("Split");
        if (Mirror.ActiveSelf)
        {
            var centre = GameContext.Of(Engine).PlayView.Centre;
            var p = Player.Transform.Position;
            Player.Transform.Position = new Vector2(centre.X, p.Y);
            Mirror.SetActive(false);
        }
        else
        {
            var p = Player.Transform.Position;
            Mirror.Transform.Position = new Vector2(-p.X, p.Y);
            Mirror.SetActive(true);
        }
        InputHandler.UpdatePlayers();
    }

    /// <summary>Set while a replay drives the run: the player's pause keys and focus changes leave it alone.</summary>
    public bool Watching { get; set; }

    public void OnPaused()
    {
        if (Watching) return;
        bool pauseLoaded = Scenes.IsLoaded(SceneNames.PAUSE);
        if (!pauseLoaded)
        {
            if (IsGameOver || Persistent.Of(Engine).Profile.IsFirstTime || !IsGameStarted) return;
            Log.Info("Paused");
            Persistent.Of(Engine).AudioController.Sfx.Play("fx-pause");
            Scenes.LoadScene(SceneNames.PAUSE, LoadSceneMode.Additive);
            Music.Pause();
            Time.TimeScale = 0f;
        }
        else if (IsGameOver) Scenes.UnloadScene(SceneNames.PAUSE);
    }

    /// <summary>Set by a run started from elsewhere (the editor's playtest): Escape goes back there instead of pausing.</summary>
    public System.Action? BackKey;

    protected override void Update()
    {
        var input = Input;
        // A run started from the editor goes back there on Escape; P and the pad's Start still pause it.
        if (BackKey != null && input.GetKeyDown(Key.Escape)) { BackKey(); return; }
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.P) || input.GetPadButtonDown(PadButton.Start)) OnPaused();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) OnPaused();
    }

    public void Analytics_GameOver()
    {
        if (Game.Run.IsPractice) return;
        int stars = StarRules.For(GameProgress);
        AnalyticsLayer.CustomEvent(Engine, "GameOver_V1", new List<KeyValuePair<string, object>>
        {
            new("song", levelName),
            new("stars", stars),
            new("remaining_lives", Game.model.Life),
            new("used_revive", Manager.IsRevived ? "Yes" : "No"),
        });
    }

    public void Restart() => Scenes.LoadSceneAsync(Scenes.ActiveScene.BuildIndex);
}
