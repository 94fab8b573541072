/*
 * Checks which of a gradient background's two colours is painted at the top and which at the
 * bottom, judged by what reaches the render backend. The scene is built in a lambda and run on a
 * headless host whose backend is replaced by a probe. Each step draws the gradient again and
 * overwrites the recorded pair, so a colour change can be asserted only after a further step.
 */
using System.Numerics;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Presentation;

public class GradientBackgroundTests
{
    /// <summary>Remembers the colours of the last gradient drawn.</summary>
    private sealed class GradientProbe : IRenderBackend
    {
        public Color Top, Bottom;
        public int Width => 540;
        public int Height => 960;
        /// <summary>
        /// The one draw call that records anything. The other members are empty or return fixed
        /// values, just enough to satisfy the interface.
        /// </summary>
        public void DrawGradientRect(Rect rect, Color top, Color bottom) { Top = top; Bottom = bottom; }
        public void BeginFrame(Color clear) { }
        public void DrawRect(Vector2 center, Vector2 size, float rotation, Color color) { }
        public void DrawRoundedRect(Rect rect, float radius, Color color) { }
        public void DrawRoundedRectOutline(Rect rect, float radius, float thickness, Color color) { }
        public void DrawCircle(Vector2 center, float radius, Color color) { }
        public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) { }
        public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
        public void DrawRound(RoundTexture texture, Vector2 center, float radius, Color color, int group) { }
        public void DrawLine(Vector2 a, Vector2 b, float width, Color color) { }
        public void DrawText(string text, Vector2 position, float size, Color color) { }
        public Vector2 MeasureText(string text, float size) => Vector2.Zero;
        public void BeginClip(Rect rect) { }
        public void EndClip() { }
        public void EndFrame() { }
        public bool SaveScreenshot(string path) => false;
    }

    [Fact]
    public void Color1_paints_the_top_and_color2_the_bottom_and_SetColor_takes_the_bottom_first()
    {
        // Held in a local because the host draws into this same instance and the assertions read
        // it back.
        var probe = new GradientProbe();
        var catalog = new SceneCatalog();
        catalog.Register("Menu", s =>
        {
            var canvas = new GameObject(s.Engine, "Canvas").AddComponent<Canvas>();
            var rect = UIRect.Create(canvas.GameObject, "Backdrop").Stretch();
            var bg = rect.GameObject.AddComponent<GradientBackground>();
            bg.img = rect.GameObject.AddComponent<UIGradient>();
            bg.color1 = new Color(1, 0, 0);
            bg.color2 = new Color(0, 0, 1);
        });
        using var host = new HeadlessHost(catalog, configure: c => c.Render = probe).Entered();
        host.Engine.Scenes.LoadScene("Menu");
        host.Step();
        Assert.Equal(new Color(1, 0, 0), probe.Top);
        Assert.Equal(new Color(0, 0, 1), probe.Bottom);

        // The arguments run opposite to color1 and color2: green, passed first, must arrive at the
        // bottom and white at the top. All the colours differ, so a swapped pair or a stale frame
        // fails the checks.
        host.Engine.FindFirst<GradientBackground>().Must().SetColor(new Color(0, 1, 0), Color.White);
        host.Step();
        Assert.Equal(Color.White, probe.Top);
        Assert.Equal(new Color(0, 1, 0), probe.Bottom);
    }
}
