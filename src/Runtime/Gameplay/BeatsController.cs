using System.Collections;
using System.Collections.Immutable;
using System.Numerics;
using Korvan.AMVC;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Gameplay;

/// <summary>
/// Turns a format-1 chart into spawn events on its own physics-step clock, so that each row leaves
/// the top of the field in time to reach the beat line on its beat. Also says when messages are due.
/// The rows are read-only; their scaled speeds and spawn times live in the <see cref="Schedule"/>
/// made on the first frame.
/// </summary>
public class BeatsController : Controller<GameplayApplication>
{
    public const float SPAWN_HEIGHT = 8.5f;
    public const float VELOCITY_SCALE = 1.25f;

    public float Tempo = 120f;
    public ImmutableArray<Note> Timeline = ImmutableArray<Note>.Empty;
    public GameObject? BeatPosition;
    public float Offset;
    /// <summary>The chart's changes of tempo along the rows (none: one tempo throughout).</summary>
    public ImmutableArray<TimingPoint> TimingPoints = ImmutableArray<TimingPoint>.Empty;

    /// <summary>Where the rows' beats fall on this clock.</summary>
    public TempoMap Timing => timing ??= new TempoMap(Tempo, Offset, TimingPoints);
    private TempoMap? timing;

    /// <summary>This build's timings, from the first frame on.</summary>
    public ChartSchedule? Schedule { get; private set; }

    public float MaxOrder => Schedule?.MaxOrder ?? 0f;
    public float Timer => timer;
    public int CurrentIndex => currentSpawnEvent;
    public float BeatDuration => 60f / Tempo;

    /// <summary>Seconds a beat lasts where row <paramref name="i"/> falls (the tempo there).</summary>
    public float BeatDurationOf(int i) => TimingPoints.IsDefaultOrEmpty || i < 0 || i >= Timeline.Length ? BeatDuration : Timing.BeatDurationAt(Timeline[i].Order);
    public bool IsFinished => currentSpawnEvent >= Timeline.Length;

    // A gameplay component lives under the application it belongs to, so it always finds it.
    private GameplayApplication Game => Required.Part(app, "No gameplay application is loaded");

    private int currentSpawnEvent;
    private float timer;
    private Routine? musicSheetPlayer;
    private MessageView? messageView;
    private GameObject? lineBurst;
    private ShapeRenderer? beatSprite;

    protected override void Awake()
    {
        currentSpawnEvent = 0;
        lineBurst = Engine.Resources.LoadTemplate("LineBurst");
    }

    protected override void Start()
    {
        currentSpawnEvent = Persistent.Of(Engine).GameManager.BeatControllerIndex;
        float beatY = 0f;
        if (BeatPosition != null)
        {
            BeatPosition.Transform.LocalScale = new Vector2(12f, 0.025f);
            beatSprite = BeatPosition.GetComponent<ShapeRenderer>();
            if (beatSprite != null)
            {
                beatSprite.Enabled = true;
                beatSprite.Color = beatSprite.Color.WithAlpha(0.15f);
            }
            beatY = BeatPosition.Transform.Position.Y;
        }
        timing = null;
        Schedule = ChartSchedule.Build(Timeline, Timing, beatY);
        messageView = Engine.FindFirst<MessageView>();
    }

    public void Play()
    {
        timer = Persistent.Of(Engine).GameManager.TimeStamp;
        musicSheetPlayer = StartRoutine(Scroll());
    }

    public void Stop() => StopAllRoutines();

    /// <summary>Seconds on this clock at which row i leaves the spawn height.</summary>
    public float SpawnTime(int i) => Built[i].SpawnTime;

    /// <summary>Seconds row i takes from the spawn height to the beat line.</summary>
    public float TravelTime(int i) => Built.TravelTimes[i];

    private ChartSchedule Built => Schedule ?? throw new InvalidOperationException("The schedule is built on the first frame");

    private IEnumerator Scroll()
    {
        while (true)
        {
            yield return Wait.FixedStep;
            timer += Time.FixedDeltaTime;
            var schedule = Built;
            if (currentSpawnEvent >= schedule.Count)
            {
                Persistent.Of(Engine).GameManager.BeatControllerIndex = currentSpawnEvent;
                yield break;
            }
            int i = currentSpawnEvent;
            var row = schedule[i];
            if (timer > row.SpawnTime)
            {
                var spawner = Required.Part(Game.controller.SpawnerController, "The row scheduler has no spawner");
                spawner.SpawnAt(row.FallVelocity, 0f, ShockLevelUtils.ToFloat(row.Row.CameraShock),
                    row.Row.Blocks, row.SpawnTime, i, i == schedule.Count - 1);
                currentSpawnEvent++;
            }
            if (messageView != null && messageView.Orders.Count > 0 && timer > Timing.MessageSeconds(messageView.CurrentOrder()))
                messageView.SpawnMessage();
        }
    }

    protected override void Update()
    {
        if (beatSprite == null || !beatSprite.Enabled) return;
        var input = Persistent.Of(Engine).InputHandler;
        var controller = Game.controller;
        if (input.VerticalMovement || (controller != null && controller.IsGameOver))
        {
            // The sprite sits on the beat line object, so its position is the line's.
            if (lineBurst != null) Instantiate(lineBurst, beatSprite.Transform.Position);
            beatSprite.Enabled = false;
        }
    }
}
