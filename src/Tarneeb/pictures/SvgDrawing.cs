/*
 * Writes fills as SVG text instead of pixels. Each Fill call appends one path element to body and,
 * for a gradient paint, a definition to defs; ToXml then joins the two into a document. Elements
 * keep the order of the calls, so later fills lie on top, as on a canvas.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tarneeb.Desktop;

/// <summary>
/// A drawing of fills written as SVG: each fill one path (its contours as the polygons our paths are
/// made of, non-zero rule), each gradient paint a gradient in drawing units.
/// </summary>
public sealed class SvgDrawing(float width, float height) : IFillSurface
{
    private readonly StringBuilder defs = new();
    private readonly StringBuilder body = new();
    /// <summary>
    /// Shared by linear and radial gradients, so ids are unique within one drawing; each gradient
    /// fill takes a new one, even when a paint is reused.
    /// </summary>
    private int gradients;

    public void Fill(Path path, Paint paint, float opacity = 1)
    {
        // Brings a contour still open into the drawing; this changes the caller's path.
        path.Close();
        if (path.Contours.Count == 0) return;
        var d = new StringBuilder();
        foreach (var contour in path.Contours)
        {
            // A triangle comes out as "M0 0L10 0L5 8Z". No fill rule is written because SVG's
            // default is non-zero, the rule Path orients its contours for.
            for (int i = 0; i < contour.Length; i++)
                d.Append(i == 0 ? 'M' : 'L').Append(N(contour[i].X)).Append(' ').Append(N(contour[i].Y));
            d.Append('Z');
        }
        body.Append("  <path d=\"").Append(d).Append("\" fill=\"").Append(FillOf(paint)).Append('"');
        // Hex drops alpha, so a translucent flat colour needs its own attribute; gradients carry
        // alpha in their stops. The opacity argument is written separately and multiplies with
        // either.
        if (paint is SolidPaint solid && solid.Colour.W < 1) body.Append(" fill-opacity=\"").Append(N(solid.Colour.W)).Append('"');
        if (opacity < 1) body.Append(" opacity=\"").Append(N(opacity)).Append('"');
        body.Append("/>\n");
    }

    private string FillOf(Paint paint)
    {
        switch (paint)
        {
            case SolidPaint solid:
                return Hex(solid.Colour);
            case LinearPaint linear:
                string lid = "g" + gradients++;
                // userSpaceOnUse makes the coordinates drawing units, like the path's own, rather
                // than fractions of the shape's bounding box.
                defs.Append($"    <linearGradient id=\"{lid}\" gradientUnits=\"userSpaceOnUse\" x1=\"{N(linear.From.X)}\" y1=\"{N(linear.From.Y)}\" x2=\"{N(linear.To.X)}\" y2=\"{N(linear.To.Y)}\">\n");
                Stops(linear.Stops);
                defs.Append("    </linearGradient>\n");
                return $"url(#{lid})";
            case RadialPaint radial:
                string rid = "g" + gradients++;
                defs.Append($"    <radialGradient id=\"{rid}\" gradientUnits=\"userSpaceOnUse\" cx=\"{N(radial.Centre.X)}\" cy=\"{N(radial.Centre.Y)}\" r=\"{N(radial.Radius)}\">\n");
                Stops(radial.Stops);
                defs.Append("    </radialGradient>\n");
                return $"url(#{rid})";
            default:
                // A new kind of Paint needs a case here before it can be written as SVG.
                throw new NotSupportedException($"a {paint.GetType().Name} has no SVG form");
        }
    }

    private void Stops(IReadOnlyList<(float at, Vector4 colour)> stops)
    {
        foreach (var (at, colour) in stops)
            defs.Append($"      <stop offset=\"{N(at)}\" stop-color=\"{Hex(colour)}\" stop-opacity=\"{N(colour.W)}\"/>\n");
    }

    public string ToXml()
    {
        var svg = new StringBuilder();
        svg.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{N(width)}\" height=\"{N(height)}\" viewBox=\"0 0 {N(width)} {N(height)}\">\n");
        // The builders are read but not cleared, so more fills may follow and ToXml can be called
        // again.
        if (defs.Length > 0) svg.Append("  <defs>\n").Append(defs).Append("  </defs>\n");
        svg.Append(body).Append("</svg>\n");
        return svg.ToString();
    }

    private static string Hex(Vector4 c)
    {
        // Clamped so that each channel fits two hex digits: 0.5 gives 127.5, rounded to 128,
        // written "80".
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * 255);
        return string.Create(CultureInfo.InvariantCulture, $"#{B(c.X):x2}{B(c.Y):x2}{B(c.Z):x2}");
    }

    /// <summary>
    /// Two decimals keep the text short, and the invariant culture guarantees a point as decimal
    /// separator, since SVG would read a comma as a break between numbers.
    /// </summary>
    private static string N(float v) => MathF.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);
}
