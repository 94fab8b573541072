namespace Lumora.Runtime.Frame;

/// <summary>
/// The stars a run earns by how far into its song it got (per cent, 0 to 100): one at 30, two at 66,
/// all three at 99. The game-over screen, the analytics, the profile's best and the menu's star rows
/// all count by these.
/// </summary>
public static class StarRules
{
    public const int MAX = 3;
    public const float LOW = 30f;
    public const float MID = 66f;
    public const float HIGH = 99f;

    /// <summary>
    /// Where the in-game bar draws its three marks and lights each once the bar is past it. They have
    /// always stood a step off the award thresholds above; kept so the bar looks as it did.
    /// </summary>
    public const float LOW_MARK = 32f;
    public const float MID_MARK = 65f;
    public const float HIGH_MARK = 98f;

    /// <summary>Stars of a run that reached the given per cent of its song.</summary>
    public static int For(float progress) => progress >= HIGH ? 3 : progress >= MID ? 2 : progress >= LOW ? 1 : 0;
}
