using System.Runtime.CompilerServices;

namespace Lumora.Editor.Screen;

/// <summary>The editor's part of a running game's context: the game itself keeps no editor state.</summary>
public static class EditorContext
{
    private sealed class State
    {
        public EditorSession? Session;
        public ChartWorkspace? Workspace;
    }

    // Kept beside the context rather than in it, and gone with it.
    private static readonly ConditionalWeakTable<GameContext, State> STATES = new();

    extension(GameContext game)
    {
        /// <summary>What the chart editor opens next, and its state across a playtest; null until a song is opened in it.</summary>
        public EditorSession? Editor
        {
            get => STATES.GetOrCreateValue(game).Session;
            set => STATES.GetOrCreateValue(game).Session = value;
        }

        /// <summary>Where the editor keeps charts; null picks the checkout the game runs from, else the data folder.</summary>
        public ChartWorkspace? EditorWorkspace
        {
            get => STATES.GetOrCreateValue(game).Workspace;
            set => STATES.GetOrCreateValue(game).Workspace = value;
        }
    }
}
