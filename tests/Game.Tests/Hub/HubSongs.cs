using Game.Tests.Frame;
using Game.Tests.Replays;

namespace Game.Tests.Hub;

/// <summary>The shipped songs the hub's tests upload: their audio, their chart, and runs of them recorded by the autopilot.</summary>
internal static class HubSongs
{
    public const string SONG = "kv07-unity";
    public const string OTHER = "kv08-drift";

    public static byte[] Audio(string id) => File.ReadAllBytes(Path.Combine(GameHarness.AssetsDirectory, "Audio", "Songs", id + ".ogg"));
    public static byte[] Chart(string id) => File.ReadAllBytes(ReplayWorld.ChartPath(id));

    /// <summary>A whole run of the song as the game would submit it (recorded once per test run).</summary>
    public static Replay Run(string id) => ReplayWorld.Shared(id).Replay;

    /// <summary>A run cut short: it reaches less of the song than a whole one.</summary>
    public static Replay ShortRun(string id) => ReplayWorld.Shared(id, 20f).Replay;
}
