using System;

namespace Korvan.Utils
{
    /// <summary>One row of obstacles of a format-1 chart.</summary>
    [Serializable]
    public class Note
    {
        /// <summary>Beat at which the row reaches the beat line (fractions allowed).</summary>
        public float Order;
        /// <summary>Falling speed in world units per second as authored; scaled once when a scene starts.</summary>
        public float Velocity;
        public ShockLevel CameraShock = ShockLevel.Slightly;
        public BlockInfo[] Blocks = Array.Empty<BlockInfo>();
    }

    /// <summary>One obstacle of a row.</summary>
    [Serializable]
    public class BlockInfo
    {
        /// <summary>Lane 1 to 9; 0 draws a lane at random each time the row spawns.</summary>
        public int SpawnIndex;
        /// <summary>Index into the game manager's block templates; 99 is a splitter.</summary>
        public int TypeIndex;
        public GravityInfo ForGravityBlock = new();
    }

    /// <summary>How a gravity block slides sideways.</summary>
    [Serializable]
    public class GravityInfo
    {
        public float DelayBeats = 1.0f;
        /// <summary>0 random, 1 left, anything else right.</summary>
        public int GravityDirection;
    }
}
