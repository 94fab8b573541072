using Lumora.Platform;

namespace Korvan.Utils
{
    /// <summary>Removes its object once it has left the play field by more than two units on any side.</summary>
    public class DestroyByMovingOutside : Component
    {
        protected override void Update()
        {
            var p = Transform.Position;
            if (p.X < -5f || p.X > 5f || p.Y < -8f || p.Y > 8f) Destroy(GameObject);
        }
    }
}
