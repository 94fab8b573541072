using System;
using System.Collections;
using System.Numerics;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

namespace Korvan.Player
{
    /// <summary>
    /// Glides a dot towards its target (the buffer), clamped to the side walls and the view; the camera
    /// follows with a slower smoothing. At the end of a completed song it flies the dot off the top.
    /// </summary>
    public class PlayerControl : Component, ISteerable
    {
        /// <summary>The walls close the outer lanes, so no strip beside them lets a dot pass every row.</summary>
        public const float FIELD_HALF_WIDTH = global::Lumora.Model.Hazards.FieldGeometry.LANES * global::Lumora.Model.Hazards.FieldGeometry.LANE_SPACING / 2f;
        public const float FIELD_HALF_HEIGHT = 6f;
        /// <summary>How far under the HUD band a dot's centre stays: more than the dot's radius.</summary>
        public const float DOT_CLEARANCE = 0.25f;

        public float Sensivity = 1f;
        float ISteerable.Sensivity => Sensivity;
        public virtual bool IsPrimary => false;
        protected Vector2 buffer;
        // Where the dot is drawn: its own glide plus the drag still owed to the next step.
        private Vector2 shown;
        private const float MAX_SHOWN_LEAD = 1f;

        private Camera? mainCam;
        private GameObject? starField;

        protected InputHandler InputHandler => Persistent.Of(Engine).InputHandler;

        public Vector2 Buffer => buffer;

        protected override void Awake()
        {
            buffer = Transform.Position;
            shown = buffer;
            mainCam = Engine.Rendering.MainCamera;
            if (mainCam != null)
            {
                var c = mainCam.Transform.Position;
                mainCam.Transform.Position = new Vector2(c.X, c.Y + LowestCameraY);
            }
            starField = Engine.FindWithTag("Star Field");
            var view = GameContext.Of(Engine).PlayView;
            view.Centre = new Vector2(view.Centre.X, view.Centre.Y + Lowest(view.BottomVerticalDelta));
        }

        public void OnDrag(Vector2 deltaPosition) => buffer = Steered(buffer, deltaPosition, Time.DeltaTime);

        /// <summary>The target a drag of <paramref name="deltaPosition"/> pixels over <paramref name="dt"/> seconds makes of <paramref name="target"/>: here only kept inside the side walls and what the play view shows now.</summary>
        protected virtual Vector2 Steered(Vector2 target, Vector2 deltaPosition, float dt)
        {
            if (mainCam == null) return target;
            var view = GameContext.Of(Engine).PlayView;
            var lower = view.ViewportToWorldPoint(Vector2.Zero);
            var upper = view.ViewportToWorldPoint(Vector2.One);
            float left = MathF.Max(lower.X, -FIELD_HALF_WIDTH), right = MathF.Min(upper.X, FIELD_HALF_WIDTH);
            target.X = MathF.Min(MathF.Max(target.X, left), right);
            // Moving up and down (the advanced mode) keeps to the field as well as to the view.
            // The top stops a dot's width under the HUD band, so the dot never goes under it.
            float band = view.ViewportToWorldPoint(new Vector2(0f, 1f - FieldBand.VIEW_FRACTION)).Y - DOT_CLEARANCE;
            float bottom = MathF.Max(lower.Y, -FIELD_HALF_HEIGHT), top = MathF.Min(MathF.Min(upper.Y, band), FIELD_HALF_HEIGHT);
            target.Y = MathF.Min(MathF.Max(target.Y, bottom), top);
            return target;
        }

        protected override void Update()
        {
            float dt = Time.DeltaTime;
            var p = Transform.Position;
            float glide = MathF.Min(1f, 20f * dt);
            if (InputHandler.Enabled)
            {
                p = Vector2.Lerp(p, buffer, glide);
                Transform.Position = p;
            }
            ShowPendingDrag(p, glide);
            if (mainCam == null) return;
            float tx = Math.Clamp(p.X, -0.5f, 0.5f);
            float k = MathF.Min(1f, 4f * dt);
            // Play follows the phone's view; the camera follows the same way within this screen's own limits.
            var view = GameContext.Of(Engine).PlayView;
            view.Centre = Follow(view.Centre, tx, ClampRange(p.Y + 1.5f, Lowest(view.BottomVerticalDelta), view.TopVerticalDelta), k);
            var moved = Follow(mainCam.Transform.Position, tx, ClampRange(p.Y + 1.5f, LowestCameraY, GameContext.Of(Engine).TopVerticalDelta), k);
            mainCam.Transform.Position = moved;
            if (starField != null) starField.Transform.Position = new Vector2(0f + moved.X * 0f, 6f + moved.Y * 0f);
        }

        /// <summary>
        /// Drawing runs a second glide towards the target with the drag the next step will deliver already in it, so a
        /// drag shows on the frame it was made; the dot itself takes it at that step. With no drag owed the two glides
        /// meet again, and the drawn dot is the dot.
        /// </summary>
        private void ShowPendingDrag(Vector2 p, float glide)
        {
            var input = InputHandler;
            if (!input.Enabled || glide <= 0f)
            {
                shown = p;
                Transform.DrawOffset = Vector2.Zero;
                return;
            }
            var owed = input.PendingDrag;
            var target = owed == Vector2.Zero ? buffer : Steered(buffer, owed, Time.FixedDeltaTime);
            shown = Vector2.Lerp(shown, target, glide);
            // Anything else that moved the dot (a revive, the flight off) takes the drawn one along.
            if (Vector2.DistanceSquared(shown, p) > MAX_SHOWN_LEAD * MAX_SHOWN_LEAD) shown = p;
            Transform.DrawOffset = shown - p;
        }

        /// <summary>
        /// The camera (and the play view) never sinks below where it rests with the dot on the beat line, so the HUD
        /// band across the top of the view never comes down over the field the charts place hazards and messages in.
        /// </summary>
        private float LowestCameraY => Lowest(GameContext.Of(Engine).BottomVerticalDelta);

        private static float Lowest(float bottomDelta) => MathF.Max(bottomDelta, FieldBand.CAMERA_LOWEST_Y);

        private static Vector2 Follow(Vector2 c, float tx, float ty, float k) => new(c.X + (tx - c.X) * k, c.Y + (ty - c.Y) * k);

        // Raise to the low bound first, then lower to the high one, as a clamp does when the bounds cross.
        private static float ClampRange(float v, float low, float high) => MathF.Min(MathF.Max(v, low), high);

        public void OnLevelCompleted()
        {
            var body = GetComponent<Collider2D>();
            if (body != null) body.Enabled = false;
            StartRoutine(Fly());
        }

        private IEnumerator Fly()
        {
            var mover = Required.Part(GetComponent<Mover>(), "A dot that flies off needs a Mover");
            var centre = mainCam != null ? mainCam.ViewportToWorldPoint(new Vector2(0.5f, 0.5f)) : Vector2.Zero;
            mover.MoveTo(centre, 1f);
            yield return Wait.Seconds(1f);
            centre.Y = 8.5f;
            mover.MoveTo(centre, 2f);
            yield return Wait.Seconds(2f);
            Destroy(GameObject);
        }
    }

}
