using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Korvan.Utils;

namespace Lumora.Model.Charts;

/// <summary>
/// Where the HUD draws and where the chart's messages show, in the field's terms, and the checks that keep
/// hazards out of the one and away from the other.
/// </summary>
/// <remarks>
/// The HUD band is the top <see cref="VIEW_FRACTION"/> of the view in every layout. The camera never sinks
/// below <see cref="CAMERA_LOWEST_Y"/>, so the band's lower edge is never under <see cref="HUD_BAND_BOTTOM"/>:
/// an item placed below that line never starts under the HUD (what flies on into the band goes under it).
/// </remarks>
public static class FieldBand
{
    /// <summary>The HUD band's share of the view's height: 112 of the layout's 960 reference pixels.</summary>
    public const float VIEW_FRACTION = 112f / 960f;
    /// <summary>The lowest the camera goes: where it rests with the dot on the beat line.</summary>
    public const float CAMERA_LOWEST_Y = 0.5f;
    /// <summary>Items stay below this world y (the band's lowest edge in either layout, less a margin).</summary>
    public const float HUD_BAND_BOTTOM = 4.4f;

    /// <summary>Where a chart message shows (its centre), for how long, and the box its text keeps inside.</summary>
    public const float MESSAGE_Y = 3.2f;
    public const float MESSAGE_SECONDS = 2.4f;
    public const float MESSAGE_SIZE = 0.42f;
    public const float MESSAGE_MAX_WIDTH = 4.2f;

    // Reaches of what an item draws or hits around its place, world units.
    private const float BURST_REACH = 0.7f, BULLET = FieldGeometry.BULLET_HIT_RADIUS, BEAM_HALF = 0.15f;
    private const float CIRCLE_LINGER = 1f;

    /// <summary>
    /// What an author is warned about on save: items that would start under the HUD band and messages an item
    /// crosses while they show. The game plays such a chart; it is only harder to read. Items or a chart the
    /// loader refuses are left to the save checks.
    /// </summary>
    public static ImmutableArray<ChartProblem> Warnings(ChartDocument doc, string name)
    {
        var found = ImmutableArray.CreateBuilder<ChartProblem>();
        var items = doc.Advanced?.Items ?? ImmutableArray<EditorItem>.Empty;
        for (int i = 0; i < items.Length; i++)
        {
            AdvancedItem played;
            try { played = ItemParameters.Played(items[i], name, i); }
            catch (ChartException) { continue; }
            if (BandProblem(played) is { } problem)
                found.Add(new ChartProblem(new ChartPlace(ChartPart.Item, items[i].Id, i, "Position"), $"{name}: advanced item {i}, Position: {problem}"));
        }
        Chart chart;
        try { chart = ChartFile.Parse(ChartWriter.Write(doc), name, ChartDocument.BLOCK_TEMPLATES); }
        catch (ChartException) { return found.ToImmutable(); }
        foreach (var (m, warning) in MessageWarnings(chart, name))
            found.Add(new ChartProblem(new ChartPlace(ChartPart.Message, doc.Messages[m].Id, m, "AppearAtOrder"), warning));
        return found.ToImmutable();
    }

    /// <summary>Why <paramref name="item"/> would start under the HUD band, or null when it keeps below it.</summary>
    public static string? BandProblem(AdvancedItem item)
    {
        float top = item.Template switch
        {
            HazardKinds.BURST => item.Position.Y + BURST_REACH,
            HazardKinds.LASER => item.Position.Y,
            HazardKinds.CIRCLE_FIELD => item.RandomPosition ? float.NegativeInfinity : TopOf(item.Positions) + FieldGeometry.CIRCLE_RADIUS * item.MaxScale,
            HazardKinds.BULLET_FIELD or HazardKinds.TRAIL_FIELD => MathF.Max(item.MinBound.Y, item.MaxBound.Y),
            _ => float.NegativeInfinity,
        };
        if (!(top > HUD_BAND_BOTTOM)) return null;
        return $"reaches y {Show(top)}, under the HUD band: keep it below y {Show(HUD_BAND_BOTTOM)}";
    }

    private static float TopOf(ImmutableArray<Vector2> points)
    {
        float top = float.NegativeInfinity;
        foreach (var p in points) top = MathF.Max(top, p.Y);
        return top;
    }

    /// <summary>
    /// One warning per message of <paramref name="chart"/> that an advanced item is announced or strikes over
    /// while it shows. Rows are not counted: they cross the whole field all the time, and a message is drawn
    /// over them on its own plate.
    /// </summary>
    public static ImmutableArray<(int Message, string Warning)> MessageWarnings(Chart chart, string name)
    {
        var found = ImmutableArray.CreateBuilder<(int, string)>();
        for (int i = 0; i < chart.Messages.Length; i++)
        {
            var m = chart.Messages[i];
            var over = ItemsOver(chart, m);
            string? what = over.IsEmpty ? null : Describe(chart, over[0]);
            if (what != null) found.Add((i, $"{name}: message {i} (\"{m.Text.Replace('\n', ' ')}\") is crossed by {what} while it shows; move it to a quieter beat"));
        }
        return found.ToImmutable();
    }

    /// <summary>The seconds (on the chart's clock) a message shows, by the scheduler that shows it first.</summary>
    public static (double From, double To) Shown(Chart chart, ChartMessage m)
    {
        double from = double.PositiveInfinity;
        if (chart.Advanced == null || chart.Rows.Length > 0) from = m.AppearAtOrder * 60.0 / chart.Tempo;
        if (chart.Advanced != null) from = Math.Min(from, m.AppearAtOrder * 60.0 / chart.Advanced.Tempo);
        return (from, from + MESSAGE_SECONDS);
    }

    /// <summary>Half the size of the box a message's text keeps inside, around (0, <see cref="MESSAGE_Y"/>).</summary>
    public static Vector2 MessageBox(string text)
    {
        var lines = text.Split('\n');
        int longest = 0;
        foreach (var l in lines) longest = Math.Max(longest, l.Length);
        float width = MathF.Min(MESSAGE_MAX_WIDTH, longest * MESSAGE_SIZE * 0.6f);
        return new Vector2(width / 2f, lines.Length * MESSAGE_SIZE * 0.6f + 0.1f);
    }

    private static string Describe(Chart chart, int i)
    {
        var item = chart.Advanced!.Items[i];
        return $"advanced item {i} ({item.Template} on beat {Show(item.Order)})";
    }

    /// <summary>The advanced items announced or striking over message <paramref name="m"/> while it shows, by index.</summary>
    public static ImmutableArray<int> ItemsOver(Chart chart, ChartMessage m)
    {
        var found = ImmutableArray.CreateBuilder<int>();
        var part = chart.Advanced;
        if (part == null) return found.ToImmutable();
        var box = MessageBox(m.Text);
        var (from, to) = Shown(chart, m);
        double beat = 60.0 / part.Tempo;
        var lo = new Vector2(-box.X, MESSAGE_Y - box.Y);
        var hi = new Vector2(box.X, MESSAGE_Y + box.Y);
        for (int i = 0; i < part.Items.Length; i++)
        {
            var item = part.Items[i];
            double strike = (item.Order + part.DeltaOffset + part.Offset) * beat;
            double announced = strike - item.PreparingTime * beat;
            if (Over(item, strike, announced, beat, from, to, lo, hi)) found.Add(i);
        }
        return found.ToImmutable();
    }

    private static bool Over(AdvancedItem item, double strike, double announced, double beat, double from, double to, Vector2 lo, Vector2 hi)
    {
        switch (item.Template)
            {
            case HazardKinds.BURST:
                if (Overlaps(announced, strike, from, to) && DistanceToBox(item.Position, lo, hi) < BURST_REACH) return true;
                // Its bullets fly out straight, one every 360/n degrees from its turn; each is over the box while its ray is.
                if (item.BulletSpeed > 0f)
                    for (int k = 0; k < item.NumberOfBullets; k++)
                    {
                        (float sin, float cos) = MathF.SinCos((item.DeltaAngles + k * 360f / item.NumberOfBullets) * (MathF.PI / 180f));
                        if (RayInBox(item.Position, new Vector2(-sin, cos), lo - new Vector2(BULLET), hi + new Vector2(BULLET)) is var (d0, d1)
                            && Overlaps(strike + d0 / item.BulletSpeed, strike + d1 / item.BulletSpeed, from, to)) return true;
                    }
                break;
            case HazardKinds.LASER:
                if (Overlaps(announced, strike + FieldGeometry.BEAM_SECONDS, from, to) && LineMeetsBox(item.Position, item.Angles, lo, hi, BEAM_HALF)) return true;
                break;
            case HazardKinds.CIRCLE_FIELD:
                if (!Overlaps(announced, strike + CIRCLE_LINGER, from, to)) break;
                if (item.RandomPosition) return true;
                foreach (var p in item.Positions)
                    if (DistanceToBox(p, lo, hi) < FieldGeometry.CIRCLE_RADIUS * item.MaxScale) return true;
                break;
            case HazardKinds.BULLET_FIELD or HazardKinds.TRAIL_FIELD:
                // Outlined from its announcement; then it fires from anywhere in its strip, within its angles,
                // for its lifetime, and its last bullets take a while to cross the field.
                double end = strike + item.Lifetime * beat + FieldGeometry.REACH_Y * 2 / Math.Max(1f, item.BulletSpeed);
                if (!Overlaps(announced, end, from, to)) break;
                var fieldLo = Vector2.Min(item.MinBound, item.MaxBound);
                var fieldHi = Vector2.Max(item.MinBound, item.MaxBound);
                if (fieldLo.X <= hi.X && lo.X <= fieldHi.X && fieldLo.Y <= hi.Y && lo.Y <= fieldHi.Y) return true;
                if (Overlaps(strike, end, from, to) && FiresInto(fieldLo, fieldHi, item.MinAngle, item.MaxAngle, lo, hi)) return true;
                break;
        }
        return false;
    }

    private static bool Overlaps(double a0, double a1, double b0, double b1) => a0 <= b1 && b0 <= a1;

    /// <summary>
    /// Whether a bullet fired from somewhere in the strip, at an angle between the two (0 is up, counter-clockwise),
    /// can pass through the box: the strip's corners and centre shot along every 5 degrees of the spread.
    /// </summary>
    private static bool FiresInto(Vector2 fieldLo, Vector2 fieldHi, float minAngle, float maxAngle, Vector2 lo, Vector2 hi)
    {
        var grownLo = lo - new Vector2(BULLET);
        var grownHi = hi + new Vector2(BULLET);
        Span<Vector2> from = [fieldLo, fieldHi, new Vector2(fieldLo.X, fieldHi.Y), new Vector2(fieldHi.X, fieldLo.Y), (fieldLo + fieldHi) / 2f];
        float a0 = MathF.Min(minAngle, maxAngle), a1 = MathF.Max(minAngle, maxAngle);
        for (float a = a0; ; a = MathF.Min(a1, a + 5f))
        {
            (float sin, float cos) = MathF.SinCos(a * (MathF.PI / 180f));
            var up = new Vector2(-sin, cos);
            foreach (var p in from)
                for (float d = 0f; d <= 2f * FieldGeometry.REACH_Y; d += 0.1f)
                {
                    var q = p + up * d;
                    if (q.X >= grownLo.X && q.X <= grownHi.X && q.Y >= grownLo.Y && q.Y <= grownHi.Y) return true;
                }
            if (a >= a1) return false;
        }
    }

    private static float DistanceToBox(Vector2 p, Vector2 lo, Vector2 hi) => Vector2.Distance(p, Vector2.Clamp(p, lo, hi));

    /// <summary>The stretch (distances along the unit direction, from 0 on) over which a ray from <paramref name="p"/> is inside the box, or null.</summary>
    private static (float, float)? RayInBox(Vector2 p, Vector2 dir, Vector2 lo, Vector2 hi)
    {
        float t0 = 0f, t1 = float.PositiveInfinity;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? p.X : p.Y, d = axis == 0 ? dir.X : dir.Y;
            float a = axis == 0 ? lo.X : lo.Y, b = axis == 0 ? hi.X : hi.Y;
            if (MathF.Abs(d) < 1e-6f)
            {
                if (o < a || o > b) return null;
                continue;
            }
            float u = (a - o) / d, v = (b - o) / d;
            t0 = MathF.Max(t0, MathF.Min(u, v));
            t1 = MathF.Min(t1, MathF.Max(u, v));
        }
        return t0 <= t1 ? (t0, t1) : null;
    }

    /// <summary>Whether the beam through <paramref name="at"/>, along its up direction turned by <paramref name="degrees"/>, comes within <paramref name="half"/> of the box.</summary>
    private static bool LineMeetsBox(Vector2 at, float degrees, Vector2 lo, Vector2 hi, float half)
    {
        (float sin, float cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        var normal = new Vector2(cos, sin);
        // Signed distances of the corners from the beam's line: it meets the box when they straddle the band around it.
        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        foreach (var c in new[] { lo, hi, new Vector2(lo.X, hi.Y), new Vector2(hi.X, lo.Y) })
        {
            float d = Vector2.Dot(c - at, normal);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
        return min <= half && max >= -half;
    }

    private static string Show(float f) => f.ToString("0.##", CultureInfo.InvariantCulture);
}
