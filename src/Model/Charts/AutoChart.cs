using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Korvan.Utils;
using Lumora.Model.Audio;

namespace Lumora.Model.Charts;

/// <summary>What a written chart holds: rows only, rows then hazards that move the dot in two dimensions, or hazards only.</summary>
public enum AutoChartFormat { Rows, Mixed, Advanced }

/// <summary>What to write: the ladder's difficulty, the seed of its choices, the format, and the stretch of the song to fill.</summary>
public sealed record AutoChartOptions
{
    public AutoChartFormat Format { get; init; } = AutoChartFormat.Rows;
    public int Difficulty { get; init; } = 4;
    public ulong Seed { get; init; }
    /// <summary>Seconds of the song to write rows in; the whole song by default.</summary>
    public double FromSeconds { get; init; }
    public double ToSeconds { get; init; } = double.PositiveInfinity;
}

/// <summary>
/// Writes a format-1 chart for a song from what listening to it found, along the ladder of the shipped charts:
/// rows on the beats (or on a strong attack next to a quiet beat), as dense and as shut as the difficulty
/// allows where the music is intense and lighter where it is not, a way through that moves no faster than a
/// player can follow, a split stretch in the most intense part from the third step on, a message at each
/// section, a calm start and a last row on the music's last beat. The same analysis, options and seed give
/// the same document.
/// </summary>
public static class AutoChart
{
    private const int LANES = FieldGeometry.LANES, MIDDLE = ChartDocument.MIDDLE_LANE;
    /// <summary>The intensity from which the music counts as at its peak, and from which it is on its way there.</summary>
    private const double PEAK = 0.9, RISING = 0.7;
    /// <summary>Seconds of music before the first row: the player finds the dot while the song starts.</summary>
    private const double LEAD_IN_SECONDS = 3.0;
    /// <summary>Beats at the start written one step easier.</summary>
    private const int CALM_BEATS = 8;
    /// <summary>An attack this strong, off the beat, may carry the row instead of a quiet beat beside it.</summary>
    private const double STRONG_ONSET = 0.6;
    /// <summary>The last row comes no earlier than this before the audible end.</summary>
    public const double END_SECONDS = 3.0;
    /// <summary>Beats of a split stretch at most.</summary>
    private const int SPLIT_BEATS = 16;
    private const int FIRST_SPLIT_DIFFICULTY = 3;
    /// <summary>Beats between two messages at least, so one is read before the next covers it.</summary>
    private const float MESSAGE_BEATS = 2f;

    /// <summary>The whole chart of a song.</summary>
    public static ChartDocument Write(BeatAnalysis song, AutoChartOptions options)
    {
        ArgumentNullException.ThrowIfNull(song);
        ArgumentNullException.ThrowIfNull(options);
        var step = ChartLadder.Of(options.Difficulty);
        if (song.Beats.IsDefaultOrEmpty || song.Beats.Length < 4) throw new ArgumentException("too few beats were heard to chart it");

        var (tempo, offset) = Grid(song);
        var writer = new Writer(song, step, tempo, offset, new SplitMix(options.Seed ^ (ulong)options.Difficulty * 0x9E3779B97F4A7C15UL));
        var rows = writer.Rows();
        var messages = writer.Messages(rows);
        var items = new List<EditorItem>();
        if (options.Format != AutoChartFormat.Rows)
        {
            // Mixed: rows up to the song's last intense stretch (or 60 % of it), hazards from there; advanced: hazards only.
            double switchAt = options.Format == AutoChartFormat.Advanced ? double.NegativeInfinity : SwitchTime(song);
            double lastRowBefore = double.NegativeInfinity;
            rows.RemoveAll(r => (r.Order + offset) * 60.0 / tempo >= switchAt - 2 * 60.0 / tempo);
            SplitsWhole(rows);
            if (rows.Count > 0) lastRowBefore = (rows[^1].Order + offset) * 60.0 / tempo;
            // The first hazard is announced (four beats at most ahead) only once the last row has passed.
            items = writer.Items(Math.Max(switchAt, lastRowBefore + 2 * 60.0 / tempo) + 4 * 60.0 / tempo);
            if (items.Count > 0)
            {
                // Said on the beat the first hazard is announced, without the chart's offset as every message.
                float at = (float)Math.Round(items[0].Order + offset - items[0].PreparingTime);
                messages.RemoveAll(m => Math.Abs(m.AppearAtOrder - at) < MESSAGE_BEATS);
                int place = messages.FindIndex(m => m.AppearAtOrder > at);
                messages.Insert(place < 0 ? messages.Count : place, new EditorMessage(default, at, "Move anywhere now: dodge!"));
            }
        }

        var keptRows = ImmutableArray.CreateBuilder<EditorRow>();
        var keptMessages = ImmutableArray.CreateBuilder<EditorMessage>();
        int id = 1;
        var doc = ChartDocument.Empty(tempo, offset);
        foreach (var r in rows)
        {
            double at = doc.SecondsOf(r.Order);
            if (at < options.FromSeconds || at >= options.ToSeconds) continue;
            keptRows.Add(r with { Id = new ElementId(id++) });
        }
        foreach (var m in messages)
        {
            double at = m.AppearAtOrder * 60.0 / tempo;
            if (at < options.FromSeconds || at >= options.ToSeconds) continue;
            keptMessages.Add(m with { Id = new ElementId(id++) });
        }
        AdvancedPart? advanced = null;
        if (options.Format != AutoChartFormat.Rows)
        {
            var keptItems = ImmutableArray.CreateBuilder<EditorItem>();
            foreach (var item in items)
            {
                double at = doc.SecondsOf(item.Order);
                if (at < options.FromSeconds || at >= options.ToSeconds) continue;
                keptItems.Add(item with { Id = new ElementId(id++) });
            }
            advanced = new AdvancedPart(null, offset, 0f, true, keptItems.ToImmutable());
        }
        return doc with { Rows = keptRows.ToImmutable(), Messages = keptMessages.ToImmutable(), Advanced = advanced, NextId = id };
    }

    /// <summary>Where a mixed chart turns to hazards: the start of its last intense section past 40 % of the music, else 60 % of it.</summary>
    private static double SwitchTime(BeatAnalysis song)
    {
        double from = song.AudibleStart, length = song.AudibleEnd - song.AudibleStart;
        double at = from + 0.6 * length;
        foreach (var s in song.Sections)
            if (s.Start >= from + 0.4 * length && s.Start <= from + 0.8 * length && s.Energy >= PEAK) at = s.Start;
        return at;
    }

    /// <summary>A split stretch cut short by the turn to hazards loses its opening splitter, so the field is never left split.</summary>
    private static void SplitsWhole(List<EditorRow> rows)
    {
        int splitters = 0, last = -1;
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].BlockIndexAt(MIDDLE) is int b && b >= 0 && rows[i].Blocks[b].Kind == BlockKind.Splitter) { splitters++; last = i; }
        if (splitters % 2 == 1) rows.RemoveAt(last);
    }

    /// <summary>
    /// The tempo the tracked beats keep on the whole, by a least-squares line through their times: the chart's
    /// grid then meets the beats across the song, where the analysis's own estimate may drift from them.
    /// </summary>
    public static double GridTempo(BeatAnalysis song) => Line(song).Tempo;

    /// <summary>
    /// The chart's tempo and offset for the song: the line's tempo, and an offset of less than a beat that puts
    /// the line's beats on whole row beats, so the editor's grid lines are the music's beats.
    /// </summary>
    public static (float Tempo, float Offset) Grid(BeatAnalysis song)
    {
        ArgumentNullException.ThrowIfNull(song);
        var (bpm, first) = Line(song);
        float tempo = (float)Math.Round(Math.Clamp(bpm, ChartLimits.MIN_TEMPO, ChartLimits.MAX_TEMPO), 2);
        double beats = first * tempo / 60.0;
        return (tempo, (float)Math.Round(beats - Math.Floor(beats), 3));
    }

    /// <summary>The least-squares line through the beats' times: its tempo, and its time for the first beat.</summary>
    private static (double Tempo, double First) Line(BeatAnalysis song)
    {
        var beats = song.Beats;
        int n = beats.IsDefault ? 0 : beats.Length;
        if (n < 2) return (song.Tempo, n == 1 ? beats[0] : song.Offset);
        double meanK = (n - 1) / 2.0, meanT = 0;
        foreach (double t in beats) meanT += t;
        meanT /= n;
        double num = 0, den = 0;
        for (int k = 0; k < n; k++)
        {
            num += (k - meanK) * (beats[k] - meanT);
            den += (k - meanK) * (k - meanK);
        }
        double slope = num / den;
        if (!(slope > 0) || !double.IsFinite(slope)) return (song.Tempo, beats[0]);
        return (60.0 / slope, meanT - slope * meanK);
    }

    /// <summary>
    /// The song heard on another grid: beats every 60/<paramref name="tempo"/> seconds from row beat 0 at
    /// <paramref name="offset"/> beats, across the music, and a bar every <see cref="BeatAnalysis.BeatsPerBar"/>.
    /// For a tempo set by hand where the tracked beats are not to be trusted.
    /// </summary>
    public static BeatAnalysis OnGrid(BeatAnalysis song, float tempo, float offset)
    {
        ArgumentNullException.ThrowIfNull(song);
        if (ChartLimits.TempoProblem(tempo) is { } problem) throw new ArgumentException(problem, nameof(tempo));
        double beat = 60.0 / tempo;
        double zero = offset * beat;
        long k = (long)Math.Ceiling((Math.Max(0, song.AudibleStart) - zero) / beat);
        var beats = ImmutableArray.CreateBuilder<double>();
        var downbeats = ImmutableArray.CreateBuilder<double>();
        int perBar = Math.Max(1, song.BeatsPerBar);
        for (double t = zero + k * beat; t <= song.AudibleEnd; k++, t = zero + k * beat)
        {
            beats.Add(t);
            if (((k % perBar) + perBar) % perBar == 0) downbeats.Add(t);
        }
        return song with { Tempo = tempo, Offset = beats.Count > 0 ? beats[0] : zero, Beats = beats.ToImmutable(), Downbeats = downbeats.ToImmutable() };
    }

    private sealed class Writer(BeatAnalysis song, LadderStep step, float tempo, float offset, SplitMix rng)
    {
        private readonly double beatSeconds = 60.0 / tempo;
        private readonly List<(double From, double To)> splits = new();

        /// <summary>The beat of the chart (rows' beats) a time falls on.</summary>
        private float OrderOf(double seconds)
        {
            double order = seconds / beatSeconds - offset;
            double quarter = Math.Round(order * 4) / 4;
            // A tracked beat a hair off the grid is on it; one truly off keeps its own place, to the millibeat.
            return (float)(Math.Abs(order - quarter) < 0.02 ? quarter : Math.Round(order, 3));
        }

        private double Level(double seconds)
        {
            double energy = 0;
            foreach (var s in song.Sections) if (s.Start <= seconds) energy = s.Energy;
            return (energy + song.IntensityAt(seconds)) / 2.0;
        }

        public List<EditorRow> Rows()
        {
            var beats = song.Beats;
            double start = Math.Max(song.AudibleStart, 0) + LEAD_IN_SECONDS;
            int first = 0;
            while (first < beats.Length && beats[first] < start) first++;
            int last = beats.Length - 1;
            while (last > first && beats[last] > song.AudibleEnd) last--;
            var rows = new List<EditorRow>();
            if (last - first < 2) return rows;
            PlanSplit(first, last);

            int gap = step.Moves ? rng.Pick(2, 3, 7, 8) : MIDDLE;
            bool split = false;
            int k = first;
            while (k <= last)
            {
                double t = beats[k];
                double level = Level(t);
                bool peak = level >= PEAK, rising = level >= RISING && !peak;
                bool calm = k - first < CALM_BEATS;
                int stride = peak || (rising && step.Difficulty >= 6) ? step.PeakStep : step.CalmStep;
                if (calm) stride = Math.Max(stride, Math.Min(4, step.CalmStep * 2));
                float velocity = peak ? step.PeakVelocity : rising ? (step.CalmVelocity + step.PeakVelocity) / 2f : step.CalmVelocity;
                if (calm) velocity = step.CalmVelocity;

                if (SplitStartsOrEnds(t))
                {
                    rows.Add(new EditorRow(default, OrderOf(t), velocity, ShockLevel.Medium, ImmutableArray.Create(
                        new EditorBlock(MIDDLE, BlockKind.Splitter), new EditorBlock(1, BlockKind.Plain), new EditorBlock(LANES, BlockKind.Plain))));
                    split = !split;
                    gap = MIDDLE;
                    k += 4;
                    continue;
                }
                // The two beats before a splitter stay clear of anything, so the dot can line up with it.
                if (NextSplitEdge(t) is int edge && edge - k < stride + 2 && edge <= last)
                {
                    k = edge;
                    continue;
                }

                int low = peak ? step.PeakLow : step.CalmLow, high = peak ? step.PeakHigh : step.CalmHigh;
                if (rising) (low, high) = (Math.Min(step.CalmHigh, step.PeakLow), Math.Max(step.CalmHigh, step.PeakLow));
                if (calm) (low, high) = (Math.Max(1, step.CalmLow - 1), step.CalmLow);

                int reach = Math.Max(1, Math.Min(calm ? 1 : step.Shift, (int)(stride * beatSeconds * ChartLadder.LANES_PER_SECOND)));
                int shift = rng.Between(-reach, reach);
                if (step.Moves && shift == 0) shift = rng.Pick(-1, 1);
                if (!step.Moves && rng.Chance(0.35)) shift = 0;
                gap = Math.Clamp(gap + shift, 1, LANES);
                if (split && gap == MIDDLE) gap = rng.Pick(3, 4, 6, 7);

                int at = k;
                // A quiet beat next to a strong attack half a beat off gives the row to the attack.
                double rowTime = t;
                if (step.Difficulty >= 3 && !split && !calm && k + 1 <= last && OffBeatAttack(t, beats[k + 1]) is double attack) rowTime = attack;

                var blocks = Blocks(gap, rng.Between(low, high), split, k - first);
                rows.Add(new EditorRow(default, OrderOf(rowTime), velocity, Shock(level, blocks.Length), blocks));
                k = at + stride;
            }
            End(rows, beats[last]);
            return rows;
        }

        /// <summary>The last row sits on the last beat the music plays, an easy one, so the song ends on something to pass.</summary>
        private void End(List<EditorRow> rows, double lastBeat)
        {
            if (rows.Count == 0) return;
            float order = OrderOf(lastBeat);
            var lastRow = rows[^1];
            if (lastRow.Order >= order) return;
            // Nothing too close before it, and none within the last split stretch.
            if (splits.Count > 0 && lastBeat < splits[^1].To) return;
            float spacing = (float)Math.Max(1, ChartLadder.Of(step.Difficulty).PeakStep);
            if (order - lastRow.Order < spacing) rows.RemoveAt(rows.Count - 1);
            int gap = FindGap(rows);
            var blocks = ImmutableArray.CreateBuilder<EditorBlock>();
            for (int lane = 1; lane <= LANES; lane++)
                if (Math.Abs(lane - gap) >= 2 && (lane == 1 || lane == LANES || lane % 3 == 0)) blocks.Add(new EditorBlock(lane, BlockKind.Plain));
            rows.Add(new EditorRow(default, order, step.CalmVelocity, ShockLevel.Hard, blocks.ToImmutable()));
        }

        private static int FindGap(List<EditorRow> rows)
        {
            if (rows.Count == 0) return MIDDLE;
            var row = rows[^1];
            int best = MIDDLE, bestDistance = int.MaxValue;
            for (int lane = 1; lane <= LANES; lane++)
            {
                if (row.BlockIndexAt(lane) >= 0) continue;
                int d = Math.Abs(lane - MIDDLE);
                if (d < bestDistance) { best = lane; bestDistance = d; }
            }
            return best;
        }

        private double? OffBeatAttack(double beat, double next)
        {
            double strongestOnBeat = 0, strongestOff = 0, offAt = 0;
            double window = 0.07;
            foreach (var o in song.Onsets)
            {
                if (o.Time < beat - window) continue;
                if (o.Time > next - window) break;
                if (Math.Abs(o.Time - beat) <= window) strongestOnBeat = Math.Max(strongestOnBeat, o.Strength);
                else if (Math.Abs(o.Time - (beat + next) / 2) <= window && o.Strength > strongestOff) { strongestOff = o.Strength; offAt = o.Time; }
            }
            if (strongestOff < STRONG_ONSET || strongestOnBeat >= strongestOff / 2) return null;
            return (beat + next) / 2;
        }

        /// <summary>One split stretch from the third step on: the start of the most intense section, for up to 16 beats.</summary>
        private void PlanSplit(int first, int last)
        {
            if (step.Difficulty < FIRST_SPLIT_DIFFICULTY) return;
            var beats = song.Beats;
            SongSection? best = null;
            foreach (var s in song.Sections)
            {
                if (s.Start < beats[Math.Min(last, first + 16)]) continue;
                if (best == null || s.Energy > best.Value.Energy + 1e-9) best = s;
            }
            if (best == null) return;
            int from = first;
            while (from < last && beats[from] < best.Value.Start - 0.05) from++;
            int to = Math.Min(from + SPLIT_BEATS, last - 8);
            while (to > from && beats[to] > best.Value.End + 0.05) to--;
            if (to - from < 8) return;
            splits.Add((beats[from], beats[to]));
        }

        private bool SplitStartsOrEnds(double t)
        {
            foreach (var (from, to) in splits) if (Math.Abs(t - from) < 1e-6 || Math.Abs(t - to) < 1e-6) return true;
            return false;
        }

        private int? NextSplitEdge(double t)
        {
            var beats = song.Beats;
            foreach (var (from, to) in splits)
            {
                double edge = from > t ? from : to > t ? to : double.NaN;
                if (double.IsNaN(edge)) continue;
                for (int i = 0; i < beats.Length; i++) if (Math.Abs(beats[i] - edge) < 1e-6) return i;
            }
            return null;
        }

        /// <summary>The blocks of one row: <paramref name="count"/> lanes shut, never the gap (nor its mirror while split).</summary>
        private ImmutableArray<EditorBlock> Blocks(int gap, int count, bool split, int beatsIn)
        {
            var candidates = new List<int>(LANES);
            for (int lane = 1; lane <= LANES; lane++)
                if (lane != gap && !(split && lane == LANES + 1 - gap)) candidates.Add(lane);
            count = Math.Min(count, candidates.Count);
            var shut = new SortedSet<int>();
            if (split)
            {
                // Shut in mirrored pairs, so the twin's way is the mirror of the dot's.
                var pairs = new List<int>();
                foreach (int lane in candidates) if (lane <= LANES + 1 - lane && !pairs.Contains(lane)) pairs.Add(lane);
                rng.Shuffle(pairs);
                foreach (int lane in pairs)
                {
                    if (shut.Count >= count) break;
                    shut.Add(lane);
                    shut.Add(LANES + 1 - lane);
                }
            }
            else
            {
                rng.Shuffle(candidates);
                for (int i = 0; i < count; i++) shut.Add(candidates[i]);
                if (shut.Contains(MIDDLE) && !rng.Chance(step.KeepMiddle))
                {
                    var free = candidates.FindAll(l => !shut.Contains(l) && l != MIDDLE);
                    if (free.Count > 0)
                    {
                        shut.Remove(MIDDLE);
                        shut.Add(free[rng.Between(0, free.Count - 1)]);
                    }
                }
            }
            var blocks = ImmutableArray.CreateBuilder<EditorBlock>(shut.Count);
            foreach (int lane in shut)
            {
                var kind = BlockKind.Plain;
                // Sliding and swaying blocks only in open rows, where there is room to dodge them.
                if (!split && count <= 3 && step.Difficulty >= 2 && beatsIn >= 32 && rng.Chance(0.3))
                    kind = rng.Pick(BlockKind.Gravity, BlockKind.Moving, BlockKind.Wide);
                if (kind == BlockKind.Gravity)
                    // It slides to the wall on its own side of the gap, away from the way through.
                    blocks.Add(new EditorBlock(lane, BlockKind.Gravity, EditorBlock.DEFAULT_DELAY, lane < gap ? EditorBlock.LEFT : EditorBlock.RIGHT));
                else if (kind == BlockKind.Moving && Math.Abs(lane - gap) >= 4) blocks.Add(new EditorBlock(lane, BlockKind.Moving));
                else if (kind == BlockKind.Wide && lane >= 3 && lane <= LANES - 2 && Math.Abs(lane - gap) >= 3) blocks.Add(new EditorBlock(lane, BlockKind.Wide));
                else blocks.Add(new EditorBlock(lane, BlockKind.Plain));
            }
            return blocks.MoveToImmutable();
        }

        private static readonly System.Numerics.Vector2[] BURST_SPOTS = { new(-1.6f, 2.6f), new(1.6f, 2.6f), new(0f, 3.2f), new(-2f, 1.2f), new(2f, 1.2f) };
        private static readonly float[] BEAM_X = { -1.5f, 1.5f, -0.6f, 0.6f, -2.2f, 2.2f };

        /// <summary>
        /// Bursts and beams on the bars from <paramref name="from"/> to the music's end: one every two bars at the
        /// first step down to one a bar's half at the last, twice as often at the music's peaks, the beams only from
        /// the third step and at peaks. Every hazard is announced two to four beats ahead and strikes on a beat.
        /// </summary>
        public List<EditorItem> Items(double from)
        {
            var items = new List<EditorItem>();
            var beats = song.Beats;
            int every = step.Difficulty <= 2 ? 8 : step.Difficulty <= 5 ? 4 : 2;
            int k = 0;
            while (k < beats.Length && beats[k] < Math.Max(from, song.AudibleStart + LEAD_IN_SECONDS)) k++;
            bool first = true;
            int made = 0;
            for (; k < beats.Length; )
            {
                double t = beats[k];
                double level = Level(t);
                bool peak = level >= PEAK;
                float order = OrderOf(t);
                float prep = step.Difficulty <= 3 ? 4f : peak ? 2f : 3f;
                EditorItem item;
                if (peak && step.Difficulty >= FIRST_SPLIT_DIFFICULTY && made % 2 == 1)
                    item = new EditorItem(default, order, prep, ShockLevel.Medium, HazardKinds.LASER, new System.Numerics.Vector2(rng.Pick(BEAM_X), 0f), first)
                    {
                        Parameters = ImmutableDictionary<string, System.Text.Json.JsonElement>.Empty.Add("Angles", ItemParameters.Number(0f)),
                    };
                else
                    item = new EditorItem(default, order, prep, peak ? ShockLevel.Medium : ShockLevel.Slightly, HazardKinds.BURST, rng.Pick(BURST_SPOTS), first)
                    {
                        Parameters = ImmutableDictionary<string, System.Text.Json.JsonElement>.Empty
                            .Add("NumberOfBullets", ItemParameters.Whole(4 + step.Difficulty / 2 + (peak ? 2 : 0)))
                            .Add("DeltaAngles", ItemParameters.Number(made % 3 == 2 ? 22.5f : 0f))
                            .Add("BulletSpeed", ItemParameters.Number((float)Math.Round(1.6 + 0.1 * step.Difficulty + (peak ? 0.2 : 0), 2))),
                    };
                items.Add(item);
                first = false;
                made++;
                k += peak ? Math.Max(2, every / 2) : every;
            }
            return items;
        }

        private static ShockLevel Shock(double level, int count) =>
            level >= 0.95 && count >= 7 ? ShockLevel.Hard : level >= 0.75 ? ShockLevel.Medium : level >= 0.5 ? ShockLevel.Slightly : ShockLevel.None;

        /// <summary>A message where each section starts, worded by how the music changes there; one where a split starts.</summary>
        public List<EditorMessage> Messages(List<EditorRow> rows)
        {
            var messages = new List<EditorMessage>();
            if (rows.Count == 0) return messages;
            double firstRow = (rows[0].Order + offset) * beatSeconds, lastRow = (rows[^1].Order + offset) * beatSeconds;
            var said = new List<(float At, string Text)>();
            // Messages are placed on beats without the chart's offset.
            void Say(double seconds, string text) => said.Add(((float)Math.Round(seconds / beatSeconds * 4) / 4f, text));
            Say(Math.Max(0, firstRow - 4 * beatSeconds), "Drag to slip through the gaps");
            foreach (var (from, _) in splits) Say(from - 2 * beatSeconds, "Touch the diamond to split");
            var sections = song.Sections;
            double previousEnergy = -1;
            for (int i = 0; i < sections.Length; i++)
            {
                var s = sections[i];
                if (s.Start > firstRow && s.Start < lastRow)
                    Say(s.Start, i == sections.Length - 1 ? "Last stretch"
                        : s.Energy >= PEAK ? "Full power!"
                        : s.Energy > previousEnergy + 0.1 ? "Here it comes"
                        : s.Energy < previousEnergy - 0.1 ? "Breathe"
                        : "Keep going");
                previousEnergy = s.Energy;
            }
            // In time order (a stable sort keeps the first said of one beat); two close together would cover each other.
            float previousAt = float.NegativeInfinity;
            foreach (var (at, text) in said.OrderBy(m => m.At))
            {
                if (at - previousAt < MESSAGE_BEATS) continue;
                messages.Add(new EditorMessage(default, at, text));
                previousAt = at;
            }
            return messages;
        }
    }

    /// <summary>SplitMix64: a small generator whose sequence is ours, so a seed writes the same chart on every runtime.</summary>
    private sealed class SplitMix(ulong seed)
    {
        private ulong state = seed;

        private ulong Next()
        {
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        /// <summary>A whole number from <paramref name="low"/> to <paramref name="high"/>, both included.</summary>
        public int Between(int low, int high) => high <= low ? low : low + (int)(Next() % (ulong)(high - low + 1));

        public bool Chance(double p) => (Next() >> 11) * (1.0 / (1UL << 53)) < p;

        public T Pick<T>(params T[] choices) => choices[Between(0, choices.Length - 1)];

        public void Shuffle<T>(List<T> list)
        {
            for (int i = list.Count - 1; i > 0; i--)
            {
                int j = Between(0, i);
                (list[i], list[j]) = (list[j], list[i]);
            }
        }
    }
}
