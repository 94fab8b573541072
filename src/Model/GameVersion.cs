using System.Reflection;

namespace Lumora.Model;

/// <summary>
/// The game's version, one number for the program, its chart formats and its replays, set once in the build
/// (every assembly of the game is stamped with it).
/// </summary>
public static class GameVersion
{
    /// <summary>The version as the player sees it, e.g. "1.0.0".</summary>
    public static readonly string Text = Read();

    /// <summary>The same as numbers, for comparing a file's version with this game's.</summary>
    public static readonly Version Number = Version.Parse(Text.Split('-')[0]);

    /// <summary>"Lumora 1.0.0": the name the game goes by in its window title, log and reports.</summary>
    public static string Banner => "Lumora " + Text;

    private static string Read()
    {
        string? informational = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        // The build may append the source revision after a '+'; the player's version is what comes before it.
        if (!string.IsNullOrEmpty(informational)) return informational.Split('+')[0];
        return typeof(GameVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
