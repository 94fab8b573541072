/*
 * Releases chart rows from a clock that counts physics steps. Start takes the saved row index and
 * works out each row's fall time, so it must run before SpawnTime is asked for a row. Play then
 * sets the clock from the saved TimeStamp and starts Scroll, which passes due rows to the spawner
 * until none are left. Update works apart from that clock and only retires the beat line.
 */
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Korvan.AMVC;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

/// <summary>
/// Turns a format-1 chart into spawn events on its own physics-step clock, so that each row leaves
/// the top of the field in time to reach the beat line on its beat. Also says when messages are due.
/// </summary>
public class BeatsController : Controller<GameplayApplication>
{
    public const float SPAWN_HEIGHT = 8.5f;
    public const float VELOCITY_SCALE = 1.25f;

    public float Tempo = 120f;
    public Note[] Timeline = System.Array.Empty<Note>();
    public GameObject BeatPosition;
    public float Offset;

    public float MaxOrder { get; private set; }
    public float Timer => timer;
    public int CurrentIndex => currentSpawnEvent;
    public float BeatDuration => 60f / Tempo;
    public bool IsFinished => currentSpawnEvent >= Timeline.Length;

    /// <summary>
    /// Fall time in seconds from spawn height to beat line, one entry per Timeline row at the same
    /// index.
    /// </summary>
    private readonly List<float> offset = new();
    private int currentSpawnEvent;
    private float timer;
    private Routine musicSheetPlayer;
    private MessageView messageView;
    private GameObject lineBurst;
    private ShapeRenderer beatSprite;

    protected override void Awake()
    {
        currentSpawnEvent = 0;
        lineBurst = Engine.Resources.LoadTemplate("LineBurst");
    }

    protected override void Start()
    {
        currentSpawnEvent = Persistent.Instance.GameManager.BeatControllerIndex;
        MaxOrder = 0f;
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
        offset.Clear();
        foreach (var note in Timeline)
        {
            // Changes the Note itself, so a second pass over the same notes would scale them
            // again. Authored 4 becomes 5, and with the line at height 0 the fall takes 8.5 / 5 =
            // 1.7 s; at tempo 120 a row on beat 8 (4 s) spawns at 2.3 s.
            note.Velocity *= VELOCITY_SCALE;
            offset.Add((SPAWN_HEIGHT - beatY) / note.Velocity);
            MaxOrder = System.MathF.Max(MaxOrder, note.Order);
        }
        messageView = Engine.FindFirst<MessageView>();
    }

    public void Play()
    {
        // Only the clock is set here; the row index stays where Start or an earlier run left it.
        timer = Persistent.Instance.GameManager.TimeStamp;
        musicSheetPlayer = StartRoutine(Scroll());
    }

    public void Stop() => StopAllRoutines();

    /// <summary>Seconds on this clock at which row i leaves the spawn height.</summary>
    public float SpawnTime(int i) => (Timeline[i].Order + Offset) * BeatDuration - offset[i];

    private IEnumerator Scroll()
    {
        while (true)
        {
            yield return Wait.FixedStep;
            timer += Time.FixedDeltaTime;
            if (currentSpawnEvent >= Timeline.Length)
            {
                Persistent.Instance.GameManager.BeatControllerIndex = currentSpawnEvent;
                yield break;
            }
            int i = currentSpawnEvent;
            float spawnTime = SpawnTime(i);
            // At most one row leaves per step, in list order, so rows due together go out on
            // successive steps. Passing spawnTime along tells the spawner the exact due moment
            // rather than the later step that noticed it.
            if (timer > spawnTime)
            {
                var note = Timeline[i];
                app.controller.SpawnerController.SpawnAt(-note.Velocity, 0f, ShockLevelUtils.ToFloat(note.CameraShock),
                    note.Blocks, spawnTime, i, i == Timeline.Length - 1);
                currentSpawnEvent++;
            }
            if (messageView != null && messageView.Orders.Count > 0 && timer > messageView.CurrentOrder() * BeatDuration)
                messageView.SpawnMessage();
        }
    }

    protected override void Update()
    {
        // Disabling the sprite below makes this return early from then on, so the burst appears
        // once.
        if (beatSprite == null || !beatSprite.Enabled) return;
        var input = Persistent.Instance.InputHandler;
        var controller = app.controller;
        if (input.VerticalMovement || (controller != null && controller.IsGameOver))
        {
            if (lineBurst != null) Instantiate(lineBurst, BeatPosition.Transform.Position);
            beatSprite.Enabled = false;
        }
    }
}
