namespace Lumora.Platform;

/// <summary>Frames handed to the engine from a recording instead of paced by the host's clock (see <see cref="Engine.FrameScript"/>).</summary>
public interface IFrameScript
{
    /// <summary>How many frames to run in this host frame of <paramref name="realDeltaSeconds"/>; 0 holds the world (the UI still takes input, scenes still load, the picture is drawn again).</summary>
    int FramesDue(double realDeltaSeconds);

    /// <summary>The next frame's scaled time step and fixed-step count; false when the script has run out (the engine then drops it).</summary>
    bool TryNext(out float scaledDelta, out int steps);
}
