/*
 * Checks when started routines run, wait, resume and end, on a headless engine that the tests
 * advance frame by frame. World builds that engine with one object whose Journal component logs
 * engine callbacks as name@frame, and steps it once, so a test body begins between frames with the
 * frame count at 1. A test starts an iterator on the journal and reads the outcome from the
 * ordered lines, from captured variables or from the returned handle, usually after stepping the
 * host.
 */
using System.Collections;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Core;

public class RoutineTests
{
    private sealed class Journal : Component
    {
        public List<string> Lines = new();
        /// <summary>
        /// The frame number is read at the moment of the call, so a line such as Update@2 records
        /// both the order and the frame in which it happened.
        /// </summary>
        public void Add(string s) => Lines.Add($"{s}@{Time.FrameCount}");
        protected override void FixedUpdate() => Add("FixedUpdate");
        protected override void Update() => Add("Update");
        protected override void LateUpdate() => Add("LateUpdate");
    }

    private static (HeadlessHost, Journal) World()
    {
        var host = TestWorld.Host(("A", s => { }));
        host.Engine.Scenes.LoadScene("A");
        var j = new GameObject(host.Engine, "J").AddComponent<Journal>();
        host.Step(); // let the journal start
        // The first step has logged its own callbacks; dropping them lets expected lists start
        // with what the test itself causes.
        j.Lines.Clear();
        return (host, j);
    }

    private static IEnumerator Once(Journal j, object? wait, string name)
    {
        // Code before the first yield runs inside StartRoutine, so it is stamped with frame 1,
        // while the line after the yield gets the frame in which the wait ended.
        j.Add(name + ".begin");
        yield return wait;
        j.Add(name + ".resumed");
    }

    public static IEnumerable<object?[]> WaitPoints() => new[]
    {
        // what the routine yields, and the journal of the frame that follows its start (between frames)
        new object?[] { "frame", null, new[] { "frame.begin@1", "FixedUpdate@2", "Update@2", "frame.resumed@2", "LateUpdate@2" } },
        new object?[] { "fixed", Wait.FixedStep, new[] { "fixed.begin@1", "FixedUpdate@2", "fixed.resumed@2", "Update@2", "LateUpdate@2" } },
        new object?[] { "end", Wait.EndOfFrame, new[] { "end.begin@1", "FixedUpdate@2", "Update@2", "LateUpdate@2", "end.resumed@2" } },
    };

    [Theory]
    [MemberData(nameof(WaitPoints))]
    public void Each_wait_resumes_at_its_point_of_the_frame(string name, object? wait, string[] expected)
    {
        var (host, j) = World();
        // A deconstructed variable cannot be declared with using, so this second variable is what
        // disposes the host when the test ends.
        using var _ = host;
        j.StartRoutine(Once(j, wait, name));
        host.Step();
        Assert.Equal(expected, j.Lines);
    }

    [Fact]
    public void A_routine_waiting_for_a_physics_step_reads_the_step_length_and_skips_frames_without_steps()
    {
        var (host, j) = World();
        using var _ = host;
        host.FrameTime = 0.005; // four frames per physics step
        var deltas = new List<(int Frame, float Delta, bool Fixed)>();
        IEnumerator Body()
        {
            for (int i = 0; i < 3; i++)
            {
                yield return Wait.FixedStep;
                deltas.Add((host.Engine.Time.FrameCount, host.Engine.Time.DeltaTime, host.Engine.Time.InFixedStep));
            }
        }
        j.StartRoutine(Body());
        // Twelve frames of 0.005 s make 0.06 s, room for three physics steps of 0.02 s and so for
        // three entries.
        host.Step(12);
        Assert.Equal(3, deltas.Count);
        // Inside a physics step DeltaTime must report the step's 0.02 s and not the frame's 0.005
        // s.
        Assert.All(deltas, d => { Assert.Equal(0.02f, d.Delta); Assert.True(d.Fixed); });
        Assert.Equal(4, deltas[1].Frame - deltas[0].Frame);
    }

    [Theory]
    [InlineData(1f, false, 0.5f, 25)]   // scaled wait at normal speed
    [InlineData(2f, false, 0.5f, 13)]   // twice as fast: 0.04 s of game time per frame
    [InlineData(0f, false, 0.5f, -1)]   // stands still at time scale 0
    [InlineData(0f, true, 0.5f, 25)]    // real-time wait goes on at time scale 0
    [InlineData(1f, true, 0.5f, 25)]
    public void Second_waits_resume_on_the_first_frame_their_clock_has_passed(float timeScale, bool realtime, float seconds, int expectedFrames)
    {
        var (host, j) = World();
        using var _ = host;
        host.Engine.Time.TimeScale = timeScale;
        // -1 stands for never resumed, which the row with a scaled wait at time scale 0 still
        // expects after all 60 frames.
        int resumedAt = -1;
        int startFrame = host.Engine.Time.FrameCount;
        IEnumerator Body()
        {
            yield return realtime ? Wait.Realtime(seconds) : Wait.Seconds(seconds);
            resumedAt = host.Engine.Time.FrameCount;
        }
        j.StartRoutine(Body());
        // At 0.02 s per frame a 0.5 s wait ends after 25 frames. At double speed 0.5 / 0.04 gives
        // 12.5, so the 13th frame is the first one past it.
        host.Step(60);
        Assert.Equal(expectedFrames, resumedAt < 0 ? -1 : resumedAt - startFrame);
    }

    [Fact]
    public void A_routine_runs_up_to_its_first_wait_when_started_and_stops_with_its_handle()
    {
        var (host, j) = World();
        using var _ = host;
        int steps = 0;
        IEnumerator Body()
        {
            while (true) { steps++; yield return null; }
        }
        var r = j.StartRoutine(Body());
        // The body has already run to its first yield when StartRoutine returns; three frames then
        // add one pass each, giving 4.
        Assert.Equal(1, steps);
        host.Step(3);
        Assert.Equal(4, steps);
        r.Stop();
        Assert.False(r.IsRunning);
        host.Step(3);
        Assert.Equal(4, steps);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("stop-all")]
    public void Routines_end_with_their_owner(string how)
    {
        var (host, j) = World();
        using var _ = host;
        int steps = 0;
        IEnumerator Body() { while (true) { steps++; yield return null; } }
        var r = j.StartRoutine(Body());
        host.Step(2);
        switch (how)
        {
            case "destroy": host.Engine.Destroy(j.GameObject); break;
            case "deactivate": j.GameObject.SetActive(false); break;
            default: j.StopAllRoutines(); break;
        }
        host.Step();
        // The count is taken one frame after the owner was ended, so the test asks that nothing
        // more runs from then on, even once the object is active again.
        int after = steps;
        if (how == "deactivate") j.GameObject.SetActive(true);
        host.Step(3);
        Assert.Equal(after, steps);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void A_yielded_routine_or_enumerator_is_waited_for()
    {
        var (host, j) = World();
        using var _ = host;
        IEnumerator Inner(string name)
        {
            j.Add(name + ".in");
            yield return null;
            yield return null;
            j.Add(name + ".out");
        }
        IEnumerator Outer()
        {
            yield return Inner("nested");
            j.Add("after-nested");
            yield return j.StartRoutine(Inner("handle"));
            j.Add("after-handle");
        }
        j.StartRoutine(Outer());
        host.Step(6);
        var marks = j.Lines.Where(l => !l.StartsWith("FixedUpdate") && !l.StartsWith("Update") && !l.StartsWith("LateUpdate")).ToList();
        // Inner starts in the same call that yields it, at frame 1. Its two null waits end in
        // frames 2 and 3, and Outer goes on within frame 3, so the second Inner runs from 3 to 5
        // in the same way.
        Assert.Equal(new[] { "nested.in@1", "nested.out@3", "after-nested@3", "handle.in@3", "handle.out@5", "after-handle@5" }, marks);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_is_refused()
    {
        var (host, j) = World();
        using var _ = host;
        j.GameObject.SetActive(false);
        bool ran = false;
        // An iterator body does not run until it is first advanced, so ran stays false unless
        // StartRoutine takes that first step.
        IEnumerator Body() { ran = true; yield break; }
        var r = j.StartRoutine(Body());
        Assert.False(ran);
        Assert.False(r.IsRunning);
    }
}
