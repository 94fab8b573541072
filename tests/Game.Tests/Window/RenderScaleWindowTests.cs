using Xunit;

namespace Game.Tests.Window;

/// <summary>The field drawn at half the view's pixels in a real window: upscaled into the same place, the right way up.</summary>
public class RenderScaleWindowTests
{
    private static PngImage Shot(string? xvfb, WindowGame.WorkFolder folder, int percent)
    {
        string data = Path.Combine(folder.Path, "data" + percent), shot = folder.Shot("scale" + percent);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), $"{{ \"ints\": {{ \"RenderScale\": {percent} }}, \"floats\": {{}}, \"strings\": {{}} }}");
        var run = WindowGame.RunGame(xvfb, WindowGame.FindGameAssembly(), folder.Path, shot, data, "--scene", "kv07-unity", "--autopilot", "--frames", "600");
        Assert.True(run.ExitCode == 0 && File.Exists(shot), $"exit code {run.ExitCode}\n--- stderr ---\n{run.Stderr}");
        return PngImage.Load(shot);
    }

    /// <summary>Mean difference per channel over a region, 0 to 255; <paramref name="flip"/> reads the second image upside down.</summary>
    private static double Difference(PngImage a, PngImage b, int x0, int x1, int y0, int y1, bool flip = false)
    {
        double sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = a[x, y];
                var q = b[x, flip ? b.Height - 1 - y : y];
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
            }
        return sum / (3.0 * (x1 - x0) * (y1 - y0));
    }

    [SkippableFact]
    public void At_half_scale_the_field_is_softer_but_in_place_and_the_lives_counter_is_as_sharp()
    {
        string? xvfb = WindowGame.RequireDisplay();
        using var folder = new WindowGame.WorkFolder();
        var full = Shot(xvfb, folder, 100);
        var half = Shot(xvfb, folder, 50);
        Assert.Equal((full.Width, full.Height), (half.Width, half.Height));
        int w = full.Width, h = full.Height;
        double whole = Difference(full, half, 0, w, 0, h);
        double flipped = Difference(full, half, 0, w, 0, h, flip: true);
        Assert.True(whole > 0.2, $"half scale drew the same picture ({whole:0.00})");
        Assert.True(whole < 6 && whole * 3 < flipped, $"half scale differs by {whole:0.00} a channel, upside down by {flipped:0.00}");
        // The lives counter's digit and heart, top left, drawn over the field at full resolution.
        int y0 = h / 30, y1 = h / 9;
        var (sharp, _, _) = WindowGame.BrightPixels(full, y0, y1);
        var (scaled, _, _) = WindowGame.BrightPixels(half, y0, y1);
        // Its white digit keeps every near-white pixel: drawn in the field it would be smeared into fewer.
        Assert.True(sharp > 20 && Math.Abs(scaled - sharp) <= sharp / 10, $"near-white pixels by the lives counter: {sharp} at full scale, {scaled} at half");
    }
}
