/*
 * Draws a prize medal in layers, where each later fill covers the earlier ones: ribbon straps,
 * metal disc, beads, laurel, place number, gleam. Draw builds its shapes as Path objects, colours
 * them with Paint gradients and returns the finished Canvas. Coordinates stay in the W by H unit
 * box, whatever the scale.
 */
using System.Numerics;

namespace Tarneeb.Desktop;

/// <summary>The first and second prize medals of the final scoreboard.</summary>
public static class MedalPainter
{
    public const float W = 120, H = 160;

    public static Canvas Draw(int place, float scale)
    {
        var c = Canvas.ForUnits(W, H, scale);
        // Place 1 gets the gold palette; any other number gets the silver one, while the digits
        // drawn still show the number passed in.
        bool gold = place == 1;
        var light = Paint.Hex(gold ? "#fff1a8" : "#ffffff");
        var mid = Paint.Hex(gold ? "#f2c230" : "#c9ced6");
        var dark = Paint.Hex(gold ? "#a8700f" : "#7c838f");

        // Two ribbon straps meeting behind the medal.
        var left = new Path().AddPolygon(new(22, 0), new(50, 0), new(74, 78), new(50, 84));
        var right = new Path().AddPolygon(new(70, 0), new(98, 0), new(70, 84), new(46, 78));
        // Both straps go into one path so that their shadow is cast by the union, not twice where
        // they cross.
        c.Shadow(new Path().Add(left).Add(right), new Vector4(0, 0, 0, 0.3f), 3, 0, 2);
        c.Fill(left, Paint.Linear(new(22, 0), new(74, 0), (0, Paint.Hex("#1f4fa8")), (1, Paint.Hex("#173b80"))));
        c.Fill(right, Paint.Linear(new(46, 0), new(98, 0), (0, Paint.Hex("#c8102e")), (1, Paint.Hex("#9c0c24"))));
        c.Fill(new Path().AddPolygon(new(33, 0), new(38, 0), new(61, 80), new(57, 81)), new Vector4(1, 1, 1, 0.75f));
        c.Fill(new Path().AddPolygon(new(82, 0), new(87, 0), new(63, 81), new(59, 80)), new Vector4(1, 1, 1, 0.75f));

        const float cx = W / 2, cy = 108, r = 44;
        c.Shadow(new Path().AddCircle(cx, cy, r), new Vector4(0, 0, 0, 0.4f), 5, 0, 3);
        c.Fill(new Path().AddCircle(cx, cy, r), Paint.Linear(new(cx - r, cy - r), new(cx + r, cy + r), (0, light), (0.45f, mid), (1, dark)));
        // The gradient runs opposite to the disc below it, dark at the top left, so the ring
        // between radius 38 and 35 looks sunk into the rim.
        c.Fill(new Path().AddCircle(cx, cy, r - 6), Paint.Linear(new(cx - r, cy - r), new(cx + r, cy + r), (0, dark), (0.55f, mid), (1, light)));
        // The highlight sits up and to the left. The disc's farthest point is about 52 units from
        // it, against a radius of 61.6, so the ramp stops near 0.85, short of full dark.
        c.Fill(new Path().AddCircle(cx, cy, r - 9), Paint.Radial(new(cx - 10, cy - 14), r * 1.4f, (0, light), (0.5f, mid), (1, dark)));
        // Beads around the rim.
        for (int i = 0; i < 24; i++)
        {
            // Beads stand 15 degrees apart at radius 41, inside the rim band from 38 to 44.
            float a = i * MathF.Tau / 24;
            c.Fill(new Path().AddCircle(cx + (r - 3) * MathF.Cos(a), cy + (r - 3) * MathF.Sin(a), 1.3f), new Vector4(light.X, light.Y, light.Z, 0.9f));
        }
        // A laurel of small leaves, then the place number.
        for (int side = -1; side <= 1; side += 2)
        {
            for (int i = 0; i < 6; i++)
            {
                // With y down, PI / 2 points to the bottom. Each side climbs from 0.55 to 2.15
                // radians away from it, leaving the wreath open at bottom and top.
                float a = MathF.PI / 2 + side * (0.55f + i * 0.32f);
                float lx = cx + 27 * MathF.Cos(a), ly = cy + 27 * MathF.Sin(a);
                // The leaf is turned about its own centre first, then moved into place. Transform
                // must be set before AddEllipse, since points are transformed as they are added.
                var leaf = new Path { Transform = Matrix3x2.CreateRotation(a + side * 1.3f) * Matrix3x2.CreateTranslation(lx, ly) }
                    .AddEllipse(0, 0, 5.5f, 2.4f);
                c.Fill(leaf, dark, 0.8f);
            }
        }
        string text = place.ToString(System.Globalization.CultureInfo.InvariantCulture);
        TextPainter.Draw(c, text, cx + 1, cy + 15 + 1.5f, 42, new Vector4(0, 0, 0, 0.25f), align: TextPainter.Align.Centre);
        TextPainter.Draw(c, text, cx, cy + 15, 42, Paint.Mix(dark, new Vector4(0.2f, 0.12f, 0, 1), 0.3f), align: TextPainter.Align.Centre);
        // A soft gleam.
        c.Fill(new Path().AddEllipse(cx - 14, cy - 20, 14, 7), new Vector4(1, 1, 1, 0.28f));
        return c;
    }
}
