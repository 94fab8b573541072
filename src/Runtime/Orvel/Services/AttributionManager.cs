using System;
using Lumora.Attribution;
using Lumora.Platform;

namespace Orvel.Services
{
    /// <summary>
    /// Starts install attribution on its first frame: sets the developer key, then initializes the service
    /// with the key and the name of the object that carries the callback receiver. The key is configuration
    /// (<see cref="DevKey"/>, or else the environment variable LUMORA_ATTRIBUTION_KEY), never built in, and
    /// never logged; without one, attribution stays off.
    /// </summary>
    public class AttributionManager : Component
    {
        public const string KEY_VARIABLE = "LUMORA_ATTRIBUTION_KEY";

        [Setting] private string? devKey;
        /// <summary>The store identifier for iOS builds; the desktop build does not use it.</summary>
        public string? IOS_APP_ID;
        /// <summary>The object carrying the <see cref="AttributionCallbacks"/> receiver; found among the hub's children when empty.</summary>
        public string? CallbackObjectName;

        /// <summary>Sets the developer key (write only: the key is not handed out again).</summary>
        public string DevKey
        {
            set => devKey = value;
        }

        protected override void Start()
        {
            string? key = string.IsNullOrEmpty(devKey) ? Environment.GetEnvironmentVariable(KEY_VARIABLE) : devKey;
            if (string.IsNullOrEmpty(key))
            {
                Log.Debug($"Attribution: no developer key is configured ({KEY_VARIABLE}); install attribution is off");
                return;
            }
            string receiver = string.IsNullOrEmpty(CallbackObjectName) ? FindReceiverName() : CallbackObjectName;
            var service = GameContext.Of(Engine).Attribution;
            service.SetDevKey(key);
            service.InitSdk(Engine, key, receiver);
            Log.Debug($"Attribution: initialized with the configured developer key; callbacks go to '{receiver}'");
        }

        private string FindReceiverName()
        {
            var hub = Transform.Parent != null ? Transform.Parent.GameObject : GameObject;
            var receiver = hub.GetComponentInChildren<AttributionCallbacks>(true);
            return receiver != null ? receiver.Name : GameObject.Name;
        }
    }
}
