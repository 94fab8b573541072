namespace Lumora.Runtime.Replays;

/// <summary>The rules a replay is played back by.</summary>
public static class ReplayRules
{
    /// <summary>
    /// Raised whenever a change to the game can make a recorded run play out differently (a hazard's motion,
    /// the dot's steering, what the random streams are asked for): older replays are then refused, not misplayed.
    /// </summary>
    public const int SIMULATION_VERSION = 1;

    /// <summary>A recording keeps the state's digest at the end of each frame that passes a multiple of this many steps (a second of song).</summary>
    public const int CHECKPOINT_STEPS = 50;
}
