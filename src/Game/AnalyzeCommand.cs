using System;
using System.IO;
using System.Text;
using System.Text.Json;
using System.Threading;
using Lumora.Model.Audio;

namespace Lumora.Game;

/// <summary>--analyze: the beat grid of an audio file as one JSON line, for checking the analysis from outside.</summary>
public static class AnalyzeCommand
{
    /// <summary>Prints the analysis of <paramref name="path"/> to <paramref name="output"/> (0), or one line on <paramref name="error"/> (2).</summary>
    public static int Run(string path, TextWriter output, TextWriter error)
    {
        BeatAnalysis analysis;
        try { analysis = BeatAnalyzer.Analyze(path, null, CancellationToken.None); }
        catch (AudioAnalysisException e)
        {
            error.WriteLine($"Lumora: --analyze: {e.Message}");
            return 2;
        }
        output.WriteLine(Json(analysis));
        return 0;
    }

    /// <summary>The one line: tempo, first beat, beats, downbeats and sections in seconds, with the beats per bar and how sure the grid is.</summary>
    public static string Json(BeatAnalysis a)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("tempo", Math.Round(a.Tempo, 3));
            w.WriteNumber("offset", Math.Round(a.Offset, 3));
            Times(w, "beats", a.Beats);
            Times(w, "downbeats", a.Downbeats);
            w.WriteStartArray("sections");
            foreach (var s in a.Sections)
            {
                w.WriteStartObject();
                w.WriteNumber("start", Math.Round(s.Start, 3));
                w.WriteNumber("end", Math.Round(s.End, 3));
                w.WriteNumber("energy", Math.Round(s.Energy, 3));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("beatsPerBar", a.BeatsPerBar);
            w.WriteNumber("confidence", Math.Round(a.Confidence, 3));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Times(Utf8JsonWriter w, string name, System.Collections.Immutable.ImmutableArray<double> times)
    {
        w.WriteStartArray(name);
        foreach (double t in times) w.WriteNumberValue(Math.Round(t, 3));
        w.WriteEndArray();
    }
}
