namespace Lumora.Runtime.Screens;

/// <summary>The screens' part of a running game's context.</summary>
public static class ScreensContext
{
    private sealed class State
    {
        public MessageBoxManager? MessageBoxes;
        public PracticeChoice? PracticeChoice;
    }

    extension(GameContext game)
    {
        /// <summary>The message-box manager created last (it may belong to a scene that has gone).</summary>
        public MessageBoxManager? MessageBoxes
        {
            get => game.Part<State>().MessageBoxes;
            internal set => game.Part<State>().MessageBoxes = value;
        }

        /// <summary>The song the section picker offers, and the menu item it was opened from (null from the pause screen).</summary>
        public PracticeChoice? PracticeChoice
        {
            get => game.Part<State>().PracticeChoice;
            set => game.Part<State>().PracticeChoice = value;
        }
    }
}
