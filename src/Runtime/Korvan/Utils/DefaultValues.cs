/*
 * Holds the default gem count, read at run time rather than compiled into callers.
 */
namespace Korvan.Utils
{
    public static class DefaultValues
    {
        public static readonly int DefaultGems = 100;
    }
}
