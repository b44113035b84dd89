/*
 * Draws the rating star in white and greys, so that a tint multiplied over it keeps its shading.
 */
using System.Numerics;

namespace Tarneeb.Desktop;

/// <summary>The shell panels' own pictures: the rating star, white so that its tint is its colour.</summary>
public static class ShellPainter
{
    public const float StarSize = 64;

    public static Canvas Star(float scale)
    {
        var c = Canvas.ForUnits(StarSize, StarSize, scale);
        var outer = StarPath(32, 34, 30, 12.5f);
        c.Shadow(outer, new Vector4(0, 0, 0, 0.35f), 3, 0, 1.5f);
        c.Fill(outer, new Vector4(0.78f, 0.78f, 0.78f, 1));
        // A slightly smaller star on the same centre leaves the grey one showing as a rim.
        c.Fill(StarPath(32, 34, 26, 10.8f), Paint.Linear(new(0, 6), new(0, 58), (0, new Vector4(1, 1, 1, 1)), (1, new Vector4(0.88f, 0.88f, 0.88f, 1))));
        return c;
    }

    private static Path StarPath(float cx, float cy, float outer, float inner)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Starts straight up, as y points down, and turns 36 degrees per point, alternating
            // tip and notch.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            points[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return new Path().AddPolygon(points);
    }
}
