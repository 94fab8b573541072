using System.Numerics;

namespace Korvan.System
{
    /// <summary>A dot the input handler steers with the player's drags, keys and stick.</summary>
    public interface ISteerable
    {
        /// <summary>World units a dragged pixel moves the dot per second.</summary>
        float Sensivity { get; }

        /// <summary>The player's own dot, whose sensitivity sets the scale for keys and the stick.</summary>
        bool IsPrimary { get; }

        void OnDrag(Vector2 deltaPosition);
    }
}
