namespace Lumora.Platform;

/// <summary>Why the engine's reflection is safe in a trimmed build, named once for every place that relies on it.</summary>
internal static class TrimReasons
{
    /// <summary>The reason given where the cloner, the reset plans, the callback masks and the listener look-ups reflect over a type.</summary>
    public const string GAME_TYPES_KEPT =
        "The types reflected over are the game's components and the values in their fields. The release build keeps the game's and the engine's " +
        "assemblies whole (TrimmerRootAssembly in src/Game/Lumora.Game.csproj), so their fields, methods and constructors are all there; the " +
        "framework types met in fields (lists, arrays, dictionaries) are ones the game itself constructs, so their constructors stay too.";
}
