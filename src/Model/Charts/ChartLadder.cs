using System;
using System.Collections.Immutable;

namespace Lumora.Model.Charts;

/// <summary>
/// What one step of the difficulty ladder asks of a player, as the shipped format-1 charts were written
/// (tools/ChartLadder/ladder.py): beats between rows away from and at the music's peaks, blocks per row
/// there, the farthest the way through moves from one row to the next, the falling speeds, and whether
/// the way through must move every row.
/// </summary>
public sealed record LadderStep(int Difficulty, int CalmStep, int PeakStep, int CalmLow, int CalmHigh, int PeakLow, int PeakHigh,
    int Shift, float CalmVelocity, float PeakVelocity, bool Moves)
{
    /// <summary>How often the middle lane (where the dot starts) stays shut when a row would shut it; 1 from the fifth step on.</summary>
    public double KeepMiddle => Difficulty switch { 1 => 0.15, 2 => 0.25, 3 => 0.4, 4 => 0.6, _ => 1.0 };
}

/// <summary>The ladder of the shipped charts, difficulty 1 (the first song) to 8 (the hardest of rows only).</summary>
public static class ChartLadder
{
    public const int EASIEST = 1, HARDEST = 8;
    /// <summary>Lanes a way through may travel in a second.</summary>
    public const double LANES_PER_SECOND = 4.5;

    public static readonly ImmutableArray<LadderStep> Steps = ImmutableArray.Create(
        new LadderStep(1, 4, 2, 1, 2, 2, 3, 3, 6.0f, 6.5f, false),
        new LadderStep(2, 2, 2, 1, 2, 2, 4, 3, 6.0f, 7.0f, false),
        new LadderStep(3, 2, 2, 2, 3, 4, 6, 3, 6.5f, 7.0f, false),
        new LadderStep(4, 2, 1, 2, 4, 5, 7, 2, 6.5f, 7.5f, false),
        new LadderStep(5, 2, 1, 3, 5, 6, 8, 2, 7.0f, 8.0f, true),
        new LadderStep(6, 2, 1, 4, 6, 7, 8, 2, 7.0f, 8.5f, true),
        new LadderStep(7, 1, 1, 5, 6, 7, 8, 2, 7.5f, 9.0f, true),
        new LadderStep(8, 1, 1, 8, 8, 8, 8, 2, 8.0f, 9.5f, true));

    public static LadderStep Of(int difficulty)
    {
        if (difficulty < EASIEST || difficulty > HARDEST)
            throw new ArgumentOutOfRangeException(nameof(difficulty), difficulty, $"the ladder goes from {EASIEST} to {HARDEST}");
        return Steps[difficulty - 1];
    }

    /// <summary>Why a difficulty is not on the ladder, or null.</summary>
    public static string? DifficultyProblem(int difficulty) =>
        difficulty < EASIEST || difficulty > HARDEST ? $"the difficulty must be {EASIEST} to {HARDEST} (got {difficulty})" : null;
}
