using System.Collections;
using System.Collections.Generic;
using Korvan.AMVC;
using Korvan.System;
using Lumora.Platform;

namespace Lumora.Runtime.Gameplay;

/// <summary>
/// The advanced (format-2) scheduler: on its own physics-step clock it creates each chart item's hazard
/// <c>PreparingTime</c> beats before the item's beat, so the hazard acts on the beat. Items come in
/// hierarchy order, never sorted; a run of items sharing one <c>Order</c> comes out in one step.
/// </summary>
public class BeatsController2 : Controller<GameplayApplication>
{
    public float Tempo = 120f;
    public float Offset;
    public float DeltaOffset;
    public bool AutoSwitchMode = true;

    public float MaxOrder { get; private set; }
    public float Timer => timer;
    public int CurrentIndex => currentSpawnEvent;
    public float BeatDuration => 60f / Tempo;
    public bool IsFinished => currentSpawnEvent >= Timeline.Count;
    /// <summary>The running scroll routine, which the gameplay controller stops on revive and game over.</summary>
    public Routine? MusicSheetPlayer => musicSheetPlayer;
    /// <summary>The items in spawn order.</summary>
    public IReadOnlyList<Note2> Items => Timeline;

    private readonly List<Note2> Timeline = new();
    private int currentSpawnEvent;
    private float timer;
    private Routine? musicSheetPlayer;
    private bool isActive;
    private MessageView? messageView;

    protected override void Awake()
    {
        currentSpawnEvent = 0;
        Timeline.Clear();
        Collect(Transform, Timeline);
    }

    private static void Collect(Transform t, List<Note2> into)
    {
        var own = new List<Note2>();
        t.GameObject.GetComponents(own);
        into.AddRange(own);
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.ActiveSelf) Collect(child, into);
        }
    }

    protected override void Start()
    {
        currentSpawnEvent = Persistent.Of(Engine).GameManager.BeatController2Index;
        isActive = false;
        // The items' own beat offsets go first, whichever Start the engine runs first, so MaxOrder
        // always includes them.
        var offsets = new List<BeatOffset>();
        GameObject.GetComponentsInChildren(offsets);
        foreach (var o in offsets) o.Apply();
        MaxOrder = 0f;
        foreach (var note in Timeline)
        {
            note.Order += DeltaOffset;
            if (note.Order > MaxOrder) MaxOrder = note.Order;
        }
        messageView = Engine.FindFirst<MessageView>();
    }

    public void Play()
    {
        timer = Persistent.Of(Engine).GameManager.TimeStamp;
        musicSheetPlayer = StartRoutine(Scroll());
    }

    public void Stop() => StopRoutine(musicSheetPlayer);

    /// <summary>Seconds on this clock at which item i is created.</summary>
    public float SpawnTime(int i)
    {
        var note = Timeline[i];
        float d = BeatDuration;
        return (note.Order + Offset) * d - note.PreparingTime * d;
    }

    private IEnumerator Scroll()
    {
        var step = Wait.FixedStep;
        while (true)
        {
            yield return step;
            timer += Time.FixedDeltaTime;
            if (currentSpawnEvent >= Timeline.Count) yield break;
            int i = currentSpawnEvent;
            float s = SpawnTime(i);
            if (timer > s)
            {
                if (!isActive)
                {
                    isActive = true;
                    if (AutoSwitchMode) Persistent.Of(Engine).InputHandler.VerticalMovement = true;
                }
                var gm = Persistent.Of(Engine).GameManager;
                gm.TimeStamp = s;
                gm.BeatController2Index = i;
                float d = BeatDuration;
                var first = Timeline[i];
                first.Spawn(d);
                currentSpawnEvent++;
                while (currentSpawnEvent < Timeline.Count && Timeline[currentSpawnEvent].Order == first.Order)
                {
                    Timeline[currentSpawnEvent].Spawn(d);
                    currentSpawnEvent++;
                }
            }
            if (messageView != null && messageView.Orders.Count > 0 && timer > messageView.CurrentOrder() * BeatDuration)
                messageView.SpawnMessage();
        }
    }
}
