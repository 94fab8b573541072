using Lumora.Platform;

namespace Korvan.Utils
{
    /// <summary>Removes its object once it has left the play field by more than two units on any side.</summary>
    public class DestroyByMovingOutside : Component
    {
        /// <summary>How far from the middle, on each axis, an object may be before it goes.</summary>
        public const float REACH_X = FieldGeometry.REACH_X, REACH_Y = FieldGeometry.REACH_Y;

        protected override void Update()
        {
            var p = Transform.Position;
            if (p.X < -REACH_X || p.X > REACH_X || p.Y < -REACH_Y || p.Y > REACH_Y) Destroy(GameObject);
        }
    }
}
