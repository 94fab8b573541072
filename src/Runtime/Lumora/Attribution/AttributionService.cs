using System;
using System.Threading.Tasks;
using Lumora.Platform;

namespace Lumora.Attribution
{
    /// <summary>
    /// The game's own install-attribution service, standing in for an attribution SDK. It keeps the
    /// developer key in memory only (it is never logged or shown), and once initialized it works out the
    /// install's attribution on a worker thread and delivers the result, on the frame loop, to the
    /// <see cref="AttributionCallbacks"/> receiver on the object it was given the name of. Everything is
    /// local: every install is organic. One service per game.
    /// </summary>
    public sealed class AttributionService
    {
        public const string ORGANIC_CONVERSION_DATA = "{\"status\":\"organic\",\"media_source\":\"none\"}";

        private readonly object gate = new();
        private string? devKey;
        private string? receiverName;
        private bool initialized;

        public bool HasDevKey
        {
            get { lock (gate) return !string.IsNullOrEmpty(devKey); }
        }

        public bool IsInitialized
        {
            get { lock (gate) return initialized; }
        }

        /// <summary>The name of the object the callbacks go to, once initialized.</summary>
        public string? ReceiverObjectName
        {
            get { lock (gate) return receiverName; }
        }

        /// <summary>Whether <paramref name="key"/> is the key in use, without handing the key out.</summary>
        public bool UsesKey(string key)
        {
            lock (gate) return !string.IsNullOrEmpty(devKey) && string.Equals(devKey, key, StringComparison.Ordinal);
        }

        public void SetDevKey(string key)
        {
            lock (gate)
            {
                devKey = key;
                initialized = false;
                receiverName = null;
            }
        }

        /// <summary>Starts the service; call on the frame loop. A key other than the one set is refused through the receiver.</summary>
        public void InitSdk(Engine engine, string key, string callbackObjectName)
        {
            bool accepted;
            lock (gate)
            {
                accepted = !string.IsNullOrEmpty(key) && string.Equals(devKey, key, StringComparison.Ordinal);
                initialized = accepted;
                receiverName = callbackObjectName;
            }
            void Deliver()
            {
                var receiver = FindReceiver(engine, callbackObjectName);
                if (receiver == null)
                {
                    engine.Log.Warning($"Attribution: no callback receiver on an object named '{callbackObjectName}'");
                    return;
                }
                if (accepted) receiver.OnConversionDataSuccess(ORGANIC_CONVERSION_DATA);
                else receiver.OnConversionDataFail("the developer key given to initialize is not the one set");
            }
            // A deterministic engine gets the result on its next frame; otherwise it is worked out on a worker thread.
            if (engine.Config.Deterministic) engine.MainThread.Post(Deliver);
            else _ = Task.Run(() => engine.MainThread.Post(Deliver));
        }

        private static AttributionCallbacks? FindReceiver(Engine engine, string objectName)
        {
            var all = new System.Collections.Generic.List<AttributionCallbacks>();
            engine.FindAll(all);
            foreach (var r in all) if (r.Name == objectName) return r;
            return null;
        }
    }
}
