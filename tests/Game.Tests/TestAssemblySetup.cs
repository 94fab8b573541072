using System.Runtime.CompilerServices;

namespace Game.Tests;

internal static class TestAssemblySetup
{
    // The executable hands the game its editor at start; every test plays the game as the executable builds it.
    [ModuleInitializer]
    internal static void GiveTheGameItsEditor() => GameScenes.Editor = EditorEntry.Instance;
}
