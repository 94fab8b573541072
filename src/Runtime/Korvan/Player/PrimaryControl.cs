using System.Numerics;
using Lumora.Platform;

namespace Korvan.Player
{
    /// <summary>The player's dot: maps each drag onto the target, then clamps it.</summary>
    public class PrimaryControl : PlayerControl
    {
        public override bool IsPrimary => true;

        protected override Vector2 Steered(Vector2 target, Vector2 deltaPosition, float dt)
        {
            float dx = deltaPosition.X * Sensivity * dt;
            float dy = InputHandler.VerticalMovement ? deltaPosition.Y * Sensivity * dt : 0f;
            return base.Steered(target + new Vector2(dx, dy), deltaPosition, dt);
        }
    }
}
