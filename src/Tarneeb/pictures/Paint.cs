/*
 * Supplies the colour of a fill at a point, as one flat colour or as a gradient. Linear and Radial
 * build paints that turn a point into a position along their stops, and the shared Ramp turns that
 * position into a colour. SvgDrawing reads the ends, centre and stops of the same paints to write
 * them as SVG gradients.
 */
using System.Numerics;

namespace Tarneeb.Desktop;

/// <summary>What a fill puts down at a point: a colour, straight (not premultiplied) RGBA 0..1.</summary>
public abstract class Paint
{
    public abstract Vector4 At(float x, float y);

    public virtual bool IsSolid => false;

    /// <summary>
    /// Lets a plain Vector4 be passed where a Paint is expected, as MedalPainter does for its
    /// ribbon stripes.
    /// </summary>
    public static implicit operator Paint(Vector4 colour) => new SolidPaint(colour);

    /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
    public static Vector4 Hex(string hex, float alpha = 1)
    {
        // Each channel is two hex digits over 255, so "c8" gives 200 / 255, about 0.78. With eight
        // digits the last two win over the alpha argument; fewer than six digits throw.
        var s = hex.TrimStart('#');
        float C(int i) => Convert.ToInt32(s.Substring(i, 2), 16) / 255f;
        return new Vector4(C(0), C(2), C(4), s.Length >= 8 ? C(6) : alpha);
    }

    /// <summary>
    /// Clamping t keeps the result between a and b; alpha is blended like the other channels.
    /// </summary>
    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => a + (b - a) * Math.Clamp(t, 0, 1);

    public static Paint Linear(Vector2 from, Vector2 to, params (float at, Vector4 colour)[] stops) =>
        new LinearPaint(from, to, stops);

    public static Paint Radial(Vector2 centre, float radius, params (float at, Vector4 colour)[] stops) =>
        new RadialPaint(centre, radius, stops);

    /// <summary>
    /// Needs at least one stop, in ascending order. Positions outside the stops take the nearest
    /// end colour. With stops at 0, 0.45 and 1, t = 0.225 gives an even mix of the first two.
    /// </summary>
    internal static Vector4 Ramp((float at, Vector4 colour)[] stops, float t)
    {
        if (t <= stops[0].at) return stops[0].colour;
        for (int i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].at)
            {
                var (a0, c0) = stops[i - 1];
                var (a1, c1) = stops[i];
                return Mix(c0, c1, (t - a0) / MathF.Max(1e-6f, a1 - a0));
            }
        }
        return stops[^1].colour;
    }
}

public sealed class SolidPaint(Vector4 colour) : Paint
{
    public Vector4 Colour { get; } = colour;
    public override bool IsSolid => true;
    public override Vector4 At(float x, float y) => Colour;
}

public sealed class LinearPaint(Vector2 from, Vector2 to, (float at, Vector4 colour)[] stops) : Paint
{
    public Vector2 From => from;
    public Vector2 To => to;
    public IReadOnlyList<(float at, Vector4 colour)> Stops => stops;

    /// <summary>
    /// The axis divided by its squared length, so one dot product in At gives 0 at from and 1 at
    /// to. For an axis of (88, 88), the offset (44, 44) gives 7744 / 15488 = 0.5. Coinciding ends
    /// give 0 everywhere instead of dividing by zero.
    /// </summary>
    private readonly Vector2 dir = (to - from) / MathF.Max(1e-6f, (to - from).LengthSquared());

    public override Vector4 At(float x, float y) => Ramp(stops, Vector2.Dot(new Vector2(x, y) - from, dir));
}

public sealed class RadialPaint(Vector2 centre, float radius, (float at, Vector4 colour)[] stops) : Paint
{
    public Vector2 Centre => centre;
    public float Radius => radius;
    public IReadOnlyList<(float at, Vector4 colour)> Stops => stops;

    public override Vector4 At(float x, float y) => Ramp(stops, Vector2.Distance(new Vector2(x, y), centre) / radius);
}
