using Lumora.Platform;

namespace Korvan.System
{
    /// <summary>
    /// The game's service hub: created with the first scene, survives every scene change and hands out
    /// the long-lived services found on its object and its active children.
    /// </summary>
    public class Persistent : Component
    {
        public static Persistent Instance { get; private set; }

        public GameManager GameManager { get; private set; }

        protected override void Awake()
        {
            Instance = this;
            Scenes.DontDestroyOnLoad(GameObject);
            Engine.Platform.TargetFrameRate = 60;
            GameManager = GameObject.GetComponentInChildren<GameManager>();
        }
    }
}
