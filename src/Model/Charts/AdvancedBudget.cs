using System;
using System.Collections.Generic;
using System.Numerics;
using Korvan.Utils;

namespace Lumora.Model.Charts;

/// <summary>
/// What an advanced chart may put in the field: hazards made in one physics step and hazards alive at
/// once, counted from the parsed items as the scheduler and the spawners will make them. Without it a
/// short file of big bursts on one beat, or a bullet field with a tiny interval, stalls the game or fills
/// its memory. The bounds come from the benchmark's hostile section: a chart packed up to them keeps the
/// step rate far above the bullet goal, its worst step inside a 60 fps frame, and its peak memory within
/// 1.5 times a shipped advanced song's. <see cref="HazardBudget"/> holds them at run time too.
/// </summary>
public static class AdvancedBudget
{
    /// <summary>Hazard objects (spawners, bullets, circles, beams, trail pieces) alive at once; memory, not speed, sets it.</summary>
    public const int MAX_ALIVE = 5_000;
    /// <summary>Hazard objects made within one physics step.</summary>
    public const int MAX_PER_STEP = 2_000;
    /// <summary>The engine's physics step.</summary>
    public const double STEP_SECONDS = 0.02;

    private readonly record struct Span(double From, double To, double Count, int Item, string Field, double At);

    /// <summary>Throws a <see cref="ChartException"/> naming the item that takes the field past a bound.</summary>
    public static void Check(string name, float tempo, float offset, float deltaOffset, IReadOnlyList<AdvancedItem> items)
    {
        var made = new List<Span>();
        var alive = new List<Span>();
        double d = 60.0 / tempo;
        double groupAt = 0;
        float previous = float.NaN;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            // A run of items sharing one Order comes out in the step its first item is due.
            float order = it.Order + deltaOffset;
            if (i == 0 || order != previous) groupAt = Math.Max(0.0, (order + offset) * d - it.PreparingTime * d);
            previous = order;
            double c = groupAt, strike = c + it.PreparingTime * d;

            void Make(double at, double count, string field) { if (count > 0) made.Add(new Span(at - STEP_SECONDS, at, count, i, field, at)); }
            void MakeOver(double from, double to, double count, string field) { if (count > 0) made.Add(new Span(from - STEP_SECONDS, to, count, i, field, from)); }
            void Live(double from, double to, double count, string field) { if (count > 0) alive.Add(new Span(from, to, count, i, field, from)); }

            switch (it.Template)
            {
                case HazardKinds.BURST:
                    Make(c, 1, "Order");
                    Live(c, strike, 1, "Order");
                    Make(strike, it.NumberOfBullets, "NumberOfBullets");
                    Live(strike, strike + BulletLife(it.Position, it.Position, it.BulletSpeed), it.NumberOfBullets, "NumberOfBullets");
                    break;
                case HazardKinds.LASER:
                    Make(c, 1, "Order");
                    Live(c, strike, 1, "Order");
                    Make(strike, 1, "Order");
                    Live(strike, strike + FieldGeometry.BEAM_SECONDS + STEP_SECONDS, 1, "Order");
                    break;
                case HazardKinds.CIRCLE_FIELD:
                    double n = it.RandomPosition ? it.NumberOfCircles : Math.Min(it.NumberOfCircles, it.Positions.Length);
                    Make(c, 1 + n, "NumberOfCircles");
                    Live(c, strike, 1 + n, "NumberOfCircles");
                    Make(strike, n, "NumberOfCircles");
                    Live(strike, strike + FieldGeometry.CIRCLE_SECONDS + STEP_SECONDS, n, "NumberOfCircles");
                    break;
                case HazardKinds.BULLET_FIELD:
                case HazardKinds.TRAIL_FIELD:
                    double rate = it.SpawnRate * d, life = it.Lifetime * d, begins = c + STEP_SECONDS;
                    double volleys = FieldGeometry.VolleyCount(rate, life);
                    double lastVolley = begins + Math.Min(life, (volleys - 1) * rate);
                    double bulletLife = BulletLife(it.MinBound, it.MaxBound, it.BulletSpeed);
                    Make(c, 1, "Order");
                    Live(c, begins + life + STEP_SECONDS, 1, "Order");
                    MakeOver(begins, lastVolley, it.Number * Math.Min(volleys, Math.Floor(STEP_SECONDS / rate) + 1), rate < STEP_SECONDS ? "SpawnRate" : "Number");
                    Live(begins, lastVolley + bulletLife, it.Number * Math.Min(volleys, Math.Ceiling(bulletLife / rate) + 1), "SpawnRate");
                    if (it.Template == HazardKinds.TRAIL_FIELD)
                    {
                        double every = it.DeltaDuration * d, until = begins + life + STEP_SECONDS;
                        double drops = Math.Floor((until - c) / every) + 1;
                        MakeOver(c, until, Math.Min(drops, Math.Floor(STEP_SECONDS / every) + 1), "DeltaDuration");
                        Live(c, until + FieldGeometry.TRAIL_PIECE_SECONDS + STEP_SECONDS, Math.Min(drops, Math.Ceiling(FieldGeometry.TRAIL_PIECE_SECONDS / every) + 1), "DeltaDuration");
                    }
                    break;
            }
        }
        if (Peak(made, MAX_PER_STEP) is { } step)
            throw new ChartException($"{name}: advanced item {step.Span.Item}, {step.Span.Field}: {ChartLimits.Show(step.Total)} hazards would come out in one physics step " +
                $"(at {ChartLimits.Show(step.Span.At)} s){Others(made, step.Span)}; at most {MAX_PER_STEP} may");
        if (Peak(alive, MAX_ALIVE) is { } crowd)
            throw new ChartException($"{name}: advanced item {crowd.Span.Item}, {crowd.Span.Field}: {ChartLimits.Show(crowd.Total)} hazards would be alive at once " +
                $"(at {ChartLimits.Show(crowd.Span.At)} s){Others(alive, crowd.Span)}; at most {MAX_ALIVE} may");
    }

    /// <summary>Whether other items share the moment the bound is passed, for the refusal's wording.</summary>
    private static string Others(List<Span> spans, Span crossing)
    {
        foreach (var s in spans)
            if (s.Item != crossing.Item && s.From <= crossing.From && s.To >= crossing.From) return " with the items around it";
        return "";
    }

    /// <summary>
    /// How long a bullet made somewhere in the rectangle lives at most: until it is past the field's reach
    /// (from the reach's farthest corner, after its one-step wait) or its own lifetime ends.
    /// </summary>
    public static double BulletLife(Vector2 min, Vector2 max, float speed)
    {
        double reach = 0;
        foreach (float x in stackalloc[] { min.X, max.X })
            foreach (float y in stackalloc[] { min.Y, max.Y })
            {
                double cx = Math.Min(Math.Abs(x), FieldGeometry.REACH_X), cy = Math.Min(Math.Abs(y), FieldGeometry.REACH_Y);
                reach = Math.Max(reach, Math.Sqrt(Math.Pow(cx + FieldGeometry.REACH_X, 2) + Math.Pow(cy + FieldGeometry.REACH_Y, 2)));
            }
        double flight = STEP_SECONDS + reach / Math.Abs((double)speed);
        return Math.Min(flight, FieldGeometry.BULLET_LIFETIME) + STEP_SECONDS;
    }

    /// <summary>The span whose start first takes the sum of overlapping spans past <paramref name="cap"/>, with that sum; null when none does.</summary>
    private static (Span Span, double Total)? Peak(List<Span> spans, int cap)
    {
        var edges = new (double At, int Rise, int Index)[spans.Count * 2];
        for (int i = 0; i < spans.Count; i++)
        {
            edges[2 * i] = (spans[i].From, 1, i);
            edges[2 * i + 1] = (spans[i].To, 0, i);
        }
        // Starts before ends at one instant: spans that touch count together.
        Array.Sort(edges, (a, b) => a.At != b.At ? a.At.CompareTo(b.At) : b.Rise.CompareTo(a.Rise) != 0 ? b.Rise.CompareTo(a.Rise) : a.Index.CompareTo(b.Index));
        double sum = 0;
        foreach (var (_, rise, index) in edges)
        {
            sum += rise == 1 ? spans[index].Count : -spans[index].Count;
            if (rise == 1 && sum > cap) return (spans[index], sum);
        }
        return null;
    }
}
