/*
 * Turns camera shake levels into float strengths by table lookup.
 */
namespace Korvan.Utils
{
    public enum ShockLevel { None = 0, Slightly = 2, Medium = 3, Hard = 4 }

    public static class ShockLevelUtils
    {
        /// <summary>
        /// Indexed by enum number; slot 1 fills the gap before Slightly (2).
        /// </summary>
        private static readonly float[] SHOCK_TABLE = { 0f, 0f, 2f, 3f, 4f };

        public static float ToFloat(ShockLevel level)
        {
            int i = (int)level;
            return i >= 0 && i < SHOCK_TABLE.Length ? SHOCK_TABLE[i] : 0f;
        }
    }
}
