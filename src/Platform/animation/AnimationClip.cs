namespace Lumora.Platform;

/// <summary>
/// A named set of tweens played by an <see cref="Animator"/>. <see cref="Trigger"/> names the trigger
/// that starts it (empty: the clip's name). When a non-looping clip reaches <see cref="Duration"/>
/// (seconds), every component on the animator's object that has a parameterless method named
/// <see cref="OnEndMethod"/> (public or private) gets it called, once. A looping clip never ends.
/// Data only: clips are copied with their animator when it is cloned; their tracks are shared.
/// </summary>
[Serializable]
public sealed class AnimationClip
{
    public string Name = "";
    public string Trigger = "";
    public float Duration = 0.25f;
    public bool Loop;
    public List<AnimationTrack> Tracks = new();
    public string OnEndMethod = "";

    public AnimationClip() { }

    public AnimationClip(string name, float duration, bool loop = false)
    {
        Name = name;
        Duration = duration;
        Loop = loop;
    }

    /// <summary>Adds a track; returns this for chaining.</summary>
    public AnimationClip Add(AnimationTrack track)
    {
        Tracks.Add(track);
        return this;
    }

    /// <summary>Sets the trigger name; returns this for chaining.</summary>
    public AnimationClip WithTrigger(string trigger)
    {
        Trigger = trigger;
        return this;
    }

    /// <summary>Sets the method called when the clip ends; returns this for chaining.</summary>
    public AnimationClip CallOnEnd(string methodName)
    {
        OnEndMethod = methodName;
        return this;
    }

    public string TriggerName => string.IsNullOrEmpty(Trigger) ? Name : Trigger;
}
