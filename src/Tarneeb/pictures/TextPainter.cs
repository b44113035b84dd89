using Tarneeb.Shell;

namespace Tarneeb.Desktop;

/// <summary>Text drawn into a canvas with DejaVu Sans at the canvas's pixel size. Arabic is drawn
/// joined and from the right; a left-aligned Arabic paragraph keeps to the right edge of its width.</summary>
public static class TextPainter
{
    public enum Align { Left, Centre, Right }

    private static GlyphFont? FontFor(Canvas c, float size, bool bold) =>
        GlyphFont.Get(bold ? FontFiles.Bold : FontFiles.Regular, (int)MathF.Round(size * c.Scale));

    /// <summary>Width of the text in drawing units.</summary>
    public static float Measure(Canvas c, string text, float size, bool bold = true)
    {
        var f = FontFor(c, size, bold);
        return f == null ? 0 : f.Measure(ForScreen(text)) / c.Scale;
    }

    /// <summary>
    /// Draws one line with its baseline at y. Turned text is rotated half round about (x, y), the way
    /// the lower index of a playing card reads.
    /// </summary>
    public static void Draw(Canvas c, string text, float x, float y, float size, Paint paint,
        bool bold = true, Align align = Align.Left, bool turned = false, float opacity = 1)
    {
        var f = FontFor(c, size, bold);
        if (f == null) return;
        text = ForScreen(text);
        int width = f.Measure(text);
        int px = (int)MathF.Round(x * c.Scale) - align switch
        {
            Align.Centre => width / 2,
            Align.Right => width,
            _ => 0,
        };
        int baseline = (int)MathF.Round(y * c.Scale);
        (int, int)? pivot = turned ? (2 * (int)MathF.Round(x * c.Scale), 2 * baseline) : null;
        int top = baseline - f.Baseline;
        foreach (var rune in text.EnumerateRunes())
        {
            if (!f.TryGet(rune.Value, out var g)) continue;
            c.BlendMask(g.Mask, g.Width, g.Height, px + g.OffsetX, top + g.OffsetY, paint, opacity, pivot);
            px += g.Advance;
        }
    }

    /// <summary>Words wrapped to a width; returns the y below the last line.</summary>
    public static float DrawWrapped(Canvas c, string text, float x, float y, float width, float size, Paint paint,
        bool bold = false, float lineHeight = 1.35f, Align align = Align.Left)
    {
        if (align == Align.Left && BidiText.IsRightToLeftLine(text)) align = Align.Right;
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Measure(c, candidate, size, bold) > width)
            {
                Draw(c, line, Anchor(x, width, align), y, size, paint, bold, align);
                y += size * lineHeight;
                line = word;
            }
            else
            {
                line = candidate;
            }
        }
        if (line.Length > 0)
        {
            Draw(c, line, Anchor(x, width, align), y, size, paint, bold, align);
            y += size * lineHeight;
        }
        return y;
    }

    private static string ForScreen(string text) => ArabicShaper.HasArabic(text) ? Localizer.ForScreen(text) : text;

    private static float Anchor(float x, float width, Align align) => align switch
    {
        Align.Centre => x + width / 2,
        Align.Right => x + width,
        _ => x,
    };
}
