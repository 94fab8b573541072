using Lumora.Platform;

namespace Korvan.Utils
{
    /// <summary>Removes its object a fixed time after its first frame.</summary>
    public sealed class DestroyByTime : Component
    {
        public float Delay = 1f;

        protected override void Start() => Destroy(GameObject, Delay);
    }
}
