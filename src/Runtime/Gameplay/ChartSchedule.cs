using System;
using System.Collections.Immutable;
using Korvan.Utils;

namespace Lumora.Runtime.Gameplay;

/// <summary>One chart row as a scene plays it: when it leaves the spawn height and how fast it falls.</summary>
public readonly struct RowSchedule
{
    public RowSchedule(Note row, float spawnTime, float fallSpeed, float travelTime)
    {
        Row = row;
        SpawnTime = spawnTime;
        FallSpeed = fallSpeed;
        TravelTime = travelTime;
    }

    /// <summary>The row as authored; never changed.</summary>
    public Note Row { get; }

    /// <summary>Seconds on the scheduler's clock at which the row leaves the spawn height.</summary>
    public float SpawnTime { get; }

    /// <summary>World units per second, always positive: the authored velocity times <see cref="BeatsController.VELOCITY_SCALE"/>.</summary>
    public float FallSpeed { get; }

    /// <summary>Seconds the row takes from the spawn height to the beat line.</summary>
    public float TravelTime { get; }

    /// <summary>The y velocity its safe line moves at: the fall speed pointing down.</summary>
    public float FallVelocity => -FallSpeed;
}

/// <summary>
/// The timings of one scene build's chart, worked out once from the read-only rows: the scaling
/// happens here, so a replay or revive that builds again from the same rows gets the same numbers.
/// </summary>
public sealed class ChartSchedule
{
    private ChartSchedule(ImmutableArray<RowSchedule> rows, ImmutableArray<float> travelTimes, float maxOrder)
    {
        Rows = rows;
        TravelTimes = travelTimes;
        MaxOrder = maxOrder;
    }

    public ImmutableArray<RowSchedule> Rows { get; }

    /// <summary>Per row, in chart order, the seconds from the spawn height to the beat line.</summary>
    public ImmutableArray<float> TravelTimes { get; }

    /// <summary>The latest beat of any row (0 for an empty chart).</summary>
    public float MaxOrder { get; }

    public int Count => Rows.Length;

    public RowSchedule this[int i] => Rows[i];

    /// <param name="beatLineY">World y of the beat line the rows must reach on their beats.</param>
    public static ChartSchedule Build(ImmutableArray<Note> timeline, float tempo, float offset, float beatLineY) =>
        Build(timeline, new TempoMap(tempo, offset, ImmutableArray<TimingPoint>.Empty), beatLineY);

    /// <param name="timing">Where each row beat falls in the song, tempo changes included.</param>
    public static ChartSchedule Build(ImmutableArray<Note> timeline, TempoMap timing, float beatLineY)
    {
        var rows = ImmutableArray.CreateBuilder<RowSchedule>(timeline.Length);
        var travel = ImmutableArray.CreateBuilder<float>(timeline.Length);
        float maxOrder = 0f;
        foreach (var note in timeline)
        {
            // Same float steps as the scaling always took, so the timings match to the bit.
            float speed = note.Velocity * BeatsController.VELOCITY_SCALE;
            float seconds = (BeatsController.SPAWN_HEIGHT - beatLineY) / speed;
            travel.Add(seconds);
            maxOrder = MathF.Max(maxOrder, note.Order);
            rows.Add(new RowSchedule(note, timing.Seconds(note.Order) - seconds, speed, seconds));
        }
        return new ChartSchedule(rows.MoveToImmutable(), travel.MoveToImmutable(), maxOrder);
    }
}
