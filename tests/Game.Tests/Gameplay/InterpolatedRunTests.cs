/*
 * Plays fixture charts headless at 144 frames a second, where many frames fall between two fixed
 * steps, and compares where things are drawn with where the steps put them. One test rebuilds the
 * drawn height of a falling row from its last two steps. Another runs a chart twice through
 * PlayLogged, with interpolation on and off, and compares the text StepLog wrote in each step. The
 * last makes a drag in a frame without a step and follows it from the drawn position into the
 * dot's target.
 */
using System.Numerics;
using Game.Tests.Frame;
using Korvan.Player;
using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Gameplay;

/// <summary>A run drawn between its steps: rows glide at any frame rate, the dot shows a drag at once, and the steps stay as they were.</summary>
public class InterpolatedRunTests
{
    /// <summary>
    /// Shorter than a fixed step, so some frames run no step at all and only the drawing can change
    /// in them.
    /// </summary>
    private const double FRAME_144 = 1.0 / 144;

    [Fact]
    public void A_falling_row_is_drawn_between_where_its_last_two_steps_left_it()
    {
        using var run = new RunHarness("rows", autopilot: false, RunHarness.FixtureChart("test-mixed"), songSeconds: 6f, firstTime: false);
        run.Host.FrameTime = FRAME_144;
        run.Open();
        run.StartWithoutSteering();
        var time = run.Host.Engine.Time;
        SafeLine? row = null;
        var steps = new List<(long Step, float Y)>();
        int inside = 0;
        for (int frame = 0; frame < 144 * 5 && inside < 40; frame++)
        {
            // Read before the frame, so the checks below can tell whether it ran no step, one step
            // or several.
            long before = time.StepCount;
            run.Host.Step();
            // Without a moving row there is nothing to measure. Another one is looked up and the
            // old heights are dropped, so two rows never share a history.
            if (row == null || row.Velocity == 0f)
            {
                row = run.Host.Engine.FindFirst<SafeLine>();
                steps.Clear();
                continue;
            }
            var t = row.Transform;
            // A height belongs to a known step only when the frame ran exactly one. After several
            // steps the heights in between are lost, so the history starts again; after none it
            // stays valid.
            if (time.StepCount == before + 1) steps.Add((time.StepCount, t.Position.Y));
            else if (time.StepCount != before) steps.Clear();
            // Both heights must come from the latest two steps in a row, or the blend below would
            // span a gap.
            if (steps.Count < 2 || steps[^1].Step != time.StepCount || steps[^2].Step != time.StepCount - 1) continue;
            // The drawn height is a straight blend of the two: falling from 5.0 to 4.8 at fraction
            // 0.25 it is 5.0 - 0.2 * 0.25 = 4.95.
            float older = steps[^2].Y, last = steps[^1].Y, f = time.StepFraction;
            float drawn = t.DrawnPosition.Y;
            Assert.Equal(older + (last - older) * f, drawn, 4);
            // Close to either end the drawn height nearly equals a stepped one, so the strict
            // comparison is kept to the middle of a step.
            if (f <= 0.05f || f >= 0.95f) continue;
            Assert.True(drawn < older && drawn > last, $"the row falling from {older} to {last} is drawn at {drawn} (fraction {f:0.00})");
            inside++;
        }
        // Keeps the test from passing when hardly any frame reached the assertions above.
        Assert.True(inside >= 40, $"only {inside} frames drew a falling row inside a step");
    }

    /// <summary>Notes, in every step, where each object of the scene is.</summary>
    private sealed class StepLog : Component
    {
        public readonly List<string> Lines = new();
        private readonly System.Text.StringBuilder line = new();

        protected override void FixedUpdate()
        {
            // The builder is reused for each step, so it has to be cleared first. The step count
            // leads the line and shows where two runs part.
            line.Clear().Append(Time.StepCount).Append(':');
            var roots = GameObject.Scene.RootObjects;
            for (int i = 0; i < roots.Count; i++) Note(roots[i].Transform);
            Lines.Add(line.ToString());
        }

        private void Note(Lumora.Platform.Transform t)
        {
            var p = t.Position;
            // "R" writes a float so that it reads back to the same value, so even the smallest
            // difference between two runs changes the text.
            line.Append(t.GameObject.Name).Append('(').Append(p.X.ToString("R")).Append(',').Append(p.Y.ToString("R"))
                .Append(',').Append(t.Rotation.ToString("R")).Append(')');
            // Children follow their parent depth first, so the order of the hierarchy is part of
            // what is compared.
            for (int i = 0; i < t.ChildCount; i++) Note(t.GetChild(i));
        }
    }

    /// <summary>
    /// Plays 6 seconds on autopilot and hands back the step lines and the remaining lives. The
    /// interpolation flag is the one setting that differs between two calls for the same chart.
    /// </summary>
    private static (List<string> Steps, int Life) PlayLogged(string chart, bool interpolate)
    {
        using var run = new RunHarness(chart, autopilot: true, RunHarness.FixtureChart(chart), songSeconds: 8f, firstTime: false);
        run.Host.FrameTime = FRAME_144;
        run.Host.Engine.Rendering.Interpolate = interpolate;
        run.Open();
        // The log is added only once the controller exists, so both runs begin logging at the same
        // point.
        run.Host.Until(() => run.Controller != null, 300, "the song scene");
        var log = new GameObject(run.Host.Engine, "Step Log").AddComponent<StepLog>();
        run.Host.StepSeconds(6);
        var model = run.Host.Engine.FindFirst<GameplayModel>().Must();
        return (log.Lines, model.Life);
    }

    [Theory]
    [InlineData("test-mixed")]
    [InlineData("test-advanced")]
    public void Drawing_between_steps_leaves_every_step_of_a_run_as_it_was(string chart)
    {
        var on = PlayLogged(chart, interpolate: true);
        var off = PlayLogged(chart, interpolate: false);
        // Two empty or very short logs would also be equal, so a minimum number of steps is
        // required first.
        Assert.True(on.Steps.Count > 250, $"only {on.Steps.Count} steps ran");
        Assert.Equal(off.Steps.Count, on.Steps.Count);
        for (int i = 0; i < on.Steps.Count; i++) Assert.Equal(off.Steps[i], on.Steps[i]);
        Assert.Equal(off.Life, on.Life);
    }

    [Fact]
    public void A_drag_shows_on_the_frame_it_is_made_and_the_dot_takes_it_at_the_next_step()
    {
        using var run = new RunHarness("test-quiet", autopilot: false, RunHarness.FixtureChart("test-quiet"), songSeconds: 120f, firstTime: false);
        run.Host.FrameTime = FRAME_144;
        run.Open();
        run.StartWithoutSteering();
        var dot = run.Controller.Must().Player.GetComponent<PrimaryControl>().Must();
        var time = run.Host.Engine.Time;
        run.Host.StepSeconds(1);
        var input = run.Host.Input;
        // Wait for a frame that will run no step, so only drawing can show the drag in it.
        run.Host.Until(() => time.StepFraction + FRAME_144 / time.FixedDeltaTime < 0.9, 20, "a frame short of a step");
        long step = time.StepCount;
        var target = dot.Buffer;
        var at = dot.Transform.Position;
        const float PIXELS = 30f;
        input.MoveTo(input.PointerPosition.X + PIXELS, input.PointerPosition.Y);
        run.Host.Step();
        // Confirms that no step ran. The target and the stepped position must then be untouched,
        // while the drawn position has already moved.
        Assert.Equal(step, time.StepCount);
        Assert.Equal(target, dot.Buffer);
        Assert.Equal(at, dot.Transform.Position);
        float shown = dot.Transform.DrawnPosition.X - at.X;
        // The full distance the next step will move the target for this drag. The drawing may show
        // only part of it yet, hence the bounds of 5% and 100%.
        float reach = PIXELS * dot.Sensivity * time.FixedDeltaTime;
        Assert.True(shown > reach * 0.05f && shown < reach, $"the drawn dot moved {shown} of the drag's {reach}");

        // The step takes the whole drag once: the part already drawn is neither added on top nor
        // lost.
        run.Host.Until(() => time.StepCount > step, 10, "the next step");
        Assert.Equal(target.X + reach, dot.Buffer.X, 4);
        run.Host.StepSeconds(1);
        // After a second without input the drawn and the stepped dot have come together.
        Assert.Equal(dot.Transform.Position.X, dot.Transform.DrawnPosition.X, 3);
    }
}
