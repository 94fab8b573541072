using System.Numerics;
using System.Reflection;

namespace Lumora.Platform;

/// <summary>
/// Plays authored tweens (<see cref="AnimationClip"/>) on its object and its descendants. A trigger or
/// <see cref="Play(string)"/> starts a clip from its beginning (values at time 0 apply at once); it then
/// advances in <c>Update</c> by scaled time, or real time with <see cref="UseUnscaledTime"/> (so pause
/// screens animate at time scale 0). In the frame a clip reaches its duration every track is set
/// exactly to its end value and the clip's end method is called, once. Unknown trigger names are
/// ignored silently. <see cref="DefaultClip"/> plays whenever the animator is enabled; disabling stops the clip.
/// </summary>
public sealed class Animator : Component
{
    public List<AnimationClip> Clips = new();
    /// <summary>Clip name played on enable; empty for none.</summary>
    public string DefaultClip = "";
    public bool UseUnscaledTime;
    /// <summary>Playback rate; 1 is authored speed.</summary>
    public float Speed = 1f;

    // Float time steps summed over a clip may land a hair short of its duration.
    private const double END_EPSILON = 1e-5;

    private struct Binding
    {
        public AnimationTrack Track;
        public GameObject? Target;
        public UIRect? Rect;
        public CanvasGroup? Group;
        public int ColorStart, ColorCount;
        // The track's timing and values, read once when the clip starts: applying walks the bindings alone.
        public double Start, End, Duration;
        public AnimatedProperty Property;
        public Ease Ease;
        public Vector2 FromVector, ToVector;
        public float FromValue, ToValue;
        /// <summary>The property's earliest track on this target: it holds its start value before it starts.</summary>
        public bool First;
    }

    private readonly List<Binding> bindings = new();
    private readonly List<IColorTarget> colorTargets = new();
    private AnimationClip? current;
    private double clipTime;
    private bool playing;

    public bool IsPlaying => playing;
    /// <summary>The clip playing, or null.</summary>
    public AnimationClip? CurrentClip => playing ? current : null;
    /// <summary>Seconds into the current clip.</summary>
    public float ClipTime => (float)clipTime;

    public AnimationClip? GetClip(string name)
    {
        for (int i = 0; i < Clips.Count; i++)
            if (Clips[i] != null && Clips[i].Name == name) return Clips[i];
        return null;
    }

    /// <summary>Adds a clip; returns it for chaining.</summary>
    public AnimationClip AddClip(AnimationClip clip)
    {
        Clips.Add(clip);
        return clip;
    }

    /// <summary>Starts the clip whose trigger (or name, when it has none) matches; does nothing for unknown names.</summary>
    public void SetTrigger(string trigger)
    {
        if (string.IsNullOrEmpty(trigger)) return;
        for (int i = 0; i < Clips.Count; i++)
        {
            var c = Clips[i];
            if (c != null && c.TriggerName == trigger) { Play(c); return; }
        }
    }

    /// <summary>Starts a clip by name from its beginning; false when there is no such clip.</summary>
    public bool Play(string clipName)
    {
        var clip = GetClip(clipName);
        if (clip == null) return false;
        Play(clip);
        return true;
    }

    /// <summary>Starts a clip from its beginning (it need not be in <see cref="Clips"/>).</summary>
    public void Play(AnimationClip? clip)
    {
        if (clip == null) return;
        Bind(clip);
        current = clip;
        clipTime = 0;
        playing = true;
        bool instant = clip.Duration <= 0f;
        Apply(0, final: instant);
        if (instant) Finish(clip);
    }

    /// <summary>Stops where it is, without calling the end method.</summary>
    public void Stop() => playing = false;

    protected internal override void OnEnable()
    {
        if (!string.IsNullOrEmpty(DefaultClip)) Play(DefaultClip);
    }

    protected internal override void OnDisable() => playing = false;

    protected internal override void Update()
    {
        if (!playing || current is null) return;
        float dt = (UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        clipTime += dt;
        double duration = current.Duration;
        if (clipTime < duration - END_EPSILON) { Apply(clipTime); return; }
        if (current.Loop)
        {
            clipTime %= duration;
            Apply(clipTime);
            return;
        }
        clipTime = duration;
        Apply(duration, final: true);
        Finish(current);
    }

    private void Finish(AnimationClip clip)
    {
        playing = false;
        var method = clip.OnEndMethod;
        if (string.IsNullOrEmpty(method)) return;
        var clipName = clip.Name;
        var comps = GameObject.Components;
        int n = comps.Count;
        bool found = false;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            var m = MethodLookup.Parameterless(c.GetType(), method);
            if (m == null) continue;
            found = true;
            try { m.Invoke(c, null); }
            catch (TargetInvocationException e) { Log.Error($"End of clip {clipName}: {c}.{method} failed: {e.InnerException}"); }
        }
        if (!found) Log.Warning($"{this}: no component has a method {method} for the end of clip {clipName}");
    }

    private void Bind(AnimationClip clip)
    {
        bindings.Clear();
        colorTargets.Clear();
        var tracks = clip.Tracks;
        if (tracks == null) return;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            if (track == null) continue;
            var target = Resolve(track.TargetPath);
            var b = new Binding
            {
                Track = track, Target = target, ColorStart = colorTargets.Count,
                Start = track.StartTime, End = track.EndTime, Duration = track.Duration,
                Property = track.Property, Ease = track.Ease,
                FromVector = track.FromVector, ToVector = track.ToVector, FromValue = track.FromValue, ToValue = track.ToValue,
            };
            if (target is null)
                Log.Warning($"{this}: clip {clip.Name} animates a missing object '{track.TargetPath}'");
            else
            {
                b.Rect = target.GetComponent<UIRect>();
                b.Group = target.GetComponent<CanvasGroup>();
                if (track.Property == AnimatedProperty.Alpha || track.Property == AnimatedProperty.Color)
                    target.GetComponents(colorTargets);
                b.ColorCount = colorTargets.Count - b.ColorStart;
            }
            // Stable insertion by start time, so later tracks of a property win once they start.
            int at = bindings.Count;
            while (at > 0 && bindings[at - 1].Track.StartTime > track.StartTime) at--;
            bindings.Insert(at, b);
        }
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            b.First = true;
            for (int j = 0; j < i; j++)
            {
                if (ReferenceEquals(bindings[j].Target, b.Target) && bindings[j].Track.Property == b.Track.Property) { b.First = false; break; }
            }
            bindings[i] = b;
        }
    }

    private GameObject? Resolve(string path)
    {
        if (string.IsNullOrEmpty(path)) return GameObject;
        var node = GameObject;
        var rest = path.AsSpan();
        while (rest.Length > 0 && node is not null)
        {
            int slash = rest.IndexOf('/');
            var name = slash < 0 ? rest : rest.Slice(0, slash);
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest.Slice(slash + 1);
            if (name.Length == 0) continue;
            GameObject? next = null;
            var kids = node.Transform.ChildList;
            for (int i = 0; i < kids.Count; i++)
            {
                var go = kids[i].GameObject;
                if (!go.destroyed && name.Equals(go.Name, StringComparison.Ordinal)) { next = go; break; }
            }
            node = next;
        }
        return node;
    }

    /// <summary>Sets every track's property for a time; at the clip's end (final) every started track takes its end value.</summary>
    private void Apply(double time, bool final = false)
    {
        // Walked in place: the bindings change only when a clip starts, never while one is applied.
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bindings);
        for (int i = 0; i < all.Length; i++)
        {
            ref readonly var b = ref all[i];
            var target = b.Target;
            if (target is null || target.destroyed) continue;
            if (time < b.Start - END_EPSILON && !b.First) continue;
            // The ends are assigned, not interpolated, so a finished tween sits exactly on its value.
            bool atEnd = time >= (final ? b.Start : b.End) - END_EPSILON;
            bool atStart = !atEnd && time <= b.Start;
            float e = atEnd || atStart ? 0f : Easing.Evaluate(b.Ease, (float)((time - b.Start) / b.Duration));
            switch (b.Property)
            {
                case AnimatedProperty.LocalScale:
                    target.Transform.LocalScale = Pick(b.FromVector, b.ToVector, atStart, atEnd, e);
                    break;
                case AnimatedProperty.LocalPosition:
                    var p = Pick(b.FromVector, b.ToVector, atStart, atEnd, e);
                    if (b.Rect is not null && !b.Rect.destroyed) b.Rect.AnchoredPosition = p;
                    else target.Transform.LocalPosition = p;
                    break;
                case AnimatedProperty.Rotation:
                    target.Transform.LocalRotation = Pick(b.FromValue, b.ToValue, atStart, atEnd, e);
                    break;
                case AnimatedProperty.Alpha:
                    float a = Pick(b.FromValue, b.ToValue, atStart, atEnd, e);
                    if (b.Group is not null && !b.Group.destroyed) { b.Group.Alpha = a; break; }
                    for (int k = 0; k < b.ColorCount; k++)
                    {
                        var ct = colorTargets[b.ColorStart + k];
                        var c = ct.Color;
                        c.A = a;
                        ct.Color = c;
                    }
                    break;
                case AnimatedProperty.Color:
                    var track = b.Track;
                    var col = atEnd ? track.ToColor : atStart ? track.FromColor : Color.Lerp(track.FromColor, track.ToColor, e);
                    for (int k = 0; k < b.ColorCount; k++) colorTargets[b.ColorStart + k].Color = col;
                    break;
            }
        }
    }

    private static float Pick(float a, float b, bool atStart, bool atEnd, float e) => atEnd ? b : atStart ? a : a + (b - a) * e;

    private static Vector2 Pick(Vector2 a, Vector2 b, bool atStart, bool atEnd, float e) => atEnd ? b : atStart ? a : a + (b - a) * e;
}
