using System.Collections;
using System.Numerics;
using Lumora.Platform;

namespace Korvan.Utils
{
    /// <summary>
    /// Moves its object to a destination over a time along an authored curve: a full 2D move per physics
    /// step, or a horizontal-only move per frame that leaves y to a falling parent.
    /// </summary>
    public class Mover : Component
    {
        public AnimationCurve animationCurve = AnimationCurve.Linear();

        public void MoveTo(Vector2 dest, float duration) => StartRoutine(Move(Transform.Position, dest, duration));

        public void HorizontallyMoveTo(float dest, float duration) => StartRoutine(HorizontallyMove(Transform.Position, dest, duration));

        public IEnumerator Move(Vector2 origin, Vector2 dest, float duration)
        {
            float elapsed = 0f;
            while (true)
            {
                elapsed += Time.DeltaTime;
                float k = animationCurve.Evaluate(Progress(elapsed, duration));
                Transform.Position = origin + (dest - origin) * k;
                if (elapsed > duration) yield break;
                yield return Wait.FixedStep;
            }
        }

        public IEnumerator HorizontallyMove(Vector2 origin, float dest, float duration)
        {
            float elapsed = 0f;
            while (true)
            {
                elapsed += Time.DeltaTime;
                float k = animationCurve.Evaluate(Progress(elapsed, duration));
                Transform.Position = new Vector2(origin.X + (dest - origin.X) * k, Transform.Position.Y);
                if (elapsed > duration) yield break;
                yield return null;
            }
        }

        private static float Progress(float elapsed, float duration) =>
            duration <= 0f ? 1f : global::System.Math.Clamp(elapsed / duration, 0f, 1f);
    }
}
