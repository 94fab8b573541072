using System.Numerics;

namespace Lumora.Platform;

/// <summary>
/// Maps a normalised time to a factor: either an easing from <see cref="From"/> to <see cref="To"/>,
/// or, when <see cref="Keys"/> holds points (time, value) in ascending time, a piecewise-linear curve
/// through them (held flat outside their range). Copied by value when its owner is cloned.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    public Ease Ease = Ease.Linear;
    public float From;
    public float To = 1f;
    public Vector2[] Keys = Array.Empty<Vector2>();

    public static AnimationCurve Linear() => new();
    public static AnimationCurve Eased(Ease ease) => new() { Ease = ease };
    public static AnimationCurve Through(params Vector2[] keys) => new() { Keys = keys };

    public float Evaluate(float t)
    {
        var keys = Keys;
        if (keys == null || keys.Length == 0) return From + (To - From) * Easing.Evaluate(Ease, Math.Clamp(t, 0f, 1f));
        if (t <= keys[0].X) return keys[0].Y;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].X)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.X - a.X;
                return span <= 0f ? b.Y : a.Y + (b.Y - a.Y) * (t - a.X) / span;
            }
        }
        return keys[^1].Y;
    }
}
