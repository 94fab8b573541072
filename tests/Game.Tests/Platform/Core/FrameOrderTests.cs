/*
 * Checks the order of callbacks within a frame, when a destroyed object really goes, how many
 * fixed steps a frame gets and that idle components allocate nothing. Loading a scene wakes its
 * objects at frame 0, and each host.Step then runs one frame. Callbacks reach a shared journal
 * through Recorder, or run a test's lambda through Probe, so the order is compared as a plain
 * list.
 */
using System.Collections;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Core;

public class FrameOrderTests
{
    [Fact]
    public void Callbacks_run_in_frame_order_and_destroy_is_deferred_to_the_end_of_the_frame()
    {
        var journal = new List<string>();
        // The journal is set only after AddComponent, yet it must receive Awake. That works
        // because objects built in a scene's callback are woken once the callback is done.
        using var host = TestWorld.Host(("A", s =>
        {
            var r = new GameObject(s.Engine, "Rec").AddComponent<Recorder>();
            r.Journal = journal;
            r.WatchEndOfFrame = true;
            r.DestroyFrame = 2;
        }));
        host.Engine.Scenes.SceneLoaded += (_, _) => journal.Add("SceneLoaded");

        host.Engine.Scenes.LoadScene("A");
        // All this happens inside LoadScene, before any step. Start is missing because it waits
        // for the first frame.
        Assert.Equal(new[] { "R.Awake@0", "R.OnEnable@0", "SceneLoaded" }, journal);

        journal.Clear();
        host.Step();
        Assert.Equal(new[] { "R.Start@1", "R.FixedUpdate@1", "R.Update@1", "R.LateUpdate@1", "R.EndOfFrame@1" }, journal);

        journal.Clear();
        host.Step();
        // Destroy was asked for in frame 2, and still the rest of that frame's callbacks run,
        // EndOfFrame included, before OnDisable and OnDestroy.
        Assert.Equal(new[] { "R.FixedUpdate@2", "R.Update@2", "R.LateUpdate@2", "R.EndOfFrame@2", "R.OnDisable@2", "R.OnDestroy@2" }, journal);

        journal.Clear();
        host.Step(3);
        Assert.Empty(journal);
    }

    [Fact]
    public void A_destroyed_object_still_exists_until_the_frame_ends_then_compares_as_missing()
    {
        GameObject? go = null;
        bool aliveRightAfterDestroy = false;
        using var host = TestWorld.Host(("A", s => go = new GameObject(s.Engine, "X")));
        host.Engine.Scenes.LoadScene("A");
        var probe = new GameObject(host.Engine, "Probe").AddComponent<Probe>();
        probe.OnUpdate = () =>
        {
            if (host.Engine.Time.FrameCount != 1) return;
            host.Engine.Destroy(go);
            aliveRightAfterDestroy = go != null && go.IsAlive;
        };
        host.Step();
        Assert.True(aliveRightAfterDestroy);
        // GameObject's own == counts a destroyed object as null, while NotNull looks at the
        // reference itself, which is still there. Both are needed to show the difference.
        Assert.True(go == null);
        Assert.NotNull(go);
        Assert.False(go.IsAlive);
        Assert.DoesNotContain(go, host.Engine.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_for_objects_made_mid_frame()
    {
        var journal = new List<string>();
        using var host = TestWorld.Host(("A", s => { }));
        host.Engine.Scenes.LoadScene("A");
        var spawner = new GameObject(host.Engine, "Spawner").AddComponent<Probe>();
        spawner.OnUpdate = () =>
        {
            if (host.Engine.Time.FrameCount != 1) return;
            // An object made during a frame is woken inside AddComponent, too early to hand it a
            // journal afterwards, so the default has to be set first.
            Recorder.DefaultJournal = journal;
            new GameObject(host.Engine, "Late").AddComponent<Recorder>();
        };
        host.Step(2);
        // Made during Update of frame 1: woken at once, started and updated from frame 2 on.
        Assert.Equal(new[] { "R.Awake@1", "R.OnEnable@1", "R.Start@2", "R.FixedUpdate@2", "R.Update@2", "R.LateUpdate@2" }, journal);
    }

    /// <summary>
    /// Expected steps are frames × frame time × scale / 0.02: 60 frames of 1/60 s at scale 2 are 2
    /// s, hence 100. In the last row each frame yields 10 steps, 0.2 s worth, so three give 30.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 1f, 60, 50)]
    [InlineData(1.0 / 60, 0f, 60, 0)]
    [InlineData(1.0 / 60, 2f, 60, 100)]
    [InlineData(1.0 / 60, 0.5f, 60, 25)]
    [InlineData(0.02, 1f, 10, 10)]
    [InlineData(1.0, 1f, 3, 30)] // a one-second hitch runs at most MaximumDeltaTime worth of steps
    public void Fixed_steps_follow_scaled_time(double frameTime, float timeScale, int frames, int expectedSteps)
    {
        using var host = TestWorld.Host(("A", s => { }));
        host.FrameTime = frameTime;
        host.Engine.Scenes.LoadScene("A");
        var counter = new GameObject(host.Engine, "Counter").AddComponent<StepCounter>();
        host.Engine.Time.TimeScale = timeScale;
        host.Step(frames);
        Assert.Equal(expectedSteps, counter.Steps);
        // The scale changes how many steps run, not their length. At scale 0 the list is empty and
        // this check passes without looking at anything.
        Assert.All(counter.DeltasSeen, d => Assert.Equal(0.02f, d));
    }

    [Fact]
    public void Components_that_override_nothing_cost_a_frame_nothing()
    {
        using var host = TestWorld.Host(("A", s =>
        {
            for (int i = 0; i < 100; i++) new GameObject(s.Engine, "Plain").AddComponent<Plain>();
        }));
        host.Engine.Scenes.LoadScene("A");
        // These frames run unmeasured, so that work done only in the first frames is not counted
        // below.
        host.Step(3);
        Assert.Equal(0, Allocations.LeastOf(() => host.Step(3)));
    }

    /// <summary>
    /// Must stay without overrides, or the test would measure the cost of a callback.
    /// </summary>
    private sealed class Plain : Component { }

    internal sealed class StepCounter : Component
    {
        public int Steps;
        public List<float> DeltasSeen = new();
        protected override void FixedUpdate()
        {
            Steps++;
            DeltasSeen.Add(Time.DeltaTime);
        }
    }
}

/// <summary>Runs a test's lambda in Update.</summary>
internal sealed class Probe : Component
{
    public Action? OnUpdate;
    protected override void Update() => OnUpdate?.Invoke();
    /// <summary>
    /// Lets a test start a routine owned by this component from outside it.
    /// </summary>
    public Routine Run(IEnumerator body) => StartRoutine(body);
}
