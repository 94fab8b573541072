using System.Numerics;

namespace Lumora.Platform;

/// <summary>What a track animates.</summary>
public enum AnimatedProperty
{
    /// <summary>The transform's local scale (UI scales about its pivot). Uses the vector values.</summary>
    LocalScale,
    /// <summary>A UI rect's anchored position, or else the transform's local position. Uses the vector values.</summary>
    LocalPosition,
    /// <summary>A canvas group's alpha, or else the alpha of every colour target on the object. Uses the float values.</summary>
    Alpha,
    /// <summary>The colour of every colour target on the object. Uses the colour values.</summary>
    Color,
    /// <summary>The transform's local rotation in degrees. Uses the float values.</summary>
    Rotation,
}

/// <summary>
/// One tween inside a clip: a property of the clip's object or of a descendant (<see cref="TargetPath"/>,
/// child names joined by '/', empty for the animator's own object), from a value to a value, starting at
/// <see cref="StartTime"/> seconds into the clip for <see cref="Duration"/> seconds. Before it starts the
/// property holds <c>From</c> if this is the property's earliest track, and it ends exactly at <c>To</c>
/// (a track still running when its clip ends is cut to <c>To</c>).
/// Authored once and shared by every clone of its clip (clips are copied, their tracks are not), so a
/// bullet storm does not copy every tween: give a clone new tracks rather than editing shared ones.
/// </summary>
public sealed class AnimationTrack
{
    public AnimatedProperty Property;
    public string TargetPath = "";
    public float StartTime;
    public float Duration = 0.25f;
    public Ease Ease = Ease.Linear;
    public Vector2 FromVector, ToVector;
    public Color FromColor = Color.White, ToColor = Color.White;
    public float FromValue, ToValue;

    public static AnimationTrack Scale(Vector2 from, Vector2 to, float duration, Ease ease = Ease.Linear, float start = 0f, string? path = "")
        => new() { Property = AnimatedProperty.LocalScale, FromVector = from, ToVector = to, Duration = duration, Ease = ease, StartTime = start, TargetPath = path ?? "" };

    public static AnimationTrack Position(Vector2 from, Vector2 to, float duration, Ease ease = Ease.Linear, float start = 0f, string? path = "")
        => new() { Property = AnimatedProperty.LocalPosition, FromVector = from, ToVector = to, Duration = duration, Ease = ease, StartTime = start, TargetPath = path ?? "" };

    public static AnimationTrack Alpha(float from, float to, float duration, Ease ease = Ease.Linear, float start = 0f, string? path = "")
        => new() { Property = AnimatedProperty.Alpha, FromValue = from, ToValue = to, Duration = duration, Ease = ease, StartTime = start, TargetPath = path ?? "" };

    public static AnimationTrack Tint(Color from, Color to, float duration, Ease ease = Ease.Linear, float start = 0f, string? path = "")
        => new() { Property = AnimatedProperty.Color, FromColor = from, ToColor = to, Duration = duration, Ease = ease, StartTime = start, TargetPath = path ?? "" };

    public static AnimationTrack Rotation(float from, float to, float duration, Ease ease = Ease.Linear, float start = 0f, string? path = "")
        => new() { Property = AnimatedProperty.Rotation, FromValue = from, ToValue = to, Duration = duration, Ease = ease, StartTime = start, TargetPath = path ?? "" };

    /// <summary>Time in the clip at which the track reaches its end value.</summary>
    public float EndTime => StartTime + MathF.Max(0f, Duration);
}
