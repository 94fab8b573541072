using System;
using System.Collections.Generic;
using Lumora.Runtime.Frame;

namespace Lumora.Ads
{
    /// <summary>The ads' part of a running game's context.</summary>
    public static class AdsContext
    {
        internal sealed class State : IDisposable
        {
            public AdNetwork? Network;
            /// <summary>Ad screens on display, in the order shown, and the song the next one advertises.</summary>
            public readonly List<AdScreen> OnDisplay = new();
            public int NextSong;

            public void Dispose() => Network?.Dispose();
        }

        extension(GameContext game)
        {
            /// <summary>
            /// The house ad network; events on a thread of its own unless the engine is deterministic. Set it before
            /// the ad manager starts to use another (the one replaced is shut down).
            /// </summary>
            public AdNetwork AdNetwork
            {
                get
                {
                    var state = game.Part<State>();
                    return state.Network ??= new AdNetwork(game.Engine, ownThread: !game.Engine.Config.Deterministic);
                }
                set
                {
                    var state = game.Part<State>();
                    if (state.Network != null && state.Network != value) state.Network.Dispose();
                    state.Network = value;
                }
            }

            internal State AdScreens => game.Part<State>();
        }
    }
}
