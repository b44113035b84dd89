/*
 * Collects shapes as closed polygons, flattening curves into short straight pieces as they are
 * added. Points pass through Transform and gather in one open contour; Close gives that contour a
 * common direction and moves it to Contours, which SvgDrawing reads. The shape helpers are built
 * on these same calls, and most methods return the path itself so that calls can be chained.
 * Direction matters because a non-zero fill joins contours that turn the same way and cuts out
 * those that turn the other way.
 */
using System.Numerics;

namespace Tarneeb.Desktop;

/// <summary>
/// A set of closed contours in drawing units (y down). Contours added through the shape helpers are
/// oriented the same way, so a non-zero fill is their union; <see cref="AddHole"/> reverses one.
/// </summary>
public sealed class Path
{
    /// <summary>
    /// Holds finished contours, already transformed and without a repeated closing point; the
    /// points still in open are not visible here until Close.
    /// </summary>
    internal readonly List<Vector2[]> Contours = [];
    private List<Vector2>? open;

    /// <summary>Applied to every point as it is added; lets a shape be built in its own unit box.</summary>
    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    /// <summary>
    /// The transform is baked in at this moment, so changing Transform later affects only points
    /// added afterwards.
    /// </summary>
    private Vector2 P(float x, float y) => Vector2.Transform(new Vector2(x, y), Transform);

    public Path MoveTo(float x, float y)
    {
        // Finishes the previous contour first, so starting a new one does not lose it.
        Close();
        open = [P(x, y)];
        return this;
    }

    public Path LineTo(float x, float y)
    {
        (open ??= []).Add(P(x, y));
        return this;
    }

    public Path QuadTo(float cx, float cy, float x, float y)
    {
        // A curve continues from the last point, so MoveTo or LineTo must have come first; after
        // Close there is no open contour and this throws. The point is already transformed and
        // must not go through P again.
        var p0 = open![^1];
        var c = P(cx, cy);
        var p1 = P(x, y);
        int n = Steps(p0, c, p1);
        for (int i = 1; i <= n; i++)
        {
            // Starts at i = 1 because p0 is already in the list, and ends at t = 1, which lands on
            // p1.
            float t = i / (float)n, u = 1 - t;
            open.Add(u * u * p0 + 2 * u * t * c + t * t * p1);
        }
        return this;
    }

    public Path CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        var p0 = open![^1];
        var c1 = P(c1x, c1y);
        var c2 = P(c2x, c2y);
        var p1 = P(x, y);
        // As in QuadTo, the piece count comes from the transformed control points, so a shape
        // built in a small unit box and scaled up still gets enough pieces.
        int n = Steps(p0, c1, c2, p1);
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            open.Add(u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p1);
        }
        return this;
    }

    /// <summary>Ends the open contour; it is oriented like every other outer contour.</summary>
    public Path Close() => CloseAs(false);

    private Path CloseAs(bool hole)
    {
        // Fewer than three points enclose no area, so such a contour is dropped silently.
        if (open is { Count: >= 3 })
        {
            var pts = open.ToArray();
            // An outer contour must have a positive SignedArea; one wound the other way is
            // reversed, so callers may list points in either direction.
            if ((SignedArea(pts) < 0) != hole) Array.Reverse(pts);
            Contours.Add(pts);
        }
        open = null;
        return this;
    }

    public Path AddPolygon(params Vector2[] points)
    {
        // Needs at least one point; fewer than three leave no contour behind.
        MoveTo(points[0].X, points[0].Y);
        for (int i = 1; i < points.Length; i++) LineTo(points[i].X, points[i].Y);
        return Close();
    }

    public Path AddEllipse(float cx, float cy, float rx, float ry)
    {
        // Uses about 1.2 segments per unit of the larger radius after scaling, within 32 to 256. A
        // circle of radius 44 with no transform gets 52.
        int n = Math.Clamp((int)(MathF.Max(rx, ry) * Scale() * 1.2f), 32, 256);
        MoveTo(cx + rx, cy);
        for (int i = 1; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            LineTo(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return Close();
    }

    public Path AddCircle(float cx, float cy, float r) => AddEllipse(cx, cy, r, r);

    public Path AddRoundRect(float x, float y, float w, float h, float r)
    {
        // Caps the corner at half the shorter side, so that opposite corners cannot overlap.
        r = MathF.Min(r, MathF.Min(w, h) / 2);
        const float k = 0.5523f;
        MoveTo(x + r, y);
        LineTo(x + w - r, y);
        CubicTo(x + w - r + r * k, y, x + w, y + r - r * k, x + w, y + r);
        LineTo(x + w, y + h - r);
        CubicTo(x + w, y + h - r + r * k, x + w - r + r * k, y + h, x + w - r, y + h);
        LineTo(x + r, y + h);
        CubicTo(x + r - r * k, y + h, x, y + h - r + r * k, x, y + h - r);
        LineTo(x, y + r);
        CubicTo(x, y + r - r * k, x + r - r * k, y, x + r, y);
        return Close();
    }

    public Path AddRect(float x, float y, float w, float h) =>
        AddPolygon(new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h));

    /// <summary>Adds the contours of another path, reversed: cut out of a non-zero fill.</summary>
    public Path AddHole(Path other)
    {
        Close();
        foreach (var c in other.Contours)
        {
            var pts = c.Select(p => Vector2.Transform(p, Transform)).ToArray();
            // Measured after the transform, because a mirroring one flips the sign. The negative
            // direction cancels an outer contour's winding, 1 - 1 = 0, which leaves the area
            // unfilled.
            if (SignedArea(pts) > 0) Array.Reverse(pts);
            Contours.Add(pts);
        }
        return this;
    }

    /// <summary>Adds the contours of another path through this path's transform.</summary>
    public Path Add(Path other)
    {
        // Finishes this path's own open contour; an open contour in the other path is not copied,
        // as only its Contours are read.
        Close();
        foreach (var c in other.Contours)
        {
            var pts = c.Select(p => Vector2.Transform(p, Transform)).ToArray();
            if (SignedArea(pts) < 0) Array.Reverse(pts);
            Contours.Add(pts);
        }
        return this;
    }

    /// <summary>A stroke along the points: one quad per segment and round joins, all oriented alike.</summary>
    public Path AddStroke(IReadOnlyList<Vector2> points, float width, bool closed = false)
    {
        float h = width / 2;
        int n = points.Count;
        // A closed stroke has one more segment, from the last point back to the first, which the
        // modulo below supplies.
        int segments = closed ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            var d = b - a;
            // Coinciding points have no direction, and normalising a zero vector would put NaN
            // into the contour.
            if (d.LengthSquared() < 1e-12f) continue;
            var nrm = Vector2.Normalize(new Vector2(-d.Y, d.X)) * h;
            AddPolygon(a + nrm, b + nrm, b - nrm, a - nrm);
        }
        // Circles at the end points also give an open stroke round caps, and a single point
        // becomes a dot.
        for (int i = 0; i < n; i++) AddCircle(points[i].X, points[i].Y, h);
        return this;
    }

    public Path AddLine(float x0, float y0, float x1, float y1, float width) =>
        AddStroke([new Vector2(x0, y0), new Vector2(x1, y1)], width);

    /// <summary>
    /// The square root of the area factor gives an average length factor: scaling by 2 and 8 counts
    /// as 4. The absolute value keeps mirrored transforms valid.
    /// </summary>
    private float Scale() => MathF.Sqrt(MathF.Abs(Transform.GetDeterminant()));

    private static int Steps(params Vector2[] pts)
    {
        // The control polygon is at least as long as the curve, so its length serves as a cheap
        // upper estimate: roughly one piece per unit, within 8 to 96.
        float len = 0;
        for (int i = 1; i < pts.Length; i++) len += Vector2.Distance(pts[i - 1], pts[i]);
        return Math.Clamp((int)len, 8, 96);
    }

    internal static float SignedArea(Vector2[] pts)
    {
        // Positive means clockwise on screen, with y down: the unit square (0,0), (1,0), (1,1),
        // (0,1) gives 1. The loop starts with j at the last point, so the closing edge is counted.
        float a = 0;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            a += (pts[j].X - pts[i].X) * (pts[j].Y + pts[i].Y);
        return a / 2;
    }
}
