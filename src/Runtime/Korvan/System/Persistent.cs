using System.Collections.Generic;
using Korvan.Utils;
using Lumora.Platform;

namespace Korvan.System
{
    /// <summary>
    /// The game's service hub: created with the first scene, survives every scene change and hands out
    /// the long-lived services found on its object and its active children.
    /// </summary>
    public class Persistent : Component, IServiceHub
    {

        /// <summary>The hub of <paramref name="engine"/>'s game; asking before it is created is a fault of the caller.</summary>
        public static Persistent Of(Engine engine) => (Persistent)GameContext.Of(engine).RequireHub();

        /// <summary>The hub of <paramref name="engine"/>'s game, or null before it is created or once it is gone.</summary>
        public static Persistent? OrNullOf(Engine engine) => GameContext.Of(engine).Persistent;

        // The hub is always built with these services on its children (the service hub builder); they are
        // found when it wakes, and the game reads them only after that.
        public InputHandler InputHandler { get; private set; } = null!;
        public GameManager GameManager { get; private set; } = null!;
        public Profile Profile { get; private set; } = null!;

        // Every component under the hub as it woke, so the layers above find their own services here
        // (through extension properties) without the hub naming them.
        private readonly List<Component> services = new();

        /// <summary>The first component of type <typeparamref name="T"/> on the hub or its active children when it woke.</summary>
        public T? Service<T>() where T : class
        {
            for (int i = 0; i < services.Count; i++)
                if (services[i] is T t) return t;
            return null;
        }

        protected override void Awake()
        {
            GameContext.Of(Engine).Persistent = this;
            Scenes.DontDestroyOnLoad(GameObject);
            Engine.Platform.TargetFrameRate = 60;
            var go = GameObject;
            go.GetComponentsInChildren(services);
            InputHandler = go.GetComponentInChildren<InputHandler>()!;
            GameManager = go.GetComponentInChildren<GameManager>()!;
            Profile = go.GetComponentInChildren<Profile>()!;
        }
    }
}
