/*
 * Tests ChartFile.Parse with generated charts in two ways: a valid chart must come back with the
 * same values, and damaged or random bytes may raise nothing but a ChartException. The generators
 * build ChartModel values, Json writes them in the chart file's format, and the parsed result is
 * compared with the model. The same writer also supplies seeds for the damage test, next to charts
 * read from disk. ParseAnything holds the rule for bad input, shared by the random test and the
 * fixed cases.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using CsCheck;
using Korvan.Utils;
using Xunit;

namespace Game.Tests.Robustness;

public class ChartFileProperties
{
    /// <summary>
    /// Passed to Parse as the number of block templates; generated plain blocks use types 0 to 3 to
    /// stay inside it.
    /// </summary>
    private const int TEMPLATES = 4;

    /// <summary>
    /// A null Delay means that the block is written without its gravity object.
    /// </summary>
    private sealed record BlockModel(int Lane, int Type, float? Delay, int? Direction);
    /// <summary>
    /// Order has two meanings: the row generator puts a gap of 0 to 3 half beats there, and the
    /// chart generator replaces it with the row's absolute beat.
    /// </summary>
    private sealed record RowModel(float Order, float Velocity, ShockLevel Shock, BlockModel[] Blocks);
    private sealed record ChartModel(float Tempo, float Offset, RowModel[] Rows, (float At, string Text)[] Messages);

    // Inside any sensible limit a chart check may have: playable tempos, short texts, rows within a few minutes.
    private static readonly Gen<BlockModel> block = Gen.OneOf(
        Gen.Select(Gen.Int[0, ChartFile.MAX_LANE], Gen.Int[0, TEMPLATES - 1], (l, t) => new BlockModel(l, t, null, null)),
        Gen.Select(Gen.Int[0, ChartFile.MAX_LANE], Gen.Int[0, 8].Select(q => q / 4f), Gen.Int[0, 2], (l, d, dir) => new BlockModel(l, 2, d, dir)),
        Gen.Const(new BlockModel(5, ChartFile.SPLITTER_TYPE, null, null)));

    /// <summary>
    /// Velocities are drawn as whole tenths, 2.0 to 16.0, and a row may have no blocks at all.
    /// </summary>
    private static readonly Gen<RowModel> row = Gen.Select(Gen.Int[0, 3], Gen.Int[20, 160].Select(v => v / 10f),
        Gen.OneOf(Gen.Const(ShockLevel.None), Gen.Const(ShockLevel.Slightly), Gen.Const(ShockLevel.Medium), Gen.Const(ShockLevel.Hard)),
        block.Array[0, 4], (gap, v, s, b) => new RowModel(gap, v, s, b));

    private static readonly Gen<ChartModel> chart = Gen.Select(Gen.Int[60, 240], Gen.Int[0, 16].Select(o => o / 2f), row.Array[0, 30],
        Gen.Select(Gen.Int[0, 8], Mutations.Text(0, 14).Select(AtMostThreeLines)).Array[0, 3],
        (tempo, offset, rows, messages) =>
        {
            // Orders rise by whole and half beats: gaps of 0 to 1.5 beats, from beat 4.
            float order = 4f;
            // Gaps of 3, 0 and 1 give orders 5.5, 5.5 and 6, so rows may share a beat but never go
            // back. The lambda changes a captured variable, so ToArray is needed: enumerating the
            // query a second time would add the gaps again.
            var placed = rows.Select(r => r with { Order = order += r.Order / 2f }).ToArray();
            float at = 0f;
            // Message times add up in the same way: gaps 2, 0 and 5 appear at 2, 2 and 7.
            var shown = messages.Select(m => (At: at += m.Item1, Text: m.Item2)).ToArray();
            return new ChartModel(tempo, offset, placed, shown);
        });

    /// <summary>A message text as a screen shows it: up to 14 pieces (28 characters a line) and at most three lines.</summary>
    private static string AtMostThreeLines(string text)
    {
        var b = new StringBuilder(text.Length);
        int breaks = 0;
        // The counter moves only on a line break. With a limit of 3, the first two breaks stay and
        // later ones become spaces, so "a\nb\nc\nd" ends as "a\nb\nc d" with its length unchanged.
        foreach (char c in text) b.Append(c == '\n' && ++breaks >= ChartLimits.MAX_MESSAGE_LINES ? ' ' : c);
        return b.ToString();
    }

    private static string Json(ChartModel c)
    {
        var stream = new MemoryStream();
        // The writer buffers its output and flushes on disposal, so this block must end before the
        // stream is read.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("Tempo", c.Tempo);
            w.WriteNumber("Offset", c.Offset);
            w.WriteStartArray("Rows");
            foreach (var r in c.Rows)
            {
                w.WriteStartObject();
                w.WriteNumber("Order", r.Order);
                w.WriteNumber("Velocity", r.Velocity);
                w.WriteString("CameraShock", r.Shock.ToString());
                w.WriteStartArray("Blocks");
                foreach (var b in r.Blocks)
                {
                    w.WriteStartObject();
                    w.WriteNumber("SpawnIndex", b.Lane);
                    w.WriteNumber("TypeIndex", b.Type);
                    // Leaving the object out tests the reader's defaults: the round trip expects a
                    // delay of 1 and direction 0 for such blocks.
                    if (b.Delay is { } d)
                    {
                        w.WriteStartObject("ForGravityBlock");
                        w.WriteNumber("DelayBeats", d);
                        w.WriteNumber("GravityDirection", b.Direction ?? 0);
                        w.WriteEndObject();
                    }
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("Messages");
            foreach (var (at, text) in c.Messages)
            {
                w.WriteStartObject();
                w.WriteNumber("AppearAtOrder", at);
                w.WriteString("Text", text);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Parses as the game reads a chart file (text, invalid UTF-8 as replacement characters); only a chart error may come out.</summary>
    private static void ParseAnything(byte[] bytes)
    {
        // A clean parse is accepted as well, since some damage leaves a valid chart. Any other
        // exception type passes through and fails the test; a chart error must begin with the file
        // name it was given.
        try { ChartFile.Parse(Encoding.UTF8.GetString(bytes), "fuzz.json", TEMPLATES); }
        catch (ChartException e) { Assert.StartsWith("fuzz.json", e.Message); }
    }

    [Fact]
    public void A_written_chart_reads_back_unchanged()
    {
        chart.Sample(model =>
        {
            var read = ChartFile.Parse(Json(model), "gen.json", TEMPLATES);
            // Floats are compared exactly, with no tolerance: the JSON writer emits enough digits
            // for the same float to be read back.
            Assert.Equal(model.Tempo, read.Tempo);
            Assert.Equal(model.Offset, read.Offset);
            Assert.Equal(model.Rows.Length, read.Rows.Length);
            for (int i = 0; i < model.Rows.Length; i++)
            {
                var (m, r) = (model.Rows[i], read.Rows[i]);
                Assert.Equal((m.Order, m.Velocity, m.Shock), (r.Order, r.Velocity, r.CameraShock));
                Assert.Equal(m.Blocks.Select(b => (b.Lane, b.Type, b.Delay ?? 1f, b.Direction ?? 0)),
                    r.Blocks.Select(b => (b.SpawnIndex, b.TypeIndex, b.ForGravityBlock.DelayBeats, b.ForGravityBlock.GravityDirection)));
            }
            Assert.Equal(model.Messages, read.Messages.Select(x => (x.AppearAtOrder, x.Text)));
        }, iter: 400);
    }

    [Fact]
    public void Damaged_and_random_charts_raise_nothing_but_a_chart_error()
    {
        // The size limit keeps large charts out of the seeds.
        var shipped = Directory.GetFiles(Path.Combine(Frame.GameHarness.AssetsDirectory, "charts"), "*.json")
            .Concat(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Fixtures", "charts"), "*.json"))
            .Select(File.ReadAllBytes).Where(b => b.Length < 20000).ToList();
        // Sample may call its delegate from several threads and List.Add is not thread-safe, so
        // the seeds are collected on one thread, before the mutations use them.
        chart.Sample(m => shipped.Add(Encoding.UTF8.GetBytes(Json(m))), iter: 10, threads: 1);
        Gen.OneOf(Mutations.OfAny(shipped), Mutations.Noise).Sample(ParseAnything, iter: 1200);
    }

    /// <summary>
    /// The rows cover lone surrogates in escapes, an empty enum name, a number beyond float's
    /// range, an integer one above int.MaxValue, and very deep nesting. The surrogates stay as
    /// plain ASCII escapes in the bytes, so the JSON reader is what meets them.
    /// </summary>
    [Theory]
    [InlineData("{ \"Tempo\": 120, \"Messages\": [ { \"AppearAtOrder\": 1, \"Text\": \"\\ud800\" } ] }")]
    [InlineData("{ \"Tempo\": 120, \"Rows\": [ { \"Order\": 1, \"Velocity\": 5, \"CameraShock\": \"\" } ] }")]
    [InlineData("{ \"Tempo\": 120, \"Rows\": [ { \"Order\": 1, \"Velocity\": 5, \"CameraShock\": \"\\udc00\" } ] }")]
    [InlineData("{ \"Tempo\": 1e39 }")]
    [InlineData("{ \"Tempo\": 120, \"Rows\": [ { \"Order\": 1, \"Velocity\": 5, \"Blocks\": [ { \"SpawnIndex\": 2147483648 } ] } ] }")]
    [InlineData("[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]")]
    public void Files_that_once_escaped_as_other_errors_are_chart_errors(string json) => ParseAnything(Encoding.UTF8.GetBytes(json));
}
