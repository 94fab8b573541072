namespace Korvan.System
{
    /// <summary>What the input handler starts on the player's first move; the gameplay controller is one.</summary>
    public interface IRunStarter
    {
        bool IsGameStarted { get; }
        void StartGame();
    }
}
