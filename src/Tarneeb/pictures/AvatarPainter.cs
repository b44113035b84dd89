/*
 * Paints a round face onto a new canvas from back to front, in a 160-unit square with y growing
 * downwards. Draw lays down the disc, then HairBehind, shoulders, neck, ears and head, then
 * HairFront and Features, and last clips to the disc and adds the rim. Later fills cover earlier
 * ones, so this order decides what shows. The look supplies colours and switches, while the shapes
 * are fixed coordinates the methods share by agreement: hair, eyes and beard are placed to fit the
 * head ellipse around (80, 72).
 */
using System.Numerics;
using static Tarneeb.Desktop.AvatarLook;

namespace Tarneeb.Desktop;

/// <summary>The built-in cartoon faces, round, on a coloured disc.</summary>
public static class AvatarPainter
{
    public const float Size = 160;
    /// <summary>
    /// Many shapes below are written as plain numbers around x = 80, so changing Size would move
    /// the disc and the head but leave the ears, eyes and hair where they are.
    /// </summary>
    private const float C = Size / 2;

    private static readonly Vector4 Ink = Paint.Hex("#2a1c14");
    private static readonly Vector4 White = Paint.Hex("#ffffff");

    /// <summary>
    /// The Hair colour also tints brows, beard and moustache, and for Hijab it is the scarf itself.
    /// Keffiyeh and Cap paint their headwear in fixed colours, whatever the look says.
    /// </summary>
    public static readonly AvatarLook[] Looks =
    [
        new("avatar1", Paint.Hex("#3fa56b"), Paint.Hex("#e9b88f"), Paint.Hex("#1f1a17"), Paint.Hex("#f4f1e8"), HairStyle.Short, Beard: true),
        new("avatar2", Paint.Hex("#f08a3c"), Paint.Hex("#f3cfae"), Paint.Hex("#6b3a1e"), Paint.Hex("#2f5fb3"), HairStyle.Long, Earrings: true),
        new("avatar3", Paint.Hex("#3d6fd1"), Paint.Hex("#d9a57a"), Paint.Hex("#c9c4bb"), Paint.Hex("#e9e4da"), HairStyle.Keffiyeh, Moustache: true),
        new("avatar4", Paint.Hex("#e25d8c"), Paint.Hex("#f1c7a1"), Paint.Hex("#197a72"), Paint.Hex("#197a72"), HairStyle.Hijab),
        new("avatar5", Paint.Hex("#8455c9"), Paint.Hex("#b57d56"), Paint.Hex("#241a14"), Paint.Hex("#f2b632"), HairStyle.Curly, Glasses: true),
        new("avatar6", Paint.Hex("#e8b625"), Paint.Hex("#eab995"), Paint.Hex("#8f8a83"), Paint.Hex("#7b2d3a"), HairStyle.Bald, Moustache: true, Glasses: true),
        new("avatar7", Paint.Hex("#1fa6b8"), Paint.Hex("#8d5a3b"), Paint.Hex("#1c1412"), Paint.Hex("#e8554e"), HairStyle.Bun, Earrings: true),
        new("avatar8", Paint.Hex("#d9453f"), Paint.Hex("#f5d3b3"), Paint.Hex("#a8642c"), Paint.Hex("#2d3e63"), HairStyle.Cap),
    ];

    /// <summary>
    /// The canvas is returned unreleased, so the caller takes it over.
    /// </summary>
    public static Canvas Draw(AvatarLook look, float scale)
    {
        var c = Canvas.ForUnits(Size, Size, scale);
        c.Fill(new Path().AddCircle(C, C, C), Paint.Radial(new(C * 0.8f, C * 0.6f), Size * 0.75f,
            (0, Paint.Mix(look.Back, White, 0.25f)), (1, Paint.Mix(look.Back, Ink, 0.25f))));
        var shade = Paint.Mix(look.Skin, Paint.Hex("#7a3f22"), 0.25f);

        HairBehind(c, look);
        // Shoulders and neck.
        var body = new Path();
        // The shoulders start 4 units below the canvas so that no lower edge shows. Left and right
        // mirror as x and 160 - x (26 and 134, 66 and 94); keep that when moving a point.
        body.MoveTo(26, Size + 4);
        body.CubicTo(28, 128, 46, 118, 66, 116);
        body.LineTo(94, 116);
        body.CubicTo(114, 118, 132, 128, 134, Size + 4);
        body.Close();
        c.Fill(body, Paint.Linear(new(0, 114), new(0, Size), (0, Paint.Mix(look.Shirt, White, 0.12f)), (1, Paint.Mix(look.Shirt, Ink, 0.2f))));
        c.Fill(new Path().AddRoundRect(69, 96, 22, 26, 9), shade);
        c.Fill(new Path().AddEllipse(C, 117, 12, 4), Paint.Mix(shade, Ink, 0.15f), 0.5f);

        // Ears, head.
        if (look.Style is not (HairStyle.Hijab or HairStyle.Keffiyeh))
            c.Fill(new Path().AddEllipse(51, 76, 6, 8.5f).AddEllipse(109, 76, 6, 8.5f), shade);
        if (look.Earrings)
            c.Fill(new Path().AddCircle(51, 87, 2.6f).AddCircle(109, 87, 2.6f), Paint.Hex("#f5c542"));
        c.Fill(new Path().AddEllipse(C, 72, 28, 33), Paint.Radial(new(C - 8, 62), 40, (0, Paint.Mix(look.Skin, White, 0.12f)), (1, look.Skin)));

        HairFront(c, look, shade);
        // Features comes after the front hair so that the brows stay visible: under a cap they
        // cross the lower edge of the peak, near y = 62.
        Features(c, look, shade);
        // Cuts away what ran past the disc, such as the lower corners of the shoulders.
        c.ClipTo(new Path().AddCircle(C, C, C));
        // A fine light rim so the disc sits well on any background.
        c.Fill(new Path().AddCircle(C, C, C).AddHole(new Path().AddCircle(C, C, C - 3)), new Vector4(1, 1, 1, 0.85f));
        return c;
    }

    private static void Features(Canvas c, AvatarLook look, Vector4 shade)
    {
        c.Fill(new Path().AddCircle(63, 83, 5.5f).AddCircle(97, 83, 5.5f), new Vector4(0.95f, 0.42f, 0.42f, 0.22f));
        c.Fill(new Path().AddEllipse(68, 72, 5, 5.6f).AddEllipse(92, 72, 5, 5.6f), White);
        c.Fill(new Path().AddCircle(68.8f, 72.6f, 3.2f).AddCircle(92.8f, 72.6f, 3.2f), Ink);
        c.Fill(new Path().AddCircle(69.8f, 71.4f, 1.1f).AddCircle(93.8f, 71.4f, 1.1f), White);
        var brow = Paint.Mix(look.Hair, Ink, look.Style == HairStyle.Bald ? 0.3f : 0.1f);
        c.Fill(new Path().AddStroke([new(61, 63), new(68, 60.5f), new(74, 62)], 2.4f).AddStroke([new(86, 62), new(92, 60.5f), new(99, 63)], 2.4f), brow);
        c.Fill(new Path().AddStroke([new(80.5f, 75), new(82.5f, 84), new(78.5f, 85.5f)], 2f), shade);
        if (look.Glasses)
        {
            var frame = Paint.Hex("#232733");
            c.Fill(new Path().AddCircle(68, 72, 10).AddHole(new Path().AddCircle(68, 72, 8)), frame);
            c.Fill(new Path().AddCircle(92, 72, 10).AddHole(new Path().AddCircle(92, 72, 8)), frame);
            // The rims end at 78 and 82, so the bridge from 77.5 to 82.5 overlaps each by half a
            // unit.
            c.Fill(new Path().AddStroke([new(77.5f, 71), new(80, 69.5f), new(82.5f, 71)], 2), frame);
            c.Fill(new Path().AddCircle(68, 72, 8).AddCircle(92, 72, 8), new Vector4(1, 1, 1, 0.12f));
        }
        if (look.Beard)
        {
            // The beard reaches y = 108, three units below the chin, and covers the mouth, so the
            // smile has to be painted after it.
            var beard = new Path();
            beard.MoveTo(52, 74);
            beard.CubicTo(53, 98, 66, 108, 80, 108);
            beard.CubicTo(94, 108, 107, 98, 108, 74);
            beard.CubicTo(104, 86, 96, 90, 80, 90);
            beard.CubicTo(64, 90, 56, 86, 52, 74);
            beard.Close();
            c.Fill(beard, look.Hair);
        }
        if (look.Moustache || look.Beard)
        {
            var tash = new Path();
            tash.MoveTo(80, 88);
            tash.CubicTo(74, 85, 67, 87, 65, 93);
            tash.CubicTo(71, 90.5f, 75, 91, 80, 92);
            tash.CubicTo(85, 91, 89, 90.5f, 95, 93);
            tash.CubicTo(93, 87, 86, 85, 80, 88);
            tash.Close();
            // Over a beard of the same colour the moustache is darkened, or it would not stand
            // out.
            c.Fill(tash, look.Beard ? Paint.Mix(look.Hair, Ink, 0.2f) : look.Hair);
        }
        // A warm smile.
        c.Fill(new Path().AddStroke([new(71, 94), new(75.5f, 97.5f), new(80, 98.5f), new(84.5f, 97.5f), new(89, 94)], 2.4f), Paint.Hex("#9c3b33"));
    }

    /// <summary>
    /// Paints what the head and shoulders must partly hide. Short, Curly, Bald and Cap match no
    /// case and draw nothing here.
    /// </summary>
    private static void HairBehind(Canvas c, AvatarLook look)
    {
        switch (look.Style)
        {
            case HairStyle.Long:
                c.Fill(new Path().AddRoundRect(46, 46, 68, 82, 30), look.Hair);
                break;
            case HairStyle.Bun:
                // The bun spans y 19 to 49 and the front hair begins at 36, so about 17 units of
                // it show.
                c.Fill(new Path().AddCircle(C, 34, 15), look.Hair);
                break;
            case HairStyle.Hijab:
                var scarf = new Path();
                scarf.MoveTo(40, 128);
                scarf.CubicTo(36, 70, 48, 32, 80, 32);
                scarf.CubicTo(112, 32, 124, 70, 120, 128);
                scarf.Close();
                c.Fill(scarf, Paint.Linear(new(0, 32), new(0, 128), (0, Paint.Mix(look.Hair, White, 0.15f)), (1, Paint.Mix(look.Hair, Ink, 0.2f))));
                break;
            case HairStyle.Keffiyeh:
                var cloth = new Path();
                cloth.MoveTo(38, 130);
                cloth.CubicTo(36, 74, 46, 34, 80, 34);
                cloth.CubicTo(114, 34, 124, 74, 122, 130);
                cloth.Close();
                KeffiyehCloth(c, cloth);
                break;
        }
    }

    /// <summary>
    /// The checks are clipped on a canvas of their own, because clipping c itself would cut away
    /// what is already painted there. Both layers take the size and scale of c so that units agree,
    /// and each is released once it has been drawn.
    /// </summary>
    private static void KeffiyehCloth(Canvas c, Path cloth)
    {
        var layer = new Canvas(c.Width, c.Height, c.Scale);
        layer.Fill(cloth, Paint.Hex("#f6f2ea"));
        var checks = new Path();
        // The grid is tied to the canvas origin, not to the cloth, so the cloth behind the head
        // and the one in front continue one pattern.
        for (float x = 0; x < Size; x += 8)
            checks.AddRect(x, 0, 2.2f, Size);
        for (float y = 0; y < Size; y += 8)
            checks.AddRect(0, y, Size, 2.2f);
        var inside = new Canvas(c.Width, c.Height, c.Scale);
        inside.Fill(checks, Paint.Hex("#c0283a"), 0.85f);
        inside.ClipTo(cloth);
        layer.Draw(inside);
        inside.Release();
        c.Draw(layer);
        layer.Release();
    }

    private static void HairFront(Canvas c, AvatarLook look, Vector4 shade)
    {
        switch (look.Style)
        {
            case HairStyle.Short:
            case HairStyle.Long:
            case HairStyle.Bun:
            {
                // Runs from the left temple over the crown, 3 units above the top of the head at
                // 39, to the right temple, then back along the fringe, whose parting at (86, 50)
                // leaves the forehead free.
                var top = new Path();
                top.MoveTo(51, 70);
                top.CubicTo(48, 44, 62, 36, 80, 36);
                top.CubicTo(100, 36, 113, 46, 109, 70);
                top.CubicTo(104, 58, 96, 51, 86, 50);
                top.CubicTo(76, 56, 62, 58, 51, 70);
                top.Close();
                c.Fill(top, Paint.Linear(new(0, 36), new(0, 70), (0, Paint.Mix(look.Hair, White, 0.12f)), (1, look.Hair)));
                break;
            }
            case HairStyle.Curly:
            {
                var curls = new Path();
                for (int i = 0; i < 11; i++)
                {
                    // The angles run from 1.05 to 1.95 pi, the upper arc since y grows downwards:
                    // i = 0 gives about (52, 62), i = 5 (80, 38) and i = 10 (108, 62). Steps of
                    // about 8 units with a radius of 9.5 make the curls overlap.
                    float a = MathF.PI * (1.05f + 0.9f * i / 10f);
                    curls.AddCircle(C + 28 * MathF.Cos(a), 66 + 28 * MathF.Sin(a), 9.5f);
                }
                curls.AddEllipse(C, 44, 22, 10);
                c.Fill(curls, look.Hair);
                break;
            }
            case HairStyle.Bald:
                c.Fill(new Path().AddEllipse(53, 66, 4.5f, 11).AddEllipse(107, 66, 4.5f, 11), look.Hair);
                c.Fill(new Path().AddEllipse(70, 50, 9, 5), new Vector4(1, 1, 1, 0.25f));
                break;
            case HairStyle.Hijab:
            {
                // The opening sits 3 units lower than the outer ellipse, so the band is 9 units
                // wide at the top, 5 at the sides and 3 under the chin.
                var rim = new Path().AddEllipse(C, 70, 32, 38).AddHole(new Path().AddEllipse(C, 73, 27, 32));
                c.Fill(rim, Paint.Mix(look.Hair, Ink, 0.1f));
                var top = new Path();
                top.MoveTo(50, 70);
                top.CubicTo(48, 46, 62, 38, 80, 38);
                top.CubicTo(98, 38, 112, 46, 110, 70);
                top.CubicTo(104, 56, 94, 48, 80, 48);
                top.CubicTo(66, 48, 56, 56, 50, 70);
                top.Close();
                c.Fill(top, Paint.Mix(look.Hair, White, 0.1f));
                break;
            }
            case HairStyle.Keffiyeh:
            {
                var top = new Path();
                top.MoveTo(49, 74);
                top.CubicTo(46, 46, 60, 36, 80, 36);
                top.CubicTo(100, 36, 114, 46, 111, 74);
                top.CubicTo(106, 58, 96, 52, 80, 52);
                top.CubicTo(64, 52, 54, 58, 49, 74);
                top.Close();
                // The cloth goes on before the cord, or its checks would run over the ring.
                KeffiyehCloth(c, top);
                // The black cord ring (agal) over the cloth.
                var agal = new Path().AddEllipse(C, 46, 30, 7).AddHole(new Path().AddEllipse(C, 46, 26, 4.2f));
                c.Fill(agal, Paint.Hex("#15151a"));
                break;
            }
            case HairStyle.Cap:
            {
                c.Fill(new Path().AddEllipse(52.5f, 72, 4, 9).AddEllipse(107.5f, 72, 4, 9), look.Hair);
                var cap = new Path();
                cap.MoveTo(50, 60);
                cap.CubicTo(48, 38, 64, 30, 80, 30);
                cap.CubicTo(98, 30, 112, 38, 110, 60);
                cap.Close();
                c.Fill(cap, Paint.Linear(new(0, 30), new(0, 60), (0, Paint.Hex("#3f8fe0")), (1, Paint.Hex("#1f5fa8"))));
                // The peak reaches x = 122 on the right but only 48 on the left, past a dome that
                // spans 50 to 110, which turns the cap a little to the right.
                var peak = new Path();
                peak.MoveTo(48, 60);
                peak.CubicTo(60, 54, 100, 54, 112, 60);
                peak.CubicTo(120, 62, 124, 66, 122, 68);
                peak.CubicTo(110, 62, 70, 60, 48, 64);
                peak.Close();
                c.Fill(peak, Paint.Hex("#184d8a"));
                c.Fill(new Path().AddCircle(C, 31, 3), Paint.Hex("#f2f2f2"));
                break;
            }
        }
    }
}
