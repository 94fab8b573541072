using Lumora.Platform;

namespace Lumora.Runtime.Frame;

/// <summary>
/// The game's collider layers and who meets whom. Only a dot's contacts mean anything (see
/// PlayerCollisionHandle), so blocks, safe lines and splitters meet the dots and never each other,
/// and the dot and its twin do not meet either. Layer 0 keeps meeting everything, for colliders
/// nobody gave a layer.
/// </summary>
public static class GameLayers
{
    public const int DEFAULT = 0;
    /// <summary>The player's dot and its mirrored twin.</summary>
    public const int PLAYER = 1;
    /// <summary>What hurts the dot: blocks of every kind, and bullets.</summary>
    public const int HAZARD = 2;
    /// <summary>The safe line of each row, crossed by the dot.</summary>
    public const int ROW = 3;
    /// <summary>Splitters, picked up by the dot.</summary>
    public const int PICKUP = 4;
    /// <summary>The ring around a dot that notices hazards passing close; it meets hazards and nothing else.</summary>
    public const int GRAZE = 5;

    private static readonly int[] GAME = { PLAYER, HAZARD, ROW, PICKUP };

    /// <summary>Sets the engine's layer table; doing it again changes nothing.</summary>
    public static void Install(Engine engine)
    {
        foreach (int a in GAME)
            foreach (int b in GAME)
                engine.Physics.SetLayersMeet(a, b, (a == PLAYER) != (b == PLAYER));
        for (int b = 0; b < LayerMatrix.LAYER_COUNT; b++) engine.Physics.SetLayersMeet(GRAZE, b, b == HAZARD);
    }
}
