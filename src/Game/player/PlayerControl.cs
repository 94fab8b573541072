using System.Numerics;
using Lumora.Platform;

namespace Korvan.Player
{
    /// <summary>Moves a dot towards its target, clamped to the field and the view; the camera follows.</summary>
    public class PlayerControl : Component
    {
        public float Sensivity = 1f;
        protected Vector2 buffer;

        public virtual void OnDrag(Vector2 deltaPosition) { }
    }
}
