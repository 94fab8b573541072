using System.Collections.Immutable;
using System.Globalization;
using System.Text.Json;

namespace Game.Tests.Editor;

/// <summary>Charts with advanced parts and ways to read them back, for the editor's item tests.</summary>
internal static class AdvancedEditWorld
{
    public static ChartDocument Fixture() => ChartReader.Load(Gameplay.RunHarness.FixtureChart("test-advanced"));

    public static ImmutableArray<ElementId> ItemIds(params EditorItem[] items) => items.Select(i => i.Id).ToImmutableArray();

    /// <summary>Each item as "order template (x, y) field=value ...", parameters in their kind's order, in document order.</summary>
    public static string[] DescribeItems(ChartDocument doc) => doc.Advanced.Must().Items.Select(Describe).ToArray();

    public static string Describe(EditorItem i) =>
        $"{Show(i.Order)} {i.Template} ({Show(i.Position.X)}, {Show(i.Position.Y)})" + (i.PreparingTime != 1f ? $" pt={Show(i.PreparingTime)}" : "") +
        string.Concat(ItemParameters.FieldsOf(i.Template).Where(i.Parameters.ContainsKey).Select(f => $" {f}={Raw(i.Parameters[f])}"));

    private static string Raw(JsonElement e)
    {
        var s = new System.Text.StringBuilder();
        AdvancedWriter.Value(s, e);
        return s.ToString().Replace(" ", "");
    }

    /// <summary>Every value the game plays of an advanced part, as text, so two parts compare by value (-0 and 0 are one value).</summary>
    public static string Played(AdvancedChart a) =>
        $"advanced {F(a.Tempo)} {F(a.Offset)} {F(a.DeltaOffset)} {a.AutoSwitchMode}\n" + string.Join("\n", a.Items.Select(i =>
            string.Join(" ", F(i.Order), F(i.PreparingTime), i.CameraShock, i.Template, P(i.Position), i.SwitchOn, i.NumberOfBullets, F(i.DeltaAngles), F(i.BulletSpeed),
                i.NumberOfCircles, F(i.MinScale), F(i.MaxScale), i.RandomPosition, string.Join(";", i.Positions.Select(P)), F(i.Angles), F(i.SpawnRate), i.Number,
                F(i.MinAngle), F(i.MaxAngle), P(i.MinBound), P(i.MaxBound), F(i.Lifetime), F(i.DeltaDuration),
                string.Join(";", i.Parts.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value)))));

    private static string F(float f) => Show(f == 0f ? 0f : f);

    private static string P(System.Numerics.Vector2 p) => $"<{F(p.X)}, {F(p.Y)}>";

    private static string Show(float f) => f.ToString(CultureInfo.InvariantCulture);
}
