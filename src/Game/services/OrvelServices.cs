using Lumora.Platform;

namespace Orvel.Services
{
    /// <summary>The maker's services hub: survives scene changes and gathers the outside-service connections on its children.</summary>
    public class OrvelServices : Component
    {
        public static OrvelServices Instance { get; private set; }

        protected override void Awake()
        {
            Log.Info("Orvel.Services Initialization");
            Instance = this;
            Scenes.DontDestroyOnLoad(GameObject);
        }
    }
}
