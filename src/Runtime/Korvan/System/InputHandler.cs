using System.Collections;
using System.Collections.Generic;
using System.Numerics;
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
    /// Keys (Left/Right, A/D; Up/Down, W/S with vertical movement) and a gamepad (d-pad, left stick) take the
    /// same road: each physics step they add a target move, turned into the pixels a drag of that length would
    /// be, so the dots' own mapping and clamp apply unchanged. A press moves one lane; held on, the key keeps
    /// the target going at <see cref="KEY_SPEED"/>, and the stick at that speed times its tilt.
    /// </summary>
    public class InputHandler : Component
    {
        private ISteerable[] players = global::System.Array.Empty<ISteerable>();
        private IRunStarter? runStarter;
        private readonly List<ISteerable> scratch = new();
        private Vector2 pending;
        // Key and pad moves owed to the next step, in world units (lane steps of fresh presses).
        private Vector2 pendingSteps;
        private Vector2 heldDirection;

        /// <summary>World units per second a held key moves the target: the field's width in half a second.</summary>
        public const float KEY_SPEED = global::Lumora.Model.Hazards.FieldGeometry.LANES * global::Lumora.Model.Hazards.FieldGeometry.LANE_SPACING / 0.5f;
        /// <summary>World units a single key press moves the target: one lane.</summary>
        public const float KEY_STEP = global::Lumora.Model.Hazards.FieldGeometry.LANE_SPACING;

        /// <summary>
        /// While set, each physics step delivers what it returns instead of the player's drags, keys and stick:
        /// a replay at the controls. Asked only in steps where drags reach the dots.
        /// </summary>
        public global::System.Func<Vector2>? ScriptedDrag { get; set; }

        /// <summary>Hears each drag handed to the dots, in the physics step it is handed over, as the dots consume it.</summary>
        public event global::System.Action<Vector2>? DragDelivered;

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

        private Routine? protecting;

        /// <summary>
        /// Blocks drags for 1.5 s from now. A protection still running (the game's start, a scene opened again
        /// quickly) is replaced, so every run waits the same time from its scene, as its replay will.
        /// </summary>
        public void ProtectInput()
        {
            if (protecting != null) StopRoutine(protecting);
            protecting = StartRoutine(Protect());
        }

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
            // The pause screen, and a popup opened from it (the section picker), sit over a frozen run: backing out
            // must find the run as it was, vertical movement included.
            if (scene.Name == SceneNames.PAUSE || (mode == LoadSceneMode.Additive && Scenes.IsLoaded(SceneNames.PAUSE))) return;
            runStarter = Engine.FindFirst<IRunStarter>();
            UpdatePlayers();
            VerticalMovement = false;
            Log.Info("InputHandler on scene loaded");
        }

        // Runs after the poll and before the frame's fixed steps, so a frame with a step delivers its own movement.
        private void GatherMovement()
        {
            if (!Enabled || players.Length == 0 || Time.DeltaTime <= 0f)
            {
                pending = Vector2.Zero;
                pendingSteps = Vector2.Zero;
                heldDirection = Vector2.Zero;
                return;
            }
            GatherKeys();
            if (Input.TouchCount == 0) return;
            var touch = Input.GetTouch(0);
            // A touch's first frame moves nothing; the frame it lifts was never a drag.
            if (touch.Phase == TouchPhase.Moved) pending += touch.DeltaPosition;
        }

        private void GatherKeys()
        {
            var input = Input;
            float x = 0f, y = 0f;
            if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A) || input.GetPadButtonDown(PadButton.DpadLeft)) x -= 1f;
            if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D) || input.GetPadButtonDown(PadButton.DpadRight)) x += 1f;
            if (VerticalMovement)
            {
                if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.S) || input.GetPadButtonDown(PadButton.DpadDown)) y -= 1f;
                if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.W) || input.GetPadButtonDown(PadButton.DpadUp)) y += 1f;
            }
            pendingSteps += new Vector2(x, y) * KEY_STEP;
            // A key pressed this frame has had its lane step; it glides on from the next frame it is still held.
            heldDirection = new Vector2(HeldAxis(Key.Left, Key.A, PadButton.DpadLeft, Key.Right, Key.D, PadButton.DpadRight), 0f);
            if (VerticalMovement) heldDirection.Y = HeldAxis(Key.Down, Key.S, PadButton.DpadDown, Key.Up, Key.W, PadButton.DpadUp);
        }

        private float HeldAxis(Key negative, Key negativeAlt, PadButton negativePad, Key positive, Key positiveAlt, PadButton positivePad)
        {
            var input = Input;
            float v = 0f;
            if (Held(negative, negativeAlt, negativePad)) v -= 1f;
            if (Held(positive, positiveAlt, positivePad)) v += 1f;
            return v;

            bool Held(Key k, Key alt, PadButton pad) =>
                (input.GetKey(k) && !input.GetKeyDown(k)) || (input.GetKey(alt) && !input.GetKeyDown(alt))
                || (input.GetPadButton(pad) && !input.GetPadButtonDown(pad));
        }

        /// <summary>This step's key and stick moves in world units, turned into the drag pixels the player's dot maps onto them.</summary>
        private Vector2 TakeSteeringPixels()
        {
            float dt = Time.DeltaTime;
            var stick = Input.GamepadStick;
            if (!VerticalMovement) stick.Y = 0f;
            var world = pendingSteps + (heldDirection + stick) * (KEY_SPEED * dt);
            pendingSteps = Vector2.Zero;
            if (world == Vector2.Zero) return Vector2.Zero;
            float perPixel = WorldPerPixel(dt);
            return perPixel > 0f ? world / perPixel : Vector2.Zero;
        }

        // The player's own dot sets the scale; a mirrored dot gets the same pixels and mirrors them itself.
        private float WorldPerPixel(float dt)
        {
            for (int i = 0; i < players.Length; i++)
                if (players[i].IsPrimary && Live(players[i])) return global::System.MathF.Abs(players[i].Sensivity) * dt;
            for (int i = 0; i < players.Length; i++)
                if (Live(players[i])) return global::System.MathF.Abs(players[i].Sensivity) * dt;
            return 0f;
        }

        /// <summary>
        /// The drag pixels (touch and key presses) gathered since the last step, which the next step delivers; zero while
        /// drags are off. For drawing: the dots show them a frame early.
        /// </summary>
        public Vector2 PendingDrag
        {
            get
            {
                if (!Enabled || players.Length == 0) return Vector2.Zero;
                if (pendingSteps == Vector2.Zero) return pending;
                float perPixel = WorldPerPixel(Time.FixedDeltaTime);
                return perPixel > 0f ? pending + pendingSteps / perPixel : pending;
            }
        }

        // A destroyed dot stays in the list until the next scene; it compares equal to null as an engine object.
        private static bool Live(ISteerable player) => player is EngineObject o ? o != null : player != null;

        protected override void FixedUpdate()
        {
            if (!Enabled || players.Length == 0) { pending = Vector2.Zero; pendingSteps = Vector2.Zero; return; }
            Vector2 delta;
            if (ScriptedDrag != null)
            {
                pending = Vector2.Zero;
                pendingSteps = Vector2.Zero;
                delta = ScriptedDrag();
            }
            else delta = pending + TakeSteeringPixels();
            if (delta == Vector2.Zero) return;
            pending = Vector2.Zero;
            for (int i = 0; i < players.Length; i++)
                if (Live(players[i])) players[i].OnDrag(delta);
            DragDelivered?.Invoke(delta);
            if (runStarter != null && !runStarter.IsGameStarted) runStarter.StartGame();
        }
    }
}
