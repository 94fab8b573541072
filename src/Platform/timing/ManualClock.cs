namespace Lumora.Platform;

/// <summary>A source of real seconds that something other than the frame loop keeps, such as a sound card's clock.</summary>
public interface IRealClock
{
    /// <summary>Seconds since an arbitrary start; never decreases.</summary>
    double Seconds { get; }
}

/// <summary>A real-time clock a test moves by hand, so time can pass apart from the frames the engine is given.</summary>
public sealed class ManualClock : IRealClock
{
    public double Seconds { get; private set; }

    /// <summary>Moves the clock on; negative or NaN amounts are ignored, so it never runs backwards.</summary>
    public void Advance(double seconds)
    {
        if (seconds > 0 && !double.IsInfinity(seconds)) Seconds += seconds;
    }
}
