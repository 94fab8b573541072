using System;
using System.Collections.Immutable;

namespace Korvan.Utils
{
    // The chart records are read-only once ChartFile has built them, so one loaded chart can serve
    // every build of its scene; the engine's cloner shares them instead of copying.

    /// <summary>One row of obstacles of a format-1 chart.</summary>
    public sealed class Note
    {
        /// <summary>Beat at which the row reaches the beat line (fractions allowed).</summary>
        public float Order { get; init; }
        /// <summary>Falling speed in world units per second as authored; the schedule scales it, the row never changes.</summary>
        public float Velocity { get; init; }
        /// <summary>How hard a row shakes the camera when it is not authored.</summary>
        public const ShockLevel DEFAULT_SHOCK = ShockLevel.Slightly;

        public ShockLevel CameraShock { get; init; } = DEFAULT_SHOCK;
        public ImmutableArray<BlockInfo> Blocks { get; init; } = ImmutableArray<BlockInfo>.Empty;
    }

    /// <summary>One obstacle of a row.</summary>
    public sealed class BlockInfo
    {
        /// <summary>Lane 1 to 9; 0 draws a lane at random each time the row spawns.</summary>
        public int SpawnIndex { get; init; }
        /// <summary>Index into the game manager's block templates; 99 is a splitter.</summary>
        public int TypeIndex { get; init; }
        public GravityInfo ForGravityBlock { get; init; } = new();
    }

    /// <summary>How a gravity block slides sideways.</summary>
    public sealed class GravityInfo
    {
        public float DelayBeats { get; init; } = 1.0f;
        /// <summary>0 random, 1 left, anything else right.</summary>
        public int GravityDirection { get; init; }
    }
}
