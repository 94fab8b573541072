/*
 * Tells two modes of play apart; an unset value is Runner.
 */
namespace Korvan.Utils
{
    public enum GameMode { Runner = 0, Spawn = 1 }
}
