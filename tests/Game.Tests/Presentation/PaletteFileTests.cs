/*
 * Checks how palette text becomes Palette values: faulty files, a good file, the shipped asset and
 * a missing file. Most tests go through Parse, which hands the text to PaletteFile.Parse and
 * collects its warnings in a list made for that call, so they need no engine. Only the
 * missing-file test calls PaletteFile.Load, with a HeadlessHost. Faulty input must give a warning
 * that names the file and field, plus one built-in palette, never an exception.
 */
using Game.Tests.Frame;
using Korvan.Utils;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Presentation;

public class PaletteFileTests
{
    /// <summary>
    /// Holds the fields of one palette without its braces, so a test can leave the object open, add
    /// a field or repeat it. Only the fog has eight digits: its last pair, 20, is the alpha.
    /// </summary>
    private const string GOOD = "\"color1\": \"#112233\", \"color2\": \"#445566\", \"frontLayer\": \"#778899\", \"backLayer\": \"#AABBCC\", \"fog\": \"#DDEEFF20\"";

    private static (Palette[] Palettes, List<string> Warnings) Parse(string text)
    {
        var warnings = new List<string>();
        var palettes = PaletteFile.Parse(text, "palettes.json", warnings.Add);
        return (palettes, warnings);
    }

    /// <summary>
    /// Indexes in the expected messages count from zero, so palettes[1].color2 is in the second
    /// palette. The first case fails as JSON because its brackets are never closed.
    /// </summary>
    [Theory]
    [InlineData("{ \"palettes\": [ { " + GOOD + " ", "palettes.json: not valid JSON")]
    [InlineData("[]", "palettes.json: palettes: missing")]
    [InlineData("{ \"palettes\": [] }", "palettes.json: palettes: must be a list of at least one palette")]
    [InlineData("{ \"palettes\": [ \"#112233\" ] }", "palettes.json: palettes[0]: must be an object")]
    [InlineData("{ \"palettes\": [ { \"color1\": \"#112233\", \"color2\": \"#445566\", \"frontLayer\": \"#778899\", \"backLayer\": \"#AABBCC\" } ] }", "palettes.json: palettes[0].fog: missing")]
    [InlineData("{ \"palettes\": [ { " + GOOD + " }, { \"color1\": \"#112233\", \"color2\": \"#12\", \"frontLayer\": \"#778899\", \"backLayer\": \"#AABBCC\", \"fog\": \"#DDEEFF\" } ] }", "palettes.json: palettes[1].color2: \"#12\" is not a colour")]
    [InlineData("{ \"palettes\": [ { " + GOOD + ", \"fgo\": \"#FFFFFF\" } ] }", "palettes.json: palettes[0].fgo: unknown field")]
    [InlineData("{ \"palettes\": [ { \"color1\": 5, \"color2\": \"#445566\", \"frontLayer\": \"#778899\", \"backLayer\": \"#AABBCC\", \"fog\": \"#DDEEFF\" } ] }", "palettes.json: palettes[0].color1: 5 is not a colour")]
    [InlineData("{ \"palettes\": [ { \"color1\": \"#GG2233\", \"color2\": \"#445566\", \"frontLayer\": \"#778899\", \"backLayer\": \"#AABBCC\", \"fog\": \"#DDEEFF\" } ] }", "palettes.json: palettes[0].color1: \"#GG2233\" is not a colour")]
    public void A_bad_file_names_the_field_at_fault_and_falls_back_to_the_built_in_palette(string text, string problem)
    {
        var (palettes, warnings) = Parse(text);

        Assert.Contains(warnings, w => w.StartsWith(problem, StringComparison.Ordinal));
        // One bad palette discards the whole file: in the palettes[1] case the first palette is
        // good, yet only the fallback comes back.
        var only = Assert.Single(palettes);
        Assert.Equal(PaletteFile.Fallback().color1, only.color1);
    }

    [Fact]
    public void A_good_file_reads_every_colour_with_its_alpha()
    {
        // The first palette has a name and the others have none; with no warnings allowed, this
        // shows the name is known but optional.
        var (palettes, warnings) = Parse("{ \"palettes\": [ { \"name\": \"A\", " + GOOD + " }, { " + GOOD + " }, { " + GOOD + " }, { " + GOOD + " } ] }");
        Assert.Empty(warnings);
        Assert.Equal(4, palettes.Length);
        var p = palettes[0];
        Assert.Equal(Color.FromBytes(0x11, 0x22, 0x33), p.color1);
        Assert.Equal(Color.FromBytes(0x44, 0x55, 0x66), p.color2);
        Assert.Equal(Color.FromBytes(0x77, 0x88, 0x99), p.FrontLayer);
        Assert.Equal(Color.FromBytes(0xAA, 0xBB, 0xCC), p.BackLayer);
        Assert.Equal(Color.FromBytes(0xDD, 0xEE, 0xFF, 0x20), p.Fog);
    }

    [Fact]
    public void The_shipped_palettes_load_cleanly_and_stay_dark_enough_for_white_blocks()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", PaletteFile.FILE));
        var (palettes, warnings) = Parse(text);

        Assert.Empty(warnings);
        Assert.True(palettes.Length >= 6);
        // Compares the six pairs among the first four palettes. Two may share one gradient colour,
        // but not both.
        for (int i = 0; i < 4; i++)
            for (int j = i + 1; j < 4; j++)
                Assert.False(palettes[i].color1 == palettes[j].color1 && palettes[i].color2 == palettes[j].color2, $"palettes {i} and {j} look alike");
        float fogAlpha = palettes[0].Fog.A;
        foreach (var p in palettes)
        {
            // White blocks and a white dot need the gradient to stay dark at both ends.
            Assert.True(Luminance(p.color1) < 0.2f && Luminance(p.color2) < 0.2f, $"{p.color1} / {p.color2} too bright");
            Assert.Equal(fogAlpha, p.Fog.A);
        }
    }

    /// <summary>
    /// Relative luminance, from 0 for black to 1 for white. Lin undoes the sRGB curve first, so a
    /// mid grey of 0.5 counts as about 0.214 and would already miss the 0.2 limit.
    /// </summary>
    private static float Luminance(Color c) => 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
    private static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    [Fact]
    public void A_missing_file_is_reported_and_the_built_in_palette_is_used()
    {
        using var host = new HeadlessHost(assetsDirectory: GameHarness.NewDataDirectory());
        var palettes = PaletteFile.Load(host.Engine);
        Assert.Single(palettes);
        Assert.True(host.Logged("palettes.json: not found", LogLevel.Warning));
    }
}
