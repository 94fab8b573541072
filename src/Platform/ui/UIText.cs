using System.Numerics;

namespace Lumora.Platform;

/// <summary>Placement of each line inside a <see cref="UIText"/>'s rect.</summary>
public enum HorizontalAlign { Left, Center, Right }

/// <summary>Placement of the block of lines inside a <see cref="UIText"/>'s rect.</summary>
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// Text laid out inside its rect. <see cref="FontSize"/> is the line height in reference pixels. Lines
/// break at '\n' and, with <see cref="WordWrap"/>, between words where a line would overflow the rect's
/// width (a word longer than the width is broken). Text may overflow the rect vertically. Lines are
/// re-measured only when the text, size, wrap width or canvas scale change. Unlike images, text does not
/// catch the pointer unless <see cref="UIGraphic.RaycastTarget"/> is set.
/// </summary>
public sealed class UIText : UIGraphic
{
    public string Text = "";
    public float FontSize = 32f;
    public HorizontalAlign Alignment = HorizontalAlign.Center;
    public VerticalAlign VerticalAlignment = VerticalAlign.Middle;
    public bool WordWrap = true;
    /// <summary>Without word wrap, a line wider than the rect is drawn smaller until it fits (never larger than authored).</summary>
    public bool ShrinkToFit;
    /// <summary>Keeps its authored size when the canvas draws its text larger (a logo laid out with art around it).</summary>
    public bool IgnoreTextScale;
    /// <summary>With <see cref="ShrinkToFit"/>, the set whose members all draw at the size the tightest one fits.</summary>
    public TextFitGroup? FitGroup;
    /// <summary>Line advance as a multiple of <see cref="FontSize"/>.</summary>
    public float LineSpacing = 1.15f;
    public bool Shadow;
    public Color ShadowColor = new(0f, 0f, 0f, 0.6f);
    /// <summary>Shadow offset in reference pixels, y down.</summary>
    public Vector2 ShadowOffset = new(2f, 2f);

    private readonly List<string> lines = new();
    private readonly List<float> lineWidths = new();
    private string? laidText;
    private float laidSize = -1f, laidWidth = -1f;
    private bool laidWrap;

    public UIText() { RaycastTarget = false; }

    /// <summary>Lines from the latest layout (for tests and measuring); do not keep.</summary>
    public IReadOnlyList<string> Lines => lines;

    protected internal override void DrawGraphic(IRenderBackend b, in UIDrawContext ctx)
    {
        if (string.IsNullOrEmpty(Text)) return;
        // Wrap in unscaled screen pixels so a scale animation does not re-wrap every frame.
        var r = ctx.Rect;
        float canvasScale = ctx.CanvasScale;
        if (canvasScale <= 0f || ctx.Scale.X == 0f || ctx.Scale.Y == 0f) return;
        float localX = MathF.Abs(ctx.Scale.X) / canvasScale, localY = MathF.Abs(ctx.Scale.Y) / canvasScale;
        float textScale = IgnoreTextScale ? 1f : ctx.TextScale;
        float basePx = FontSize * canvasScale * textScale;
        if (basePx < 0.5f) return;
        EnsureLines(b, basePx, r.Width / localX);
        // A single line that no longer fits is drawn smaller: down to fit with ShrinkToFit, or, when only the
        // canvas's larger text pushed it out, back towards its authored size.
        if (!WordWrap && r.Width > 0f && (ShrinkToFit || textScale > 1f))
        {
            float widest = 0f;
            for (int i = 0; i < lineWidths.Count; i++) widest = MathF.Max(widest, lineWidths[i]);
            float room = r.Width / localX;
            float need = widest > room ? room / widest : 1f;
            if (ShrinkToFit && FitGroup != null)
            {
                FitGroup.Report(this, need);
                need = FitGroup.Scale;
            }
            if (need < 1f)
            {
                float fitted = basePx * need;
                if (!ShrinkToFit) fitted = MathF.Max(fitted, FontSize * canvasScale);
                if (fitted < basePx)
                {
                    basePx = fitted;
                    EnsureLines(b, basePx, room);
                }
            }
        }
        var color = ctx.Apply(Color);
        if (color.A <= 0f) return;

        float px = basePx * localY;
        float advance = px * LineSpacing;
        float total = lines.Count == 0 ? 0f : px + advance * (lines.Count - 1);
        float y = VerticalAlignment switch
        {
            VerticalAlign.Top => r.Y,
            VerticalAlign.Bottom => r.YMax - total,
            _ => r.Y + (r.Height - total) * 0.5f,
        };
        Color shadow = default;
        Vector2 shadowOffset = default;
        if (Shadow)
        {
            shadow = ctx.Apply(ShadowColor);
            shadowOffset = new Vector2(ShadowOffset.X * ctx.Scale.X, ShadowOffset.Y * ctx.Scale.Y);
        }
        for (int i = 0; i < lines.Count; i++, y += advance)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float w = lineWidths[i] * localY;
            float x = Alignment switch
            {
                HorizontalAlign.Left => r.X,
                HorizontalAlign.Right => r.XMax - w,
                _ => r.X + (r.Width - w) * 0.5f,
            };
            var pos = new Vector2(x, y);
            if (Shadow && shadow.A > 0f) b.DrawText(line, pos + shadowOffset, px, shadow);
            b.DrawText(line, pos, px, color);
        }
    }

    private void EnsureLines(IRenderBackend b, float px, float width)
    {
        if (laidText == Text && laidSize == px && laidWrap == WordWrap && (!WordWrap || laidWidth == width)) return;
        laidText = Text;
        laidSize = px;
        laidWidth = width;
        laidWrap = WordWrap;
        lines.Clear();
        lineWidths.Clear();
        var text = Text;
        int start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            if (start == 0 && nl < 0) AddParagraph(b, text, px, width, whole: true, 0, end);
            else AddParagraph(b, text, px, width, whole: false, start, end);
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    private void AddParagraph(IRenderBackend b, string text, float px, float width, bool whole, int from, int to)
    {
        if (to <= from) { AddLine(b, "", px); return; }
        if (!WordWrap || width <= 0f)
        {
            AddLine(b, whole ? text : text.Substring(from, to - from), px);
            return;
        }
        if (whole && Measure(b, text, px) <= width) { AddLine(b, text, px); return; }

        int lineStart = from;
        while (lineStart < to)
        {
            while (lineStart < to && text[lineStart] == ' ') lineStart++;
            if (lineStart >= to) break;
            int fitEnd = -1;      // end of the longest run of whole words that fits
            int scan = lineStart;
            while (scan < to)
            {
                int wordEnd = scan;
                while (wordEnd < to && text[wordEnd] != ' ') wordEnd++;
                if (Measure(b, text.Substring(lineStart, wordEnd - lineStart), px) > width) break;
                fitEnd = wordEnd;
                scan = wordEnd;
                while (scan < to && text[scan] == ' ') scan++;
            }
            if (fitEnd < 0) fitEnd = BreakLongWord(b, text, px, width, lineStart, to);
            AddLine(b, text.Substring(lineStart, fitEnd - lineStart), px);
            lineStart = fitEnd;
        }
    }

    /// <summary>The end of the longest prefix of a word that fits (at least one character).</summary>
    private static int BreakLongWord(IRenderBackend b, string text, float px, float width, int start, int to)
    {
        int end = start + 1;
        while (end < to && text[end] != ' ' && Measure(b, text.Substring(start, end + 1 - start), px) <= width) end++;
        return end;
    }

    // A no-break space holds two words on one line (a number and its unit) and is drawn as a plain space.
    public const char NO_BREAK_SPACE = '\u00A0';

    private static float Measure(IRenderBackend b, string text, float px) => b.MeasureText(text.Replace(NO_BREAK_SPACE, ' '), px).X;

    private void AddLine(IRenderBackend b, string line, float px)
    {
        line = line.Replace(NO_BREAK_SPACE, ' ');
        lines.Add(line);
        lineWidths.Add(line.Length == 0 ? 0f : b.MeasureText(line, px).X);
    }
}
