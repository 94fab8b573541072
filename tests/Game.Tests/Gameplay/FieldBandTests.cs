/*
 * Holds charts and the running game to the limits that FieldBand defines for the strip at the top
 * of the screen. The first class runs its checks over each chart in the assets folder and expects
 * no warning. The second feeds it one-item charts lying on either side of a limit, which shows
 * that the warnings do appear and where they point. The third opens real scenes and compares the
 * drawn band and the camera with the same constants, so that a chart passing the rules also fits
 * what the player sees.
 */
using System.Numerics;
using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Gameplay;

/// <summary>The HUD band and the messages on every shipped chart.</summary>
public class FieldBandTests
{
    /// <summary>
    /// The cases come from the folder itself, so a chart added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Shipped()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "charts"), "*.json").Order())
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    private static string ChartPath(string name) => Path.Combine(AppContext.BaseDirectory, "assets", "charts", name + ".json");

    [Theory]
    [MemberData(nameof(Shipped))]
    public void No_item_of_a_shipped_chart_starts_under_the_hud_band(string name)
    {
        var doc = ChartDocumentOf(name);
        Assert.Empty(ChartChecks.Find(doc, name));
        Assert.Empty(FieldBand.Warnings(doc, name));
        // BandProblem judges a loaded item, while the two checks above take the document, so the
        // file is read a second time. A chart with no advanced part has no items and passes the
        // loop.
        var chart = ChartFile.Load(ChartPath(name), ChartDocument.BLOCK_TEMPLATES);
        foreach (var item in chart.Advanced?.Items ?? [])
            Assert.Null(FieldBand.BandProblem(item));
    }

    [Theory]
    [MemberData(nameof(Shipped))]
    public void No_hazard_of_a_shipped_chart_crosses_a_message_while_it_shows(string name)
    {
        var chart = ChartFile.Load(ChartPath(name), ChartDocument.BLOCK_TEMPLATES);
        Assert.Empty(FieldBand.MessageWarnings(chart, name));
    }

    private static ChartDocument ChartDocumentOf(string name) => ChartReader.Load(ChartPath(name));
}

/// <summary>
/// Each case has a single item, so a warning can only stem from it and must carry index 0.
/// </summary>
public class FieldBandRuleTests
{
    /// <summary>
    /// At tempo 120 a beat lasts 0.5 s, so an item of order 6 strikes at 3 s. Items and messages
    /// are pasted in as raw JSON.
    /// </summary>
    private static string ChartText(string items, string messages = "") =>
        $"{{ \"Tempo\": 120, \"Rows\": [], \"Messages\": [ {messages} ], \"Advanced\": {{ \"Items\": [ {items} ] }} }}";

    /// <summary>
    /// The cases come in pairs around a limit that depends on the template: a burst passes at
    /// height 3.6 and not at 3.8, a laser at 4.4 and not at 4.5. Size counts too, as the circle at
    /// 3.7 is warned about only with a MaxScale of 2, and a bullet field is caught by its upper
    /// bound even when the lower one is well clear.
    /// </summary>
    [Theory]
    // item, whether it starts under the HUD band
    [InlineData("{ \"Order\": 8, \"PreparingTime\": 2, \"Template\": \"Burst\", \"Position\": [0, 3.6], \"NumberOfBullets\": 4, \"BulletSpeed\": 2 }", false)]
    [InlineData("{ \"Order\": 8, \"PreparingTime\": 2, \"Template\": \"Burst\", \"Position\": [0, 3.8], \"NumberOfBullets\": 4, \"BulletSpeed\": 2 }", true)]
    [InlineData("{ \"Order\": 8, \"PreparingTime\": 2, \"Template\": \"Laser\", \"Position\": [1, 4.4], \"Angles\": 0 }", false)]
    [InlineData("{ \"Order\": 8, \"PreparingTime\": 2, \"Template\": \"Laser\", \"Position\": [1, 4.5], \"Angles\": 0 }", true)]
    [InlineData("{ \"Order\": 8, \"PreparingTime\": 2, \"Template\": \"CircleField\", \"NumberOfCircles\": 1, \"RandomPosition\": false, \"Positions\": [[0, 3.7]] }", false)]
    [InlineData("{ \"Order\": 8, \"PreparingTime\": 2, \"Template\": \"CircleField\", \"NumberOfCircles\": 1, \"MaxScale\": 2, \"RandomPosition\": false, \"Positions\": [[0, 3.7]] }", true)]
    [InlineData("{ \"Order\": 8, \"PreparingTime\": 2, \"Template\": \"BulletField\", \"SpawnRate\": 1, \"Number\": 1, \"Lifetime\": 4, \"BulletSpeed\": 2, \"MinBound\": [-2, 4.4], \"MaxBound\": [2, 4.4] }", false)]
    [InlineData("{ \"Order\": 8, \"PreparingTime\": 2, \"Template\": \"BulletField\", \"SpawnRate\": 1, \"Number\": 1, \"Lifetime\": 4, \"BulletSpeed\": 2, \"MinBound\": [-2, 3], \"MaxBound\": [2, 4.6] }", true)]
    public void An_item_reaching_into_the_hud_band_is_warned_about_on_its_position(string item, bool under)
    {
        var doc = ChartReader.Parse(ChartText(item), "band.json");
        var warnings = FieldBand.Warnings(doc, "band.json");
        if (!under) { Assert.Empty(warnings); return; }
        var warning = Assert.Single(warnings);
        // The place names Position for every template, even for a bullet field, whose area is
        // given by MinBound and MaxBound.
        Assert.Equal((ChartPart.Item, 0, "Position"), (warning.Place.Part, warning.Place.Index, warning.Place.Field));
        Assert.Contains("under the HUD band", warning.Message);
    }

    /// <summary>
    /// Near-twins isolate what decides. Two single-bullet bursts differ only in speed, 5 against
    /// 0.5, and the slow bullet does not get to the message in time; two lasers at height -2 differ
    /// in angle, and only the upright beam meets the text; the laser of order 20 strikes at 10 s,
    /// long after the message has gone; the two bullet fields differ only in starting height.
    /// </summary>
    [Theory]
    // item, whether it crosses the message shown on beat 4 (2 s to 4.4 s at 120 beats a minute)
    [InlineData("{ \"Order\": 6, \"PreparingTime\": 2, \"Template\": \"Burst\", \"Position\": [0.5, 3], \"NumberOfBullets\": 1, \"BulletSpeed\": 0 }", true)]
    [InlineData("{ \"Order\": 6, \"PreparingTime\": 2, \"Template\": \"Burst\", \"Position\": [0, -3], \"NumberOfBullets\": 2, \"DeltaAngles\": 90, \"BulletSpeed\": 3 }", false)]
    [InlineData("{ \"Order\": 6, \"PreparingTime\": 2, \"Template\": \"Burst\", \"Position\": [0, -3], \"NumberOfBullets\": 1, \"BulletSpeed\": 5 }", true)]
    [InlineData("{ \"Order\": 6, \"PreparingTime\": 2, \"Template\": \"Burst\", \"Position\": [0, -3], \"NumberOfBullets\": 1, \"BulletSpeed\": 0.5 }", false)]
    [InlineData("{ \"Order\": 6, \"PreparingTime\": 4, \"Template\": \"Laser\", \"Position\": [0.5, -2], \"Angles\": 0 }", true)]
    [InlineData("{ \"Order\": 6, \"PreparingTime\": 4, \"Template\": \"Laser\", \"Position\": [0, -2], \"Angles\": 90 }", false)]
    [InlineData("{ \"Order\": 20, \"PreparingTime\": 4, \"Template\": \"Laser\", \"Position\": [0.5, -2], \"Angles\": 0 }", false)]
    [InlineData("{ \"Order\": 2, \"PreparingTime\": 0, \"Template\": \"BulletField\", \"SpawnRate\": 1, \"Number\": 1, \"Lifetime\": 8, \"BulletSpeed\": 2, \"MinAngle\": 172, \"MaxAngle\": 188, \"MinBound\": [-2, 4], \"MaxBound\": [2, 4] }", true)]
    [InlineData("{ \"Order\": 2, \"PreparingTime\": 0, \"Template\": \"BulletField\", \"SpawnRate\": 1, \"Number\": 1, \"Lifetime\": 8, \"BulletSpeed\": 2, \"MinAngle\": 172, \"MaxAngle\": 188, \"MinBound\": [-2, 2], \"MaxBound\": [2, 2] }", false)]
    public void A_message_an_item_is_announced_or_strikes_over_while_it_shows_is_warned_about(string item, bool crossed)
    {
        var text = ChartText(item, "{ \"AppearAtOrder\": 4, \"Text\": \"Mind the gap\" }");
        var chart = ChartFile.Parse(text, "msg.json", ChartDocument.BLOCK_TEMPLATES);
        // The rule is asked twice, on the loaded chart here and through the document's warnings
        // below, and both must agree.
        Assert.Equal(crossed, !FieldBand.MessageWarnings(chart, "msg.json").IsEmpty);

        var warnings = FieldBand.Warnings(ChartReader.Parse(text, "msg.json"), "msg.json");
        if (!crossed) { Assert.Empty(warnings); return; }
        var warning = Assert.Single(warnings);
        // The warning is placed on the message, not on the item; the item is named only in the
        // text. Being the single warning, it also shows that the item is clear of the HUD band.
        Assert.Equal((ChartPart.Message, 0, "AppearAtOrder"), (warning.Place.Part, warning.Place.Index, warning.Place.Field));
        Assert.Contains("advanced item 0", warning.Message);
    }
}

public class HudBandTests
{
    /// <summary>
    /// Takes the first active element of that name, passing over hidden ones, and throws if there
    /// is none.
    /// </summary>
    private static Rect RectOf(Lumora.Platform.Engine engine, string name)
    {
        var rects = new List<UIRect>();
        engine.FindAll(rects);
        return rects.First(r => r.Name == name && r.IsActiveAndEnabled).ScreenRect;
    }

    /// <summary>
    /// Allows half a pixel on each side for rounding: against a band starting at 0, a left edge at
    /// -0.4 passes and one at -0.6 fails.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(768, 1024, false)]
    [InlineData(540, 960, true)]
    public void Every_counter_and_button_of_the_hud_is_inside_its_band_and_the_band_stays_above_the_field(int width, int height, bool practice)
    {
        using var run = new RunHarness("kv07-unity", autopilot: false, width: width, height: height, firstTime: false);
        // Set before the scene opens, so that it opens as a practice run, where the restart button
        // is checked in place of the score.
        if (practice) Lumora.Runtime.Frame.GameContext.Of(run.Host.Engine).Practice = new PracticeSession("kv07-unity", 32f);
        run.Open();
        run.StartWithoutSteering();
        run.Host.StepSeconds(2);
        var engine = run.Host.Engine;

        var band = RectOf(engine, "Band");
        Assert.Equal((0f, 0f, (float)width), (band.X, band.Y, band.Width));
        // Screen rectangles count Y down from the top, while the viewport counts up from the
        // bottom, so this same lower edge is 1 - VIEW_FRACTION in the camera check below.
        Assert.Equal(FieldBand.VIEW_FRACTION * height, band.Height, 0.5f);
        var parts = new List<string> { "Progress", "Lives", "Pause" };
        parts.Add(practice ? PracticeContent.RESTART_BUTTON : "Score");
        foreach (var part in parts) Assert.True(Inside(RectOf(engine, part), band), $"{part} {RectOf(engine, part)} inside the band {band}");

        // Where the camera rests, the band's lower edge is above every place an item may start.
        var cam = engine.Rendering.MainCamera.Must();
        // The edge's world height moves with the camera, so the lowest camera position is what the
        // limit for items rests on.
        Assert.InRange(cam.Transform.Position.Y, FieldBand.CAMERA_LOWEST_Y - 0.01f, 10f);
        Assert.True(cam.ViewportToWorldPoint(new Vector2(0f, 1f - FieldBand.VIEW_FRACTION)).Y >= FieldBand.HUD_BAND_BOTTOM);
    }

    [Fact]
    public void However_low_the_dot_goes_the_camera_keeps_the_band_above_the_line_items_stay_under()
    {
        using var run = new RunHarness("kv15-pixel-comet", autopilot: false, songSeconds: 60f, firstTime: false);
        run.Open();
        run.StartWithoutSteering();
        var input = Persistent.Instance.InputHandler;
        // The drag below is meant to move the dot down, so it waits until vertical movement is on.
        run.Host.Until(() => input.VerticalMovement, 60 * 8, "the first item");
        var cam = run.Host.Engine.Rendering.MainCamera.Must();
        var dot = run.Controller.Must().Player;
        // Drag all the way down and hold there.
        for (int i = 0; i < 120; i++)
        {
            // Pointer Y grows downwards. The 120 frames of 20 pixels add up to 2400, and the band
            // is checked after each step, on the way down as well as at the end.
            var p = run.Host.Input.PointerPosition;
            run.Host.Input.MoveTo(p.X, p.Y + 20f);
            run.Host.Step();
            Assert.True(cam.ViewportToWorldPoint(new Vector2(0f, 1f - FieldBand.VIEW_FRACTION)).Y >= FieldBand.HUD_BAND_BOTTOM - 1e-3f, $"band at frame {i}");
        }
        // Without this the test could pass with a dot that never moved and a camera that never had
        // to follow.
        Assert.True(dot.Transform.Position.Y < -3f, $"the dot went down to {dot.Transform.Position.Y}");
    }
}
