using Korvan.AMVC;
using Lumora.Platform;

/// <summary>Runs one run of one song.</summary>
public class GameplayController : Controller
{
    public bool IsGameStarted { get; private set; }

    public void StartGame() => IsGameStarted = true;
}
