using System;
using Lumora.Platform;

namespace Korvan.Utils
{
    /// <summary>One point of an <see cref="EasingCurve"/>; <see cref="Ease"/> shapes the segment towards the next key.</summary>
    [Serializable]
    public struct CurveKey
    {
        public float Time;
        public float Value;
        public Ease Ease;

        public CurveKey(float time, float value, Ease ease = Ease.Linear)
        {
            Time = time;
            Value = value;
            Ease = ease;
        }
    }

    /// <summary>
    /// An authored curve from normalised time to a factor. Without keys it is the named <see cref="Ease"/>
    /// over [0, 1] (clamped outside). With keys it passes through each key, eased per segment, and holds
    /// the first and last values beyond them. Values are not clamped: keys above 1 or an overshooting
    /// ease make a curve overshoot. Evaluating allocates nothing.
    /// </summary>
    [Serializable]
    public class EasingCurve
    {
        public Ease Ease = Ease.Linear;
        /// <summary>Keys in ascending time; empty to use <see cref="Ease"/> alone.</summary>
        public CurveKey[] Keys = Array.Empty<CurveKey>();

        public EasingCurve() { }

        public EasingCurve(Ease ease) { Ease = ease; }

        public EasingCurve(params CurveKey[] keys)
        {
            Keys = keys ?? Array.Empty<CurveKey>();
            Array.Sort(Keys, (a, b) => a.Time.CompareTo(b.Time));
        }

        /// <summary>k = t on [0, 1].</summary>
        public static EasingCurve Linear() => new(Ease.Linear);

        public float Evaluate(float t)
        {
            var keys = Keys;
            if (keys == null || keys.Length == 0) return Easing.Evaluate(Ease, t);
            if (t <= keys[0].Time) return keys[0].Value;
            int last = keys.Length - 1;
            if (t >= keys[last].Time) return keys[last].Value;
            int i = 0;
            while (i < last - 1 && t >= keys[i + 1].Time) i++;
            var a = keys[i];
            var b = keys[i + 1];
            float span = b.Time - a.Time;
            if (span <= 0f) return b.Value;
            float e = Easing.Evaluate(a.Ease, (t - a.Time) / span);
            return a.Value + (b.Value - a.Value) * e;
        }
    }
}
