using Lumora.Runtime.Frame;

namespace Lumora.Attribution
{
    /// <summary>The attribution service's place on a running game's context.</summary>
    public static class AttributionContext
    {
        extension(GameContext game)
        {
            /// <summary>The game's attribution service, one per game.</summary>
            public AttributionService Attribution => game.Part<AttributionService>();
        }
    }
}
