/*
 * Plays clips on an Animator inside a headless engine and checks the transforms, colours and
 * end-of-clip calls after a counted number of frames. Build loads a one-object scene, lets the
 * test add its clips, and hands back the host, the animator and a counter; the test then starts a
 * clip by trigger or name and calls Step. Expected values at the end of a clip are compared
 * exactly, because a clip must land on its tracks' end values and not near them. Expected
 * recomputes a track's value without the animator, so the frame-by-frame test has an independent
 * answer to compare with. Each test disposes the host it built.
 */
using System.Numerics;
using Lumora.Platform;
using Engine = Lumora.Platform.Engine;
using Xunit;

namespace Game.Tests.Platform.Animation;

public class AnimatorTests
{
    // 0.5 s at the headless host's 60 frames per second: the clip ends in the 30th frame.
    private const int CLIP_FRAMES = 30;

    /// <summary>Counts end-of-clip calls through a private method, the way a block's exit animation calls its remover.</summary>
    private sealed class EndCounter : Component
    {
        /// <summary>
        /// Raised only by ClipEnded, so it reads as the number of times a clip reached its end and
        /// made its call.
        /// </summary>
        [NotSetting] public int Ends;
        /// <summary>
        /// Nothing calls this directly: clips find it through the string "ClipEnded" given to
        /// CallOnEnd. Renaming it without changing those strings still compiles, but the counts
        /// would stay at zero.
        /// </summary>
        private void ClipEnded() => Ends++;
    }

    /// <summary>
    /// Destroys its own game object when a clip names "Remove" as its end method; the clone test
    /// uses it to see whose object goes.
    /// </summary>
    private sealed class SelfRemover : Component
    {
        private void Remove() => Destroy(GameObject);
    }

    /// <summary>
    /// The objects are made inside the scene's load callback, so they exist only after LoadScene
    /// has run, and the tuple is filled from the captured variables. The counter sits on the same
    /// object as the animator. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, Animator Animator, EndCounter Counter) Build(Action<Animator> configure)
    {
        var catalog = new SceneCatalog();
        HeadlessHost? host = null;
        Animator? animator = null;
        EndCounter? counter = null;
        catalog.Register("S", _ =>
        {
            // The callback captures the variable host, which is still null while the catalog is
            // being filled; it must have been assigned by the time the scene loads.
            Assert.NotNull(host);
            var go = new GameObject(host.Engine, "Thing");
            animator = go.AddComponent<Animator>();
            counter = go.AddComponent<EndCounter>();
            configure(animator);
        });
        // This has to come before LoadScene, because the callback creates its objects in
        // host.Engine.
        host = new HeadlessHost(catalog);
        host.Engine.Scenes.LoadScene("S");
        return (host, animator.Must(), counter.Must());
    }

    /// <summary>
    /// Reads the enum at run time, so an ease added later is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    /// <summary>
    /// The start value must be in place as soon as the trigger is set, before a single frame runs.
    /// At 60 frames per second, 29 steps are 0.483 s and leave the clip running; the 30th reaches
    /// 0.5 s, ends it and makes the one end call.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllEases))]
    public void Trigger_plays_a_scale_tween_to_its_exact_end_and_calls_the_end_method_once(Ease ease)
    {
        // Values for which from + (to - from) * 1 misses to in float arithmetic.
        var from = new Vector2(0.3f, 0.7f);
        var to = new Vector2(1.37f, 0.1f);
        var (host, animator, counter) = Build(a => a.AddClip(new AnimationClip("PopIn", 0.5f))
            .WithTrigger("Pop")
            .CallOnEnd("ClipEnded")
            .Add(AnimationTrack.Scale(from, to, 0.5f, ease)));
        using var _ = host;
        var transform = animator.Transform;

        animator.SetTrigger("Pop");
        Assert.Equal(from, transform.LocalScale);
        Assert.Equal("PopIn", animator.CurrentClip.Must().Name);

        host.Step(CLIP_FRAMES - 1);
        Assert.True(animator.IsPlaying);
        Assert.Equal(0, counter.Ends);
        // Holds for each ease only if its curve is not yet exactly at the end value at 29/30 of
        // the clip, so an ease that settles early would fail here.
        Assert.NotEqual(to, transform.LocalScale);

        host.Step();
        Assert.Equal(to, transform.LocalScale);
        Assert.Equal(1, counter.Ends);
        Assert.False(animator.IsPlaying);
        Assert.Null(animator.CurrentClip);

        // A second clip's worth of frames shows that the finished clip neither restarts, nor calls
        // its end method again, nor lets go of the final scale.
        host.Step(CLIP_FRAMES);
        Assert.Equal(to, transform.LocalScale);
        Assert.Equal(1, counter.Ends);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("NoSuchTrigger")]
    [InlineData("PopIn")]   // a clip's name is not its trigger when it has one
    public void Unknown_trigger_changes_nothing_and_logs_nothing(string? trigger)
    {
        var (host, animator, counter) = Build(a =>
        {
            a.AddClip(new AnimationClip("PopIn", 0.5f)).WithTrigger("Pop").Add(AnimationTrack.Scale(Vector2.Zero, Vector2.One, 0.5f));
            // This clip has no WithTrigger, so its own name starts it, as SetTrigger("Spin") below
            // relies on.
            a.AddClip(new AnimationClip("Spin", 1f)).CallOnEnd("ClipEnded").Add(AnimationTrack.Rotation(0, 90, 1f));
        });
        using var _ = host;
        animator.SetTrigger("Spin");
        host.Step(6);
        // Taken once Spin is running, so only lines logged from the unknown trigger onwards can
        // change the count.
        int logLines = host.Engine.Log.Recent.Count;
        float clipTime = animator.ClipTime;

        animator.SetTrigger(trigger!); // null on purpose: the asserts below show it changes nothing
        host.Step(6);

        Assert.Equal("Spin", animator.CurrentClip.Must().Name);
        Assert.True(animator.ClipTime > clipTime);
        // PopIn would start the scale at zero, so a scale still at one shows that it was not
        // started by mistake.
        Assert.Equal(Vector2.One, animator.Transform.LocalScale);
        Assert.Equal(logLines, host.Engine.Log.Recent.Count);
        Assert.False(animator.Play("NoSuchClip"));
        // Only 12 frames, 0.2 s of Spin's 1 s, have run, so its end call must not have happened.
        Assert.Equal(0, counter.Ends);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Unscaled_animators_run_at_time_scale_zero(bool unscaled, bool expectEnded)
    {
        var (host, animator, counter) = Build(a =>
        {
            a.UseUnscaledTime = unscaled;
            a.AddClip(new AnimationClip("Show", 0.5f)).CallOnEnd("ClipEnded").Add(AnimationTrack.Scale(Vector2.Zero, Vector2.One, 0.5f, Ease.OutBack));
        });
        using var _ = host;
        // From here scaled frame time is zero. The scaled animator still applies its start value,
        // zero, when triggered, then stays there and counts as playing; the unscaled one finishes
        // in the usual 30 frames.
        host.Engine.Time.TimeScale = 0f;

        animator.SetTrigger("Show");
        host.Step(CLIP_FRAMES);

        Assert.Equal(expectEnded ? 1 : 0, counter.Ends);
        Assert.Equal(expectEnded ? Vector2.One : Vector2.Zero, animator.Transform.LocalScale);
        Assert.Equal(!expectEnded, animator.IsPlaying);
    }

    [Fact]
    public void Tracks_reach_children_and_every_kind_of_coloured_thing()
    {
        UIRect? panel = null;
        CanvasGroup? group = null;
        UIText? label = null;
        ShapeRenderer? dot = null;
        var (host, animator, _) = Build(a =>
        {
            var canvas = a.GameObject.AddComponent<Canvas>();
            panel = UIRect.Create(a.GameObject, "Panel");
            group = panel.GameObject.AddComponent<CanvasGroup>();
            label = UIRect.Create(panel.GameObject, "Label").GameObject.AddComponent<UIText>();
            dot = new GameObject(a.Engine, "Dot", a.Transform).AddComponent<ShapeRenderer>();
            // Tracks take from, to, duration, ease, start time and a child path, so they cover
            // 0-0.3 s, 0.2-0.5 s, 0.25-0.5 s and twice 0-0.5 s. Paths such as "Panel/Label" are
            // relative to the animator's object, and the rotation without a path acts on that
            // object itself. Alpha reaches a CanvasGroup on Panel but the colour's A on Dot's
            // ShapeRenderer.
            a.AddClip(new AnimationClip("Open", 0.5f))
                .Add(AnimationTrack.Position(new Vector2(0, 400), new Vector2(0, 12), 0.3f, Ease.OutCubic, 0f, "Panel"))
                .Add(AnimationTrack.Alpha(0f, 1f, 0.3f, Ease.Linear, 0.2f, "Panel"))
                .Add(AnimationTrack.Tint(Color.White, new Color(1f, 0.2f, 0.4f, 0.8f), 0.25f, Ease.InOutQuad, 0.25f, "Panel/Label"))
                .Add(AnimationTrack.Alpha(1f, 0.25f, 0.5f, Ease.InQuad, 0f, "Dot"))
                .Add(AnimationTrack.Rotation(0f, 45f, 0.5f, Ease.OutElastic));
        });
        using var _h = host;

        animator.Play("Open");
        host.Step();
        // Tracks that have not started yet hold their start values.
        Assert.NotNull(group);
        Assert.Equal(0f, group.Alpha);
        Assert.NotNull(label);
        Assert.Equal(Color.White, label.Color);
        Assert.NotNull(panel);
        Assert.True(panel.AnchoredPosition.Y < 400f && panel.AnchoredPosition.Y > 12f);

        // With the step above this makes 30 frames, the whole 0.5 s.
        host.Step(CLIP_FRAMES - 1);
        Assert.Equal(new Vector2(0, 12), panel.AnchoredPosition);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(new Color(1f, 0.2f, 0.4f, 0.8f), label.Color);
        Assert.NotNull(dot);
        Assert.Equal(0.25f, dot.Color.A);
        Assert.Equal(45f, animator.Transform.LocalRotation);
    }

    [Fact]
    public void Later_tracks_of_a_property_take_over_only_once_they_start()
    {
        var (host, animator, _) = Build(a => a.AddClip(new AnimationClip("Bump", 0.4f))
            .Add(AnimationTrack.Scale(new Vector2(1, 1), new Vector2(2, 2), 0.2f, Ease.Linear, 0.2f))
            .Add(AnimationTrack.Scale(new Vector2(2, 2), new Vector2(1.5f, 1.5f), 0.2f, Ease.Linear, 0.4f))   // starts at the clip's end: cut to its end
            .Add(AnimationTrack.Scale(new Vector2(0, 0), new Vector2(1, 1), 0.2f)));                         // listed last, starts first
        using var _ = host;

        animator.Play("Bump");
        // The zero comes from the track listed last, because start time and not list order decides
        // which track holds the property first.
        Assert.Equal(Vector2.Zero, animator.Transform.LocalScale);
        host.Step(6);    // 0.1 s: the first-starting track, half way
        Assert.Equal(0.5f, animator.Transform.LocalScale.X, 3);
        host.Step(12);   // 0.3 s: the second, half way
        Assert.Equal(1.5f, animator.Transform.LocalScale.X, 3);
        // The middle track would reach 2 at this moment, but the one starting at 0.4 s takes over
        // and, having no time left to run, goes straight to its end value of 1.5.
        host.Step(6);    // 0.4 s: the clip ends
        Assert.Equal(new Vector2(1.5f, 1.5f), animator.Transform.LocalScale);
    }

    /// <summary>What a property should read at a clip time, worked out from the tracks alone.</summary>
    private static float Expected(AnimationTrack[] tracks, double time, bool final)
    {
        // Summed frame times can fall a hair short of a boundary, so a time this close counts as
        // having reached it; it is tiny beside a frame of 1/60 s.
        const double eps = 1e-5;
        // The latest-starting track that has started wins; before any has, the earliest holds its start value.
        AnimationTrack winner = tracks.OrderBy(t => t.StartTime).First();
        // OrderBy is stable, so of two tracks with the same start time the one listed later wins.
        foreach (var t in tracks.OrderBy(t => t.StartTime))
            if (time >= t.StartTime - eps) winner = t;
        // On the clip's last frame the winner counts as finished from its own start, so a track
        // that the clip's end cuts short still gives its end value.
        double end = final ? winner.StartTime : winner.EndTime;
        if (time >= end - eps) return winner.ToValue;
        // The allowance above can pick a track just before its start; returning the start value
        // here keeps negative progress out of the easing.
        if (time <= winner.StartTime) return winner.FromValue;
        float e = Easing.Evaluate(winner.Ease, (float)((time - winner.StartTime) / winner.Duration));
        return winner.FromValue + (winner.ToValue - winner.FromValue) * e;
    }

    [Fact]
    public void Every_frame_of_a_clip_holds_the_value_its_tracks_give_for_that_time()
    {
        // Overlapping, staggered tracks with every ease, on the object and on a child.
        var own = new[]
        {
            AnimationTrack.Rotation(10f, 95f, 0.3f, Ease.OutBack),
            AnimationTrack.Rotation(95f, -40f, 0.35f, Ease.InOutCubic, 0.25f),
            AnimationTrack.Rotation(-40f, 5f, 0.2f, Ease.OutElastic, 0.7f),
        };
        // One track per ease, each starting 0.09 s after the last and lasting 0.13 s, so
        // neighbours overlap by 0.04 s. For i = 2 it turns from 2 to 7 degrees between 0.19 s and
        // 0.32 s.
        var child = Enum.GetValues<Ease>().Select((e, i) => AnimationTrack.Rotation(i, 3f * i + 1f, 0.13f, e, 0.01f + 0.09f * i, "Kid")).ToArray();
        const float duration = 1.05f;
        GameObject? kid = null;
        var (host, animator, _) = Build(a =>
        {
            kid = new GameObject(a.Engine, "Kid");
            kid.Transform.SetParent(a.Transform, false);
            var clip = a.AddClip(new AnimationClip("Sway", duration));
            foreach (var t in own.Concat(child)) clip.Add(t);
        });
        using var _ = host;

        animator.Play("Sway");
        double time = 0;
        int frames = 0;
        while (true)
        {
            bool final = time >= duration - 1e-5;
            Assert.Equal(Expected(own, final ? duration : time, final), animator.Transform.LocalRotation);
            Assert.NotNull(kid);
            Assert.Equal(Expected(child, final ? duration : time, final), kid.Transform.LocalRotation);
            if (final) break;
            host.Step();
            frames++;
            // The asserts compare floats exactly, so this sum has to follow the animator's clip
            // time step for step; a rounder formula such as frames / 60 could differ in the last
            // digits.
            time += host.Engine.Time.DeltaTime * animator.Speed;
        }
        Assert.False(animator.IsPlaying);
        // 1.05 s is about 63 frames, so this catches a loop that ended early and checked almost
        // nothing.
        Assert.True(frames > 60, $"only {frames} frames checked");
    }

    [Fact]
    public void Looping_default_clip_plays_on_enable_wraps_and_never_ends()
    {
        var (host, animator, counter) = Build(a =>
        {
            a.DefaultClip = "Spin";
            a.AddClip(new AnimationClip("Spin", 0.5f, loop: true)).CallOnEnd("ClipEnded").Add(AnimationTrack.Rotation(0f, 360f, 0.5f));
        });
        using var _ = host;

        Assert.True(animator.IsPlaying);
        host.Step(CLIP_FRAMES + 15);   // three quarters of the way round the second turn
        Assert.True(animator.IsPlaying);
        // 45 frames are 0.75 s, which is 0.25 s into the second pass of a 0.5 s clip: half of 360
        // degrees.
        Assert.Equal(180f, animator.Transform.LocalRotation, 1);
        Assert.Equal(0, counter.Ends);

        // Deactivating the object is what stops a looping clip here, as it has no end of its own.
        animator.GameObject.SetActive(false);
        Assert.False(animator.IsPlaying);
    }

    [Fact]
    public void Exit_clip_of_a_cloned_template_removes_only_that_clone()
    {
        // Only the engine is wanted from Build, so its animator gets no clips.
        var (host, _, _) = Build(_ => { });
        using var _h = host;
        var engine = host.Engine;
        var template = engine.CreateTemplate("Block", root =>
        {
            root.AddComponent<SelfRemover>();
            root.AddComponent<Animator>().AddClip(new AnimationClip("Exit", 0.5f))
                .CallOnEnd("Remove")
                .Add(AnimationTrack.Scale(Vector2.One, Vector2.Zero, 0.5f, Ease.InCubic));
        });
        var a = engine.Instantiate(template).Must();
        var b = engine.Instantiate(template).Must();

        a.GetComponent<Animator>().Must().SetTrigger("Exit");
        host.Step(CLIP_FRAMES - 1);
        Assert.True(a.IsAlive);
        // The 30th frame ends the clip, and the object must be gone by the time this same step
        // returns.
        host.Step();

        Assert.False(a.IsAlive);
        Assert.True(b.IsAlive);
        Assert.Equal(Vector2.One, b.Transform.LocalScale);
        Assert.True(template.IsAlive);
        Assert.Equal("Remove", b.GetComponent<Animator>().Must().GetClip("Exit").Must().OnEndMethod);
        // Each clone has its own clip object, while the track inside is the very same instance, so
        // changing a track on one clone would change it for the template and the other clones.
        Assert.NotSame(template.GetComponent<Animator>().Must().Clips[0], b.GetComponent<Animator>().Must().Clips[0]);
        // Tracks are authored once: every clone plays the same ones.
        Assert.Same(template.GetComponent<Animator>().Must().Clips[0].Tracks[0], b.GetComponent<Animator>().Must().Clips[0].Tracks[0]);
    }
}
