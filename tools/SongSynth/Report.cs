/*
 * Produces two reports: a song's beat grid as JSON, and level measurements of audio with pass or
 * fail checks. Grid.ToJson works from the song's timing alone, so no audio has to be rendered.
 * Measurements.Measure fills an instance from the two channels, Format turns it into text, and
 * Problems compares it with the limits. NonFinite may be raised between Measure and Problems by a
 * caller that knows of samples already repaired. Both reports take section positions from
 * Song.SectionStartBeat, so they agree with each other.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lumora.Tools.SongSynth;

public static class Grid
{
    /// <summary>The beat grid a chart author places rows on: beat 0 is the first sample of the audio.</summary>
    public static string ToJson(Song song)
    {
        using var ms = new MemoryStream();
        // The writer must be disposed before the stream is read, as that flushes the JSON it still
        // buffers.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("id", song.Id);
            w.WriteNumber("tempo", song.Tempo);
            w.WriteNumber("beatsPerBar", song.BeatsPerBar);
            // Nine decimals, because a chart multiplies this value by the beat number: an error of
            // at most 0.5e-9 s grows to just 0.15 microseconds over 300 beats.
            w.WriteNumber("beatSeconds", Math.Round(song.BeatSeconds, 9));
            w.WriteNumber("offsetBeats", song.PickupBeats);
            w.WriteNumber("totalBeats", song.TotalBeats);
            w.WriteNumber("totalBars", song.TotalBars);
            w.WriteNumber("musicSeconds", Math.Round(song.MusicSeconds, 6));
            w.WriteNumber("lengthSeconds", Math.Round(song.LengthSeconds, 6));
            w.WriteStartArray("sections");
            foreach (var s in song.Sections)
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                w.WriteNumber("startBeat", song.SectionStartBeat(s));
                w.WriteNumber("beats", s.Bars * song.BeatsPerBar);
                w.WriteNumber("bars", s.Bars);
                w.WriteNumber("startSeconds", Math.Round(song.SectionStartBeat(s) * song.BeatSeconds, 6));
                // A ramp is reduced to its midpoint: 0.4 to 0.8 is written as 0.6.
                w.WriteNumber("energy", Math.Round((s.EnergyFrom + s.EnergyTo) / 2, 3));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("bars");
            // Starting beat of the bars, after the pickup: with a pickup of 1 and 4 beats per bar
            // the list runs 1, 5, 9.
            for (var b = 0; b < song.TotalBars; b++) w.WriteNumberValue(song.PickupBeats + b * song.BeatsPerBar);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }
}

public sealed class Measurements
{
    public double PeakDb, LengthSeconds, DcLeft, DcRight, EndRmsDb;
    public int NonFinite;
    public float LastSampleLeft, LastSampleRight;
    public List<(string Name, double Start, double End, double RmsDb, double PeakDb)> Sections = new();

    /// <summary>
    /// Needs at least one frame, since the last sample is read directly, and a right channel as
    /// long as the left. Without a song the section list stays empty and Format leaves out the
    /// table.
    /// </summary>
    public static Measurements Measure(float[] l, float[] r, int sampleRate, Song? song)
    {
        var m = new Measurements { LengthSeconds = l.Length / (double)sampleRate };
        double peak = 0, sl = 0, sr = 0;
        for (var i = 0; i < l.Length; i++)
        {
            // A frame with a bad value counts once, even if both sides are bad, and is kept out of
            // the peak and the sums, which a NaN would spoil.
            if (!float.IsFinite(l[i]) || !float.IsFinite(r[i])) { m.NonFinite++; continue; }
            peak = Math.Max(peak, Math.Max(Math.Abs(l[i]), Math.Abs(r[i])));
            sl += l[i];
            sr += r[i];
        }
        m.PeakDb = Renderer.Db(peak);
        // The mean sample value on a linear scale, where 1 is full scale.
        m.DcLeft = sl / l.Length;
        m.DcRight = sr / l.Length;
        m.LastSampleLeft = l[^1];
        m.LastSampleRight = r[^1];
        // Start of the last tenth of a second; a shorter clip is measured from its beginning.
        var endStart = Math.Max(0, l.Length - sampleRate / 10);
        m.EndRmsDb = Rms(l, r, endStart, l.Length).Rms;
        if (song != null)
        {
            foreach (var s in song.Sections)
            {
                var t0 = song.SectionStartBeat(s) * song.BeatSeconds;
                var t1 = t0 + s.Bars * song.BeatsPerBar * song.BeatSeconds;
                var (rms, pk) = Rms(l, r, (int)(t0 * sampleRate), (int)(t1 * sampleRate));
                m.Sections.Add((s.Name, t0, t1, rms, pk));
            }
            // The extra row covers what rings on after the last bar, up to the end of the audio.
            var tailStart = song.MusicSeconds;
            var (trms, tpk) = Rms(l, r, (int)(tailStart * sampleRate), l.Length);
            m.Sections.Add(("(tail)", tailStart, m.LengthSeconds, trms, tpk));
        }
        return m;
    }

    /// <summary>
    /// Measures the half-open range from..to over both channels together. The end is cut to the
    /// audio's length, and an empty range gives -240, the same floor as Db, so a song longer than
    /// the file still gets its rows. A full-scale sine reads about -3 dBFS.
    /// </summary>
    private static (double Rms, double Peak) Rms(float[] l, float[] r, int from, int to)
    {
        to = Math.Min(to, l.Length);
        if (to <= from) return (-240, -240);
        double sum = 0, peak = 0;
        for (var i = from; i < to; i++)
        {
            sum += l[i] * (double)l[i] + r[i] * (double)r[i];
            peak = Math.Max(peak, Math.Max(Math.Abs(l[i]), Math.Abs(r[i])));
        }
        return (Renderer.Db(Math.Sqrt(sum / (2.0 * (to - from)))), Renderer.Db(peak));
    }

    public string Format()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        // Minutes are cut down and seconds keep the rest: 95.5 s prints as 1:35.5.
        sb.AppendLine(string.Format(c, "length {0:0.00} s ({1}:{2:00.0})   peak {3:0.00} dBFS   DC L {4:+0.000000;-0.000000} R {5:+0.000000;-0.000000}   non-finite {6}",
            LengthSeconds, (int)(LengthSeconds / 60), LengthSeconds % 60, PeakDb, DcLeft, DcRight, NonFinite));
        sb.AppendLine(string.Format(c, "last 100 ms RMS {0:0.0} dBFS   last sample L {1} R {2}", EndRmsDb, LastSampleLeft, LastSampleRight));
        if (Sections.Count > 0)
        {
            sb.AppendLine("section        start    end      RMS dBFS  peak dBFS");
            foreach (var s in Sections)
                sb.AppendLine(string.Format(c, "{0,-13} {1,6:0.00}  {2,6:0.00}   {3,7:0.0}   {4,7:0.0}", s.Name, s.Start, s.End, s.RmsDb, s.PeakDb));
        }
        return sb.ToString();
    }

    /// <summary>The objective checks a render must pass; returns the failures.</summary>
    public List<string> Problems(double maxPeakDb = -0.3)
    {
        // Failures are collected, not stopped at the first, so one run shows them together. The
        // default peak limit equals the highest ceilingDb a song may set.
        var p = new List<string>();
        if (NonFinite > 0) p.Add($"{NonFinite} NaN/Inf samples");
        if (PeakDb > maxPeakDb) p.Add($"peak {PeakDb:0.00} dBFS is above {maxPeakDb} dBFS");
        // 0.001 of full scale corresponds to -60 dBFS, the same level as the silence limit on the
        // next line.
        if (Math.Abs(DcLeft) > 0.001 || Math.Abs(DcRight) > 0.001) p.Add("DC offset above 0.001");
        if (EndRmsDb > -60) p.Add($"the ending is not silent (last 100 ms at {EndRmsDb:0.0} dBFS)");
        if (Math.Abs(LastSampleLeft) > 1e-4 || Math.Abs(LastSampleRight) > 1e-4) p.Add("the last sample is not zero");
        return p;
    }
}
