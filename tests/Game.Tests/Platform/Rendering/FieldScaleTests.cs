using System.Numerics;
using Game.Tests.Platform.Core;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Rendering;

public class FieldScaleTests
{
    private const double BUDGET = 1.0 / 60;

    /// <summary>Feeds frames whose work is what a field costing <paramref name="fullCost"/> at full scale (its pixels, by the square of the scale) plus a fixed part takes.</summary>
    private static List<float> Settle(FieldScaler scaler, double fullCost, double fixedCost, int frames)
    {
        var scales = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            float s = scaler.Scale;
            scaler.Note(fixedCost + fullCost * s * s, BUDGET);
            scales.Add(scaler.Scale);
        }
        return scales;
    }

    [Theory]
    // Frames with room at full scale stay there.
    [InlineData(0.008, 0.002, 1.0, 1.0)]
    // A field twice too dear comes down to where it fits, and no further than it needs.
    [InlineData(0.030, 0.002, 0.6, 0.75)]
    // One that would not fit even at half scale stays at half.
    [InlineData(0.090, 0.004, 0.5, 0.5)]
    public void The_scale_settles_where_frames_fit(double fullCost, double fixedCost, double lowest, double highest)
    {
        var scaler = new FieldScaler();
        var scales = Settle(scaler, fullCost, fixedCost, 3000);
        float settled = scales[^1];
        Assert.InRange(settled, (float)lowest - 1e-4f, (float)highest + 1e-4f);
        // Settled means settled: the last thousand frames keep one scale or swing between two neighbours at most.
        var last = scales.Skip(2000).Distinct().ToList();
        Assert.True(last.Count <= 2, $"the scale kept moving: {string.Join(", ", last)}");
        int late = 0;
        foreach (float s in scales.Skip(2000)) if (fixedCost + fullCost * s * s > BUDGET) late++;
        if (fixedCost + fullCost * 0.25 < BUDGET) Assert.True(late <= 10, $"{late} late frames of the last thousand");
    }

    [Fact]
    public void Late_frames_bring_it_down_within_a_few_frames_and_room_brings_it_back_slowly()
    {
        var scaler = new FieldScaler();
        int frames = 0;
        while (scaler.Scale == 1f && frames < 10) { scaler.Note(0.030, BUDGET); frames++; }
        Assert.True(scaler.Scale < 1f, "two late frames in a row left the scale at full");
        Assert.True(frames <= 2);
        float down = scaler.Scale;
        Assert.True(down >= 0.85f - 1e-4f, $"one drop went all the way to {down}");
        for (int i = 0; i < 60; i++) scaler.Note(0.004, BUDGET);
        Assert.Equal(down, scaler.Scale);
        for (int i = 0; i < 2000; i++) scaler.Note(0.004, BUDGET);
        Assert.Equal(1f, scaler.Scale);
    }

    [Theory]
    // Late whatever the scale: the cost is not the field's.
    [InlineData(0.000, 0.025)]
    // Mostly not the field's: a quarter of the pixels would save under a twentieth of the work.
    [InlineData(0.001, 0.025)]
    public void A_drop_that_does_not_make_frames_cheaper_is_taken_back(double fullCost, double fixedCost)
    {
        var scaler = new FieldScaler();
        var scales = Settle(scaler, fullCost, fixedCost, 4000);
        double mean = scales.Skip(1000).Average();
        Assert.True(mean >= 0.97, $"the field was blurred for nothing: mean scale {mean:0.00}, lowest {scales.Min():0.00}");
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(-1.0)]
    public void Nonsense_times_change_nothing(double work)
    {
        var scaler = new FieldScaler();
        for (int i = 0; i < 50; i++) scaler.Note(work, BUDGET);
        Assert.Equal(1f, scaler.Scale);
    }

    private static HeadlessHost LabelledWorld()
    {
        var host = TestWorld.Host(("S", s =>
        {
            var cam = new GameObject(s.Engine, "Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            var shape = new GameObject(s.Engine, "Shape").AddComponent<ShapeRenderer>();
            shape.Shape = ShapeKind2D.Circle;
            var label = new GameObject(s.Engine, "Label").AddComponent<TextRenderer>();
            label.Text = "world words";
            label.SortingOrder = -5;
        }));
        host.Engine.Scenes.LoadScene("S");
        host.Step(2);
        return host;
    }

    [Theory]
    [InlineData(1f, false, 1f)]
    [InlineData(0.5f, false, 0.5f)]
    [InlineData(0.3f, false, 0.5f)]
    [InlineData(0.7f, true, 1f)]
    public void The_world_goes_through_a_field_at_the_scale_and_text_never_does(float setting, bool auto, float drawn)
    {
        using var host = LabelledWorld();
        var rendering = host.Engine.Rendering;
        rendering.RenderScale = setting;
        rendering.AutoScale = auto;
        host.Step();
        var backend = host.Renderer;
        Assert.Equal(drawn, backend.FieldScaleLastFrame, 4);
        Assert.Contains("world words", backend.TextsLastFrame);
        Assert.Equal(0, backend.TextsInFieldLastFrame);
    }

    [Fact]
    public void Auto_follows_the_frame_times_the_host_reports()
    {
        using var host = LabelledWorld();
        var rendering = host.Engine.Rendering;
        rendering.AutoScale = true;
        for (int i = 0; i < 4; i++) rendering.NoteFrameWork(0.040);
        host.Step();
        Assert.True(host.Renderer.FieldScaleLastFrame < 1f);
        Assert.Equal(rendering.FieldScale, host.Renderer.FieldScaleLastFrame);
        rendering.AutoScale = false;
        rendering.RenderScale = 1f;
        for (int i = 0; i < 4; i++) rendering.NoteFrameWork(0.040);
        host.Step();
        Assert.Equal(1f, host.Renderer.FieldScaleLastFrame);
    }
}
