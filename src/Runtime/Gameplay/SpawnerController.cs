using System.Collections;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Numerics;
using Korvan.AMVC;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Gameplay;

/// <summary>Turns one spawn event into a row: a safe line at the top carrying its blocks and splitter in their lanes.</summary>
public class SpawnerController : Controller<GameplayApplication>
{
    public const int SPLITTER_TYPE = HazardKinds.SPLITTER_TYPE;
    public const int SPLITTER_LANE = 5;

    private Vector2[] spawnPoints = System.Array.Empty<Vector2>();

    protected override void Start()
    {
        var transforms = new List<Vector2>();
        Collect(Transform, transforms);
        spawnPoints = transforms.ToArray();
    }

    private static void Collect(Transform t, List<Vector2> into)
    {
        into.Add(t.Position);
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.ActiveSelf) Collect(child, into);
        }
    }

    /// <summary>The world position of a spawn point: 0 is the spawner itself, 1 to 9 the lanes.</summary>
    // A gameplay component lives under the application it belongs to, so it always finds it.
    private GameplayApplication Game => Required.Part(app, "No gameplay application is loaded");

    public Vector2 SpawnPoint(int index) => spawnPoints[index];

    /// <param name="velocity">The row's y velocity, pointing down (negative), as <see cref="RowSchedule.FallVelocity"/> gives it.</param>
    public void SpawnAt(float velocity, float delay, float shockLevel, ImmutableArray<BlockInfo> blocks, float timeStamp, int index, bool isTheLast)
    {
        // With no delay the row is placed at once, as the routine would in its first step, without making one:
        // rows come on nearly every beat.
        if (delay > 0f || !GameObject.ActiveInHierarchy)
        {
            StartRoutine(Spawn(velocity, delay, shockLevel, blocks, timeStamp, index, isTheLast));
            return;
        }
        try { SpawnNow(velocity, shockLevel, blocks, timeStamp, index, isTheLast); }
        catch (Exception e) { Log.Error($"Spawning row {index} failed: {e}"); }
    }

    public IEnumerator Spawn(float velocity, float delay, float shockLevel, ImmutableArray<BlockInfo> blocks, float timeStamp, int index, bool isTheLast)
    {
        // A zero delay is no wait: the row must leave in the physics step that sent it, or it would start
        // late by however many steps were left in that frame (several in a catch-up after a hitch).
        if (delay > 0f) yield return Wait.Seconds(delay);
        SpawnNow(velocity, shockLevel, blocks, timeStamp, index, isTheLast);
    }

    private void SpawnNow(float velocity, float shockLevel, ImmutableArray<BlockInfo> blocks, float timeStamp, int index, bool isTheLast)
    {
        var gm = Persistent.Of(Engine).GameManager;
        var rowObject = Instantiate(gm.SafeLine, new Vector2(0f, BeatsController.SPAWN_HEIGHT));
        // Nothing is made while the scene is being torn down.
        if (rowObject == null) return;
        var row = Required.Part(rowObject.GetComponent<SafeLine>(), "The safe line template has no SafeLine");
        row.TimeStamp = timeStamp;
        row.Index = index;
        row.Velocity = velocity;
        row.ShockLevel = shockLevel;
        row.BlockAtSpawnIndex = blocks;
        row.IsTheLast = isTheLast;
        Log.Info("Spawn " + row);

        foreach (var info in blocks)
        {
            int lane = info.SpawnIndex == 0 ? PlayRandom.Range(1, 10) : info.SpawnIndex;
            if (info.TypeIndex == SPLITTER_TYPE)
            {
                var splitterObject = Instantiate(gm.Splitter, Vector2.Zero);
                if (splitterObject == null) return;
                splitterObject.Transform.Position = spawnPoints[SPLITTER_LANE];
                splitterObject.Transform.SetParent(rowObject.Transform, true);
                Required.Part(splitterObject.GetComponent<Splitter>(), "The splitter template has no Splitter").Line = row;
                row.HasSplitter = true;
                continue;
            }
            var block = Instantiate(gm.Blocks[info.TypeIndex], Vector2.Zero);
            if (block == null) return;
            block.Transform.Position = spawnPoints[lane];
            block.Transform.SetParent(rowObject.Transform, true);
            row.Children.Add(block);
            var hazard = block.GetComponent<Block>();
            if (hazard != null)
            {
                hazard.FallSpeed = row.FallSpeed;
                if (Game.controller.BeatsController != null) hazard.BeatSeconds = Game.controller.BeatsController.BeatDuration;
            }

            var moving = block.GetComponent<MovingBlock>();
            if (moving != null) moving.SwaySpeed = row.FallSpeed * MovingBlock.SWAY_PER_FALL;
            var gravity = block.GetComponent<GravityBlock>();
            if (gravity != null)
            {
                var beats = Required.Part(Game.controller.BeatsController, "A row spawned without a row scheduler");
                gravity.DelayTime = info.ForGravityBlock.DelayBeats * beats.BeatDurationOf(index);
                int c = PlayRandom.Range(0, 2);
                if (info.ForGravityBlock.GravityDirection != 0) c = info.ForGravityBlock.GravityDirection;
                gravity.ToLeft = c == 1;
            }
        }
    }

    /// <summary>Places a hazard template at a point and sets its composite spawner's delay.</summary>
    public GameObject? SpawnModeSpawnAt(GameObject ThingsToSpawn, Vector2 position, float delay)
    {
        var made = Instantiate(ThingsToSpawn, position);
        var spawner = made != null ? made.GetComponent<CompositSpawner>() : null;
        if (spawner != null) spawner.DelayTime = delay;
        return made;
    }
}
