using System.Numerics;
using Lumora.Platform;

namespace Korvan.Player
{
    /// <summary>The player's dot: maps each drag onto the target, then clamps it.</summary>
    public class PrimaryControl : PlayerControl
    {
        public override bool IsPrimary => true;

        public override void OnDrag(Vector2 deltaPosition)
        {
            float dt = Time.DeltaTime;
            float dx = deltaPosition.X * Sensivity * dt;
            float dy = InputHandler.VerticalMovement ? deltaPosition.Y * Sensivity * dt : 0f;
            buffer += new Vector2(dx, dy);
            base.OnDrag(deltaPosition);
        }
    }
}
