using System.Collections.Immutable;
using Korvan.Utils;

namespace Lumora.Model.Charts;

/// <summary>One block of a row: its lane, its kind and, for a gravity block, when and where it slides.</summary>
public sealed record EditorBlock(int Lane, BlockKind Kind, float GravityDelay = EditorBlock.DEFAULT_DELAY, int GravityDirection = 0)
{
    public const float DEFAULT_DELAY = 1f;
    public const int RANDOM = 0, LEFT = 1, RIGHT = 2;

    /// <summary>What the file held beside the modelled fields of the block and of its gravity settings.</summary>
    public JsonExtras Extras { get; init; } = JsonExtras.None;
    public JsonExtras GravityExtras { get; init; } = JsonExtras.None;

    /// <summary>The gravity settings are written for gravity blocks and whenever the file said something else than the defaults.</summary>
    public bool WritesGravity => Kind == BlockKind.Gravity || GravityDelay != DEFAULT_DELAY || GravityDirection != RANDOM || !GravityExtras.IsEmpty;
}

/// <summary>A row of blocks that reaches the dot on beat <see cref="Order"/>.</summary>
public sealed record EditorRow(ElementId Id, float Order, float Velocity, ShockLevel CameraShock, ImmutableArray<EditorBlock> Blocks)
{
    public JsonExtras Extras { get; init; } = JsonExtras.None;

    /// <summary>The index of the block in <paramref name="lane"/>, or -1.</summary>
    public int BlockIndexAt(int lane)
    {
        for (int i = 0; i < Blocks.Length; i++) if (Blocks[i].Lane == lane) return i;
        return -1;
    }
}

/// <summary>A message shown on beat <see cref="AppearAtOrder"/> (the chart's offset does not move it).</summary>
public sealed record EditorMessage(ElementId Id, float AppearAtOrder, string Text)
{
    public JsonExtras Extras { get; init; } = JsonExtras.None;
}

/// <summary>
/// The editable model of one chart file: tempo, offset, rows in spawn order, messages in showing order, the
/// advanced part (null when the chart has none), and whatever else the file holds kept untouched in <see cref="Extras"/>.
/// Immutable: an edit makes a new document, so undo is going back to the one before.
/// </summary>
public sealed record ChartDocument(float Tempo, float Offset, ImmutableArray<EditorRow> Rows, ImmutableArray<EditorMessage> Messages)
{
    /// <summary>The block kinds the game's templates give (plain, wide, gravity, moving).</summary>
    public const int BLOCK_TEMPLATES = FieldGeometry.MOVING + 1;
    public const int MIDDLE_LANE = 5;
    public const float DEFAULT_VELOCITY = 7f;

    public JsonExtras Extras { get; init; } = JsonExtras.None;

    public AdvancedPart? Advanced { get; init; }

    /// <summary>Changes of tempo along the rows, in beat order (none: one tempo for the whole chart).</summary>
    public ImmutableArray<TimingPoint> TimingPoints { get; init; } = ImmutableArray<TimingPoint>.Empty;

    /// <summary>Where the rows' beats fall in the song, timing points included.</summary>
    public TempoMap Timing => new(Tempo, Offset, TimingPoints);

    /// <summary>The id the next new element gets.</summary>
    public int NextId { get; init; } = 1;

    public static ChartDocument Empty(float tempo, float offset) =>
        new(tempo, offset, ImmutableArray<EditorRow>.Empty, ImmutableArray<EditorMessage>.Empty);

    public int RowIndexOf(ElementId id)
    {
        for (int i = 0; i < Rows.Length; i++) if (Rows[i].Id == id) return i;
        return -1;
    }

    public int MessageIndexOf(ElementId id)
    {
        for (int i = 0; i < Messages.Length; i++) if (Messages[i].Id == id) return i;
        return -1;
    }

    public EditorRow? Row(ElementId id)
    {
        int i = RowIndexOf(id);
        return i < 0 ? null : Rows[i];
    }

    public EditorMessage? Message(ElementId id)
    {
        int i = MessageIndexOf(id);
        return i < 0 ? null : Messages[i];
    }

    /// <summary>The seconds into the song at which beat <paramref name="order"/> of a row is reached.</summary>
    public double SecondsOf(double order) => TimingPoints.IsDefaultOrEmpty ? (order + Offset) * 60.0 / Tempo : Timing.SecondsOf(order);
}
