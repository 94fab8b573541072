using System.Collections.Immutable;

namespace Game.Tests.Editor;

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock : TimeProvider
{
    private DateTimeOffset now = new(2026, 1, 2, 3, 4, 5, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}

/// <summary>Charts and folders the editor tests share.</summary>
internal static class EditorWorld
{
    /// <summary>Three rows (a gravity block on the left, a wide block, a splitter) and two messages, at 120 beats a minute.</summary>
    public const string SMALL_CHART = """
        { "Tempo": 120, "Offset": 0.5,
          "Rows": [
            { "Order": 4, "Velocity": 7, "CameraShock": "Medium", "Blocks": [ { "SpawnIndex": 2, "TypeIndex": 2, "ForGravityBlock": { "DelayBeats": 0.5, "GravityDirection": 1 } }, { "SpawnIndex": 6, "TypeIndex": 0 } ] },
            { "Order": 6, "Velocity": 6.5, "Blocks": [ { "SpawnIndex": 3, "TypeIndex": 1 } ] },
            { "Order": 8, "Velocity": 8, "CameraShock": "Hard", "Blocks": [ { "SpawnIndex": 5, "TypeIndex": 99 } ] }
          ],
          "Messages": [ { "AppearAtOrder": 2, "Text": "Drag ♪" }, { "AppearAtOrder": 7, "Text": "Split" } ] }
        """;

    public static ChartDocument Small() => ChartReader.Parse(SMALL_CHART, "small.json");

    public static ImmutableArray<ElementId> Ids(params EditorRow[] rows) => rows.Select(r => r.Id).ToImmutableArray();

    /// <summary>Each row as "order@velocity shock: lane kind[delay dir] ...", in document order.</summary>
    public static string[] Describe(ChartDocument doc) => doc.Rows.Select(r =>
        $"{r.Order}@{r.Velocity} {r.CameraShock}:" + string.Concat(r.Blocks.Select(b =>
            $" {b.Lane} {b.Kind}" + (b.Kind == BlockKind.Gravity ? $"[{b.GravityDelay} {b.GravityDirection}]" : "")))).ToArray();

    public static string NewFolder()
    {
        var dir = Frame.GameHarness.NewDataDirectory();
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The charts the game ships, built-in and on the content server.</summary>
    public static IEnumerable<object[]> ShippedCharts() =>
        Directory.GetFiles(Path.Combine(Frame.GameHarness.AssetsDirectory, "charts"), "*.json")
            .Concat(Directory.GetFiles(Path.Combine(Frame.GameHarness.AssetsDirectory, "server"), "*.json", SearchOption.AllDirectories))
            .Order(StringComparer.Ordinal).Select(f => new object[] { Path.GetRelativePath(Frame.GameHarness.AssetsDirectory, f) });
}
