using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Korvan.Player;
using Lumora.Platform;

namespace Korvan.System
{
    /// <summary>
    /// Turns finger drags into movement requests for every active player control and starts a run on
    /// the first delivered drag. Lives on the service hub.
    /// Touch 0's movement is summed each frame right after input is polled and handed over whole in the
    /// next physics step: in the same frame when it has a step (the first one, if it has two), otherwise
    /// in a later frame's. So every frame's movement arrives exactly once, whatever the frame rate.
    /// Movement made while drags are off, with no dots, or while time stands still (paused) is dropped,
    /// so it never arrives later as a jump.
    /// </summary>
    public class InputHandler : Component
    {
        private PlayerControl[] players = global::System.Array.Empty<PlayerControl>();
        private GameplayController gameplayController;
        private readonly List<PlayerControl> scratch = new();
        private Vector2 pending;

        /// <summary>Whether drags reach the dots; not the component's own enabled flag, which stays on.</summary>
        public new bool Enabled { get; set; }
        public bool VerticalMovement { get; set; }

        protected override void Awake()
        {
            Scenes.SceneLoaded += OnSceneLoaded;
            Engine.FrameBegan += GatherMovement;
        }

        protected override void OnDestroy()
        {
            Scenes.SceneLoaded -= OnSceneLoaded;
            Engine.FrameBegan -= GatherMovement;
        }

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

        // Runs after the poll and before the frame's fixed steps, so a frame with a step delivers its own movement.
        private void GatherMovement()
        {
            if (!Enabled || players.Length == 0 || Time.DeltaTime <= 0f) { pending = Vector2.Zero; return; }
            if (Input.TouchCount == 0) return;
            var touch = Input.GetTouch(0);
            // A touch's first frame moves nothing; the frame it lifts was never a drag.
            if (touch.Phase == TouchPhase.Moved) pending += touch.DeltaPosition;
        }

        protected override void FixedUpdate()
        {
            if (!Enabled || players.Length == 0) { pending = Vector2.Zero; return; }
            if (pending == Vector2.Zero) return;
            var delta = pending;
            pending = Vector2.Zero;
            for (int i = 0; i < players.Length; i++)
                if (players[i] != null) players[i].OnDrag(delta);
            if (gameplayController != null && !gameplayController.IsGameStarted) gameplayController.StartGame();
        }
    }
}
