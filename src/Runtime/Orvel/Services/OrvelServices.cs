using Lumora.Attribution;
using Lumora.Platform;

namespace Orvel.Services
{
    /// <summary>The maker's services hub: survives scene changes and gathers the outside-service connections on its children.</summary>
    public class OrvelServices : Component
    {

        /// <summary>The services hub of <paramref name="engine"/>'s game; asking before it is created is a fault of the caller.</summary>
        public static OrvelServices Of(Engine engine)
        {
            var services = GameContext.Of(engine).Services;
            if (ReferenceEquals(services, null)) throw new InvalidOperationException("The services hub has not been created yet");
            return services;
        }

        public AttributionManager? AttributionManager { get; private set; }
        public AttributionCallbacks? AttributionCallbacks { get; private set; }
        public AdManager? AdManager { get; private set; }
        public AnalyticsManager? AnalyticsManager { get; private set; }

        protected override void Awake()
        {
            Log.Info("Orvel.Services Initialization");
            GameContext.Of(Engine).Services = this;
            Scenes.DontDestroyOnLoad(GameObject);
            GatherChildren();
        }

        /// <summary>Looks the children up again (for children added after the hub was created).</summary>
        public void GatherChildren()
        {
            AttributionManager = GetComponentInChildren<AttributionManager>(true);
            AttributionCallbacks = GetComponentInChildren<AttributionCallbacks>(true);
            AdManager = GetComponentInChildren<AdManager>(true);
            AnalyticsManager = GetComponentInChildren<AnalyticsManager>(true);
        }
    }
}
