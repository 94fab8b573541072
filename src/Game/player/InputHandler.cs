using System.Collections;
using System.Collections.Generic;
using Korvan.Player;
using Lumora.Platform;

namespace Korvan.System
{
    /// <summary>
    /// Turns finger drags into movement requests for every active player control and starts a run on
    /// the first delivered drag. Lives on the service hub.
    /// </summary>
    public class InputHandler : Component
    {
        private PlayerControl[] players = global::System.Array.Empty<PlayerControl>();
        private GameplayController gameplayController;
        private readonly List<PlayerControl> scratch = new();

        /// <summary>Whether drags reach the dots; not the component's own enabled flag, which stays on.</summary>
        public new bool Enabled { get; set; }
        public bool VerticalMovement { get; set; }

        protected override void Awake() => Scenes.SceneLoaded += OnSceneLoaded;

        protected override void OnDestroy() => Scenes.SceneLoaded -= OnSceneLoaded;

        protected override void Start() => ProtectInput();

        public void ProtectInput() => StartRoutine(Protect());

        private IEnumerator Protect()
        {
            Enabled = false;
            yield return Wait.Seconds(1.5f);
            Enabled = true;
        }

        public void UpdatePlayers()
        {
            scratch.Clear();
            Engine.FindAll(scratch);
            players = scratch.ToArray();
        }

        private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
        {
            if (scene.Name == GameScenes.PAUSE) return;
            gameplayController = Engine.FindFirst<GameplayController>();
            UpdatePlayers();
            VerticalMovement = false;
            Log.Info("InputHandler on scene loaded");
        }

        protected override void FixedUpdate()
        {
            if (!Enabled || players.Length == 0 || Input.TouchCount == 0) return;
            var touch = Input.GetTouch(0);
            if (touch.Phase != TouchPhase.Moved) return;
            for (int i = 0; i < players.Length; i++)
                if (players[i] != null) players[i].OnDrag(touch.DeltaPosition);
            if (gameplayController != null && !gameplayController.IsGameStarted) gameplayController.StartGame();
        }
    }
}
