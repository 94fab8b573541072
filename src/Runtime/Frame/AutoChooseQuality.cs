/*
 * Maps the platform's graphics memory figure to a quality level and logs both.
 */
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Frame;

/// <summary>Proposes a quality level from the device's graphics memory.</summary>
public static class AutoChooseQuality
{

    public static Quality Operate(Engine engine)
    {
        int mb = engine.Platform.GraphicsMemorySize;
        // Both limits are inclusive: 1023 gives Low, 1024 to 1535 Medium, 1536 High.
        var level = mb <= 1023 ? Quality.Low : mb <= 1535 ? Quality.Medium : Quality.High;
        engine.Log.Info(string.Format("This device has {0} graphics memory -> {1}", mb, level));
        return level;
    }
}
