using System;
using Lumora.Platform;

namespace Korvan.Utils
{
    /// <summary>For a part the game is built to have: a missing one fails at once, saying what was missing.</summary>
    public static class Required
    {
        public static T Part<T>(T? part, string missing) where T : EngineObject =>
            part != null ? part : throw new InvalidOperationException(missing);
    }
}
