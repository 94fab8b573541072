using System;
using Lumora.Runtime.Frame;

namespace Orvel.Services
{
    /// <summary>The services' part of a running game's context.</summary>
    public static class ServicesContext
    {
        private sealed class State
        {
            public OrvelServices? Services;
        }

        extension(GameContext game)
        {
            /// <summary>The maker's services hub, once created.</summary>
            public OrvelServices? Services
            {
                get => game.Part<State>().Services;
                internal set => game.Part<State>().Services = value;
            }

            /// <summary>The ad manager and its callback slots.</summary>
            public AdSlots Ads => game.Part<AdSlots>();

            public AnalyticsLayer.Collection Analytics => game.Part<AnalyticsLayer.Collection>();
        }
    }

    /// <summary>The ad manager's instance, wait time and the three callback slots.</summary>
    public sealed class AdSlots
    {
        public AdManager? Instance;
        public float CurrentTime;
        public Action? OnInterstitialAdFinished;
        public Action? OnRewardedAdSucceeded;
        public Action? OnRewardedAdFailed;
    }
}
