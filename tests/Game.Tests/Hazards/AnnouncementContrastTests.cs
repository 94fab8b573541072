/*
 * Measures how clearly each hazard announcement stands out from the palettes' background colours.
 * Strokes places the hazards in a headless world, steps one frame and collects the colours they
 * draw, bottom layer first. StrokeContrast blends those layers over a backdrop and keeps the best
 * contrast ratio met on the way, and the test compares it with THRESHOLD for both colours of every
 * palette.
 */
using System.Numerics;
using Game.Tests.Frame;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Hazards;

/// <summary>Every announcement reads against every palette's backdrop from the frame it appears.</summary>
public class AnnouncementContrastTests
{
    /// <summary>
    /// Lowest contrast ratio accepted, the three to one of the test's name.
    /// </summary>
    public const double THRESHOLD = 3.0;

    /// <summary>
    /// Turns an sRGB channel from 0 to 1 into linear light, which the luminance weights need. The
    /// two branches meet at 0.04045, where both give about 0.0031.
    /// </summary>
    private static double Channel(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    private static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);

    /// <summary>WCAG contrast ratio, 1 (same) to 21 (black on white).</summary>
    public static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        // The lighter colour goes on top, so the order of the arguments does not matter, and the
        // 0.05 keeps the divisor above zero for black.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Lays a colour over an opaque one by its alpha and returns an opaque result, ready to be the
    /// next layer's base. White at alpha 0.5 over black gives a grey of 0.5, whose contrast with
    /// black is about 5.3.
    /// </summary>
    private static Color Over(Color under, Color c) => Color.Lerp(under, c.WithAlpha(1f), Math.Clamp(c.A, 0f, 1f)).WithAlpha(1f);

    /// <summary>
    /// How well a stroke drawn as <paramref name="layers"/> (bottom first, each at its own alpha) stands off the
    /// backdrop: the best of what shows, the wider dark keyline alone or the line over it.
    /// </summary>
    private static double StrokeContrast(Color backdrop, IEnumerable<Color> layers)
    {
        var shown = backdrop.WithAlpha(1f);
        // A ratio of 1 means invisible, so a stroke without layers fails the threshold.
        double best = 1.0;
        foreach (var layer in layers)
        {
            shown = Over(shown, layer);
            // Each stage is compared with the bare backdrop, not with the layer beneath it, so a
            // light line over a dark keyline passes if either one stands out.
            best = Math.Max(best, Contrast(shown, backdrop.WithAlpha(1f)));
        }
        return best;
    }

    /// <summary>
    /// Looks at direct children only and returns the first with that name, or null.
    /// </summary>
    private static GameObject? Child(GameObject root, string name)
    {
        for (int i = 0; i < root.Transform.ChildCount; i++)
            if (root.Transform.GetChild(i).GameObject.Name == name) return root.Transform.GetChild(i).GameObject;
        return null;
    }

    private static Color ColourOf(GameObject root, string child) => Child(root, child).Must().GetComponent<ShapeRenderer>().Must().Color;

    /// <summary>The strokes each announcement draws on its first frame, bottom layer first.</summary>
    private static List<(string Name, Color[] Layers)> Strokes(HeadlessHost host)
    {
        var strokes = new List<(string, Color[])>();
        var laser = host.Place(HazardKinds.LASER, new Vector2(0f, 1f));
        // The delays of 2 s keep the hazards announcing, not yet firing, when their colours are
        // read after one frame.
        laser.GetComponent<LaserSpawner>().Must().DelayTime = 2f;
        var burst = host.Place(HazardKinds.BURST, new Vector2(1f, 1f));
        var spawner = burst.GetComponent<BulletSpawner>().Must();
        spawner.NumberOfBullets = 6;
        spawner.DelayTime = 2f;
        var circle = host.Place(HazardKinds.CIRCLE_PART, new Vector2(-1f, 1f));
        circle.GetComponent<CompositSpawner>().Must().DelayTime = 2f;
        var field = host.Place(HazardKinds.BULLET_FIELD, new Vector2(0f, -2f)).GetComponent<BulletFieldSpawner>().Must();
        field.MinBound = new Vector2(-1f, -2f);
        field.MaxBound = new Vector2(1f, -2f);
        field.Lifetime = 2f;
        field.SpawnRate = 1f;
        field.Number = 1;
        host.Step();

        strokes.Add(("laser guide", new[] { ColourOf(laser, "Edge"), ColourOf(laser, "Guide") }));
        strokes.Add(("burst core", new[] { ColourOf(burst, "Core") }));
        var ticks = new List<ShapeRenderer>();
        burst.GetComponentsInChildren(ticks);
        // Sorting by SortingOrder puts the bottom tick first, the order in which StrokeContrast
        // must blend them.
        strokes.Add(("burst tick", ticks.Where(t => t.GameObject.Name.StartsWith("Tick", StringComparison.Ordinal)).OrderBy(t => t.SortingOrder).Select(t => t.Color).ToArray()));
        strokes.Add(("circle outline", new[] { ColourOf(circle, "Edge"), ColourOf(circle, "Outline") }));
        var outline = field.GetComponent<LineRenderer>().Must();
        Assert.True(outline.Enabled, "the field's outline shows while it emits");
        var edgeObject = Child(field.GameObject, "Edge");
        var edge = edgeObject != null ? edgeObject.GetComponent<LineRenderer>() : null;
        // The field's edge is optional: without it the outline is judged alone, otherwise the edge
        // lies beneath it.
        strokes.Add(("field outline", edge != null ? new[] { edge.StartColor, outline.StartColor } : new[] { outline.StartColor }));
        return strokes;
    }

    [Fact]
    public void Every_announcement_stands_three_to_one_off_every_palette_backdrop_from_its_first_frame()
    {
        using var host = HazardWorld.Start();
        var palettes = PaletteFile.Load(host.Engine);
        // Guards against a palette file that loads empty or short, with which the loops below
        // would pass having checked little or nothing.
        Assert.True(palettes.Length >= 4);
        // Failures are gathered rather than asserted one by one, so a single run names each
        // failing pair of stroke and backdrop with its ratio.
        var failures = new List<string>();
        foreach (var (name, layers) in Strokes(host))
            for (int i = 0; i < palettes.Length; i++)
                foreach (var backdrop in new[] { palettes[i].color1, palettes[i].color2 })
                {
                    double c = StrokeContrast(backdrop, layers);
                    if (c < THRESHOLD) failures.Add($"{name} on palette {i} {backdrop}: {c:0.00}");
                }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
