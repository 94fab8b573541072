/*
 * Checks that what is drawn lies between the last two fixed steps while the objects themselves
 * stay where the last step put them. Small components move, turn or jump an object in FixedUpdate
 * (one moves in Update), and World loads them into a headless scene with a chosen frame time. A
 * test then steps the host frame by frame and compares the drawn pose with a blend it works out
 * itself from the steps and Time.StepFraction. Several tests also count the frames that could tell
 * a blend from none, and fail if there were too few.
 */
using System.Numerics;
using Game.Tests.Platform.Core;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Rendering;

public class InterpolationTests
{
    private const float SPEED = 2.5f;

    /// <summary>Moves right at a steady speed in the fixed steps, and notes where each step left it.</summary>
    private sealed class StepMover : Component
    {
        public readonly List<Vector2> Steps = new();
        protected override void FixedUpdate()
        {
            Transform.LocalPosition += new Vector2(SPEED * Time.FixedDeltaTime, 0f);
            Steps.Add(Transform.Position);
        }
    }

    private sealed class FrameMover : Component
    {
        protected override void Update() => Transform.Position += new Vector2(SPEED * Time.DeltaTime, 0f);
    }

    /// <summary>Makes its shot jump once, in the step it is told to, the way it is told to.</summary>
    private sealed class Jumper : Component
    {
        public long AtStep;
        public GameObject? Shot;
        public Action<GameObject>? Jump;
        protected override void FixedUpdate()
        {
            if (Time.StepCount == AtStep) Jump.Must()(Shot.Must());
        }
    }

    /// <summary>
    /// Sets the frame time before anything runs, then takes one step. Tests use the objects their
    /// build delegate captured as soon as this returns, so the scene has to be built by then.
    /// </summary>
    private static HeadlessHost World(double frame, Action<Scene> build)
    {
        var host = TestWorld.Host(("S", build));
        host.FrameTime = frame;
        host.Engine.Scenes.LoadScene("S");
        host.Step();
        return host;
    }

    /// <summary>
    /// The caller owns the returned host and has to dispose it.
    /// </summary>
    private static (HeadlessHost Host, GameObject Go, StepMover Mover) Stepped(double frame)
    {
        GameObject? go = null;
        var host = World(frame, s =>
        {
            go = new GameObject(s.Engine, "Mover");
            go.AddComponent<StepMover>();
        });
        return (host, go.Must(), go.Must().GetComponent<StepMover>().Must());
    }

    [Theory]
    [InlineData(1.0 / 144)]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 30)]
    public void Stepped_motion_is_drawn_between_its_last_two_steps_by_the_frames_share_of_a_step(double frame)
    {
        var (host, go, mover) = Stepped(frame);
        using var _ = host;
        int between = 0;
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            if (mover.Steps.Count < 2) continue;
            // With steps left at x = 1.00 and 1.05 and a fraction of 0.4, the drawing belongs at
            // 1.02.
            float a = mover.Steps[^2].X, b = mover.Steps[^1].X, f = host.Engine.Time.StepFraction;
            float drawn = go.Transform.DrawnPosition.X;
            // Position keeps the last step's result: the blend is for drawing only and must not
            // flow back.
            Assert.Equal(b, go.Transform.Position.X, 5);
            Assert.Equal(a + (b - a) * f, drawn, 1e-4f);
            // Close to either end, rounding could make the strict comparison fail, so only frames
            // well inside a step count.
            if (f > 0.05f && f < 0.95f)
            {
                Assert.True(drawn > a && drawn < b, $"drawn {drawn} outside ({a}, {b})");
                between++;
            }
        }
        Assert.True(between > 10, $"only {between} frames fell inside a step");
    }

    [Fact]
    public void Turned_off_it_draws_what_the_last_step_left()
    {
        var (host, go, _) = Stepped(1.0 / 144);
        using var __ = host;
        host.Engine.Rendering.Interpolate = false;
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            Assert.Equal(go.Transform.Position, go.Transform.DrawnPosition);
        }
    }

    [Fact]
    public void Motion_made_in_frames_is_drawn_as_it_is_and_children_follow_their_parents_drawn_pose()
    {
        GameObject? framed = null, parent = null, child = null;
        using var host = World(1.0 / 144, s =>
        {
            framed = new GameObject(s.Engine, "Framed");
            framed.AddComponent<FrameMover>();
            parent = new GameObject(s.Engine, "Parent");
            parent.AddComponent<StepMover>();
            child = new GameObject(s.Engine, "Child", parent.Transform);
            child.Transform.LocalPosition = new Vector2(0f, 1f);
            child.Transform.LocalScale = new Vector2(2f, 2f);
        });
        bool shifted = false;
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            // Exact equality: a position set in Update is already the frame's own, so blending it
            // would only make it lag.
            Assert.Equal(framed.Must().Transform.Position, framed.Must().Transform.DrawnPosition);
            var p = parent.Must().Transform;
            Assert.Equal(p.DrawnPosition + new Vector2(0f, 1f), child.Must().Transform.DrawnPosition);
            Assert.Equal(new Vector2(2f, 2f), child.Must().Transform.DrawnScale);
            // Without at least one frame where the two differ, the checks above would hold even
            // with no blending.
            shifted |= p.DrawnPosition != p.Position;
        }
        Assert.True(shifted);
    }

    [Fact]
    public void A_camera_moved_in_the_steps_is_drawn_from_between_its_last_two_poses()
    {
        GameObject? cam = null;
        using var host = World(1.0 / 144, s =>
        {
            cam = new GameObject(s.Engine, "Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.AddComponent<StepMover>();
            new GameObject(s.Engine, "Still").AddComponent<ShapeRenderer>().Shape = ShapeKind2D.Circle;
        });
        var mover = cam.Must().GetComponent<StepMover>().Must();
        var camera = cam.Must().GetComponent<Camera>().Must();
        int between = 0;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            if (mover.Steps.Count < 2) continue;
            float f = host.Engine.Time.StepFraction;
            float x = host.Renderer.RoundsLastFrame.Single().Center.X;
            // The still circle at the origin, seen from each of the camera's last two poses.
            float from = host.Renderer.Width / 2f - mover.Steps[^2].X * camera.PixelsPerUnit;
            float to = host.Renderer.Width / 2f - mover.Steps[^1].X * camera.PixelsPerUnit;
            Assert.Equal(from + (to - from) * f, x, 2);
            // The camera moves right, so the circle moves left on screen: with 100 pixels per unit
            // and the camera at 0.05, it sits 5 pixels left of the middle. Hence from is the
            // larger number and to the smaller.
            if (f > 0.05f && f < 0.95f && x < from && x > to) between++;
        }
        Assert.True(between > 10, $"only {between} frames drew from between the camera's poses");
    }

    /// <summary>Turns 30 degrees a step, its angle kept within 0..360.</summary>
    private sealed class Spinner : Component
    {
        protected override void FixedUpdate() => Transform.LocalRotation = (Transform.LocalRotation + 30f) % 360f;
    }

    [Fact]
    public void A_turn_is_drawn_the_short_way_round_where_the_angle_wraps()
    {
        GameObject? go = null;
        using var host = World(1.0 / 144, s => (go = new GameObject(s.Engine, "Spinner")).AddComponent<Spinner>());
        var t = go.Must().Transform;
        int wrapped = 0;
        // Lets the first turns happen, since the formula below takes the angle one step back to be
        // 30 less.
        host.Step(6);
        for (int i = 0; i < 200; i++)
        {
            host.Step();
            float now = t.LocalRotation, f = host.Engine.Time.StepFraction;
            // Right after the wrap from 330 to 0, a fraction of 0.25 gives 0 - 30 * 0.75 = -22.5,
            // the short way; blending the raw numbers would give 247.5. The drawn angle may thus
            // fall below 0.
            float expected = now - 30f * (1f - f);
            Assert.Equal(expected, t.DrawnRotation, 3);
            if (now < 30f && f < 0.9f) wrapped++;
        }
        Assert.True(wrapped > 0, "the angle never wrapped");
    }

    [Fact]
    public void A_draw_offset_moves_the_drawing_and_not_the_object()
    {
        GameObject? go = null, kid = null;
        using var host = World(1.0 / 60, s =>
        {
            go = new GameObject(s.Engine, "Dot");
            kid = new GameObject(s.Engine, "Glow", go.Transform);
        });
        go.Must().Transform.DrawOffset = new Vector2(0.5f, -0.25f);
        host.Step();
        Assert.Equal(Vector2.Zero, go.Must().Transform.Position);
        Assert.Equal(new Vector2(0.5f, -0.25f), go.Must().Transform.DrawnPosition);
        // The child sits at its parent's origin and has no offset of its own, so this one can only
        // have come down from the parent.
        Assert.Equal(new Vector2(0.5f, -0.25f), kid.Must().Transform.DrawnPosition);
    }

    /// <summary>
    /// Names of the cases told apart in the switch below; the two clone cases share its default
    /// branch and differ only in ReuseClones and in the identity check at the end.
    /// </summary>
    public static TheoryData<string> Jumps => new() { "teleport", "reparent", "reused clone", "new clone" };

    /// <summary>A jump in a step is drawn where it lands, never smeared over the way from where it was.</summary>
    [Theory]
    [MemberData(nameof(Jumps))]
    public void A_jump_is_drawn_where_it_lands(string jump)
    {
        var far = new Vector2(40f, 7f);
        GameObject? template = null, first = null, holder = null, landed = null;
        long jumpStep = -1;
        using var host = World(1.0 / 144, s =>
        {
            var e = s.Engine;
            e.Config.ReuseClones = jump == "reused clone";
            template = e.CreateTemplate("Shot", t => t.AddComponent<StepMover>());
            e.PoolClones(template);
            // With the holder far off, the shot's local and world positions cannot both survive
            // the change of parent: whichever one is kept, the other shifts by about 40 units.
            holder = new GameObject(e, "Holder");
            holder.Transform.Position = far;
            first = e.Instantiate(template, Vector2.Zero).Must();
            var j = new GameObject(e, "Director").AddComponent<Jumper>();
            j.Shot = first;
            // Six steps ahead, so the shot has moved for a while and has an earlier pose to be
            // wrongly drawn from.
            j.AtStep = e.Time.StepCount + 6;
            j.Jump = self =>
            {
                var here = self.Transform;
                switch (jump)
                {
                    case "teleport":
                        here.Position = far;
                        // Motion made in a step is normally blended; calling Teleport after the
                        // new position is set makes this move count as a jump.
                        here.Teleport();
                        (landed, jumpStep) = (self, e.Time.StepCount);
                        break;
                    case "reparent":
                        here.SetParent(holder.Must().Transform, true);
                        (landed, jumpStep) = (self, e.Time.StepCount);
                        break;
                    default:
                        // The old shot goes; the next one (the same object, when reused) starts far off in a later step.
                        e.Destroy(self);
                        var spawner = new GameObject(e, "Spawner").AddComponent<SpawnInStep>();
                        spawner.Template = template.Must();
                        spawner.At = far;
                        spawner.Made = made => (landed, jumpStep) = (made, e.Time.StepCount);
                        break;
                }
            };
        });
        var engine = host.Engine;
        int checkedFrames = 0;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            // Later steps blend two poses near the landing place and would pass anyway, so only
            // frames that still show the jump step count.
            if (landed == null || engine.Time.StepCount != jumpStep) continue;
            var t = landed.Transform;
            var drawn = t.DrawnPosition;
            // The shot's own motion may put the drawing up to one step behind, so that distance is
            // allowed, plus one percent for rounding.
            Assert.True(Vector2.Distance(drawn, t.Position) <= SPEED * engine.Time.FixedDeltaTime * 1.01f,
                $"{jump}: drawn at {drawn}, the object is at {t.Position} (fraction {engine.Time.StepFraction:0.00})");
            checkedFrames++;
        }
        Assert.True(checkedFrames > 0, "no frame was drawn right after the jump");
        // If the pool returned a different object, the reuse case would pass without testing for
        // leftover poses.
        if (jump == "reused clone") Assert.True(ReferenceEquals(landed, first), "the pool handed back another object");
        if (jump == "new clone") Assert.False(ReferenceEquals(landed, first));
    }

    /// <summary>Makes one clone in a step, places it and moves it on in that same step.</summary>
    private sealed class SpawnInStep : Component
    {
        public GameObject? Template;
        public Vector2 At;
        public Action<GameObject>? Made;
        private bool done;
        /// <summary>
        /// Counts down once a step: 3 to 2 and 2 to 1 return early, and the third step spawns.
        /// After that, done stops the countdown.
        /// </summary>
        private int wait = 3;
        protected override void FixedUpdate()
        {
            // A parked clone comes back only after a step has passed.
            if (done || --wait > 0) return;
            done = true;
            // Within a single step the clone is at the origin, then at At, then one move further;
            // the origin must not show in the drawing.
            var made = Engine.Instantiate(Template.Must(), Vector2.Zero).Must();
            made.Transform.Position = At;
            made.Transform.LocalPosition += new Vector2(SPEED * Time.FixedDeltaTime, 0f);
            Made.Must()(made);
        }
    }
}
