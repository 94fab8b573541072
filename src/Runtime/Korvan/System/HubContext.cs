using Lumora.Runtime.Frame;

namespace Korvan.System
{
    /// <summary>The hub's place in a running game's context, typed as the hub.</summary>
    public static class HubContext
    {
        extension(GameContext game)
        {
            /// <summary>The game's service hub, once created (the latest one wins).</summary>
            public Persistent? Persistent
            {
                get => (Persistent?)game.Hub;
                internal set => game.Hub = value;
            }
        }
    }
}
