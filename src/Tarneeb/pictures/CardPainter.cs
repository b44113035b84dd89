/*
 * Paints playing-card faces and the card back, each onto a new canvas that the caller owns and has
 * to release. A face is blank paper, then the corner indices, then a middle that is an ace, a pip
 * layout or a court figure handed to CourtPainter. The back starts from the same paper and adds a
 * red field, a gold lattice made on a separate layer, frames and a medallion. Later fills cover
 * earlier ones, so the order of the calls is part of the design.
 */
using System.Numerics;

namespace Tarneeb.Desktop;

/// <summary>
/// Playing cards, 100 x 140 drawing units: faces with corner indices and pips, court figures, and the back.
/// </summary>
public static class CardPainter
{
    public const float W = 100, H = 140;
    private const float Corner = 7;

    public static readonly string[] Suits = ["S", "H", "D", "C"];
    public static readonly string[] Numbers = ["A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K"];

    private static readonly Vector4 Paper = Paint.Hex("#fffdf7");
    private static readonly Vector4 PaperShade = Paint.Hex("#f1ece0");
    private static readonly Vector4 Edge = Paint.Hex("#bdb6a6");

    /// <summary>A card's face; <paramref name="fourColour"/> draws diamonds blue and clubs green.</summary>
    public static Canvas Face(string suit, string number, float scale, bool fourColour = false)
    {
        var c = Canvas.ForUnits(W, H, scale);
        Blank(c);
        Indices(c, suit, number, fourColour);
        // Whatever is neither an ace nor a court card is parsed and looked up in Layouts, so a
        // rank outside 2 to 10 throws.
        switch (number)
        {
            case "A": Ace(c, suit, fourColour); break;
            case "J" or "Q" or "K": CourtPainter.Draw(c, suit, number, fourColour); break;
            default: Pips(c, suit, int.Parse(number), fourColour); break;
        }
        return c;
    }

    /// <summary>The card's paper: rounded, a hair-line edge, a faint fall of light from the top.</summary>
    public static void Blank(Canvas c)
    {
        c.Fill(new Path().AddRoundRect(0, 0, W, H, Corner), Edge);
        // Insetting by 0.7 leaves that much of the edge colour showing as a rim; the radius
        // shrinks by the same 0.7, to 6.3, so the rim keeps its width round the corners.
        c.Fill(new Path().AddRoundRect(0.7f, 0.7f, W - 1.4f, H - 1.4f, Corner - 0.7f),
            Paint.Linear(new(0, 0), new(0, H), (0, Paper), (1, PaperShade)));
    }

    private static void Indices(Canvas c, string suit, string number, bool fourColour)
    {
        var ink = SuitShapes.Colour(suit, fourColour);
        float size = number == "10" ? 15.5f : 17;
        const float x = 10.5f, y = 20;
        TextPainter.Draw(c, number, x, y, size, ink, bold: true, align: TextPainter.Align.Centre);
        // The second index is the first turned about the card's centre: (10.5, 20) goes to (89.5,
        // 120), so the corners read the same either way up.
        TextPainter.Draw(c, number, W - x, H - y, size, ink, bold: true, align: TextPainter.Align.Centre, turned: true);
        c.Fill(SuitShapes.Symbol(suit, x, 29.5f, 10), ink);
        c.Fill(SuitShapes.Symbol(suit, W - x, H - 29.5f, 10, turned: true), ink);
    }

    private static void Pip(Canvas c, string suit, float x, float y, float size, bool turned, bool fourColour)
    {
        var centre = new Vector2(x, y);
        // The shadow goes first so that the pip covers all but its soft rim. The offset is 0.6
        // downwards for turned pips too, which keeps the light coming from above.
        c.Shadow(SuitShapes.Symbol(suit, x, y, size, turned), new Vector4(0, 0, 0, 0.18f), 1.2f, 0, 0.6f);
        c.Fill(SuitShapes.Symbol(suit, x, y, size, turned), SuitShapes.Ink(suit, centre, size, fourColour));
    }

    private static void Ace(Canvas c, string suit, bool fourColour)
    {
        if (suit == "S")
        {
            // The ace of spades gets its traditional flourish: a ring of gold around a larger spade.
            var gold = Paint.Hex("#c89b3c");
            c.Fill(new Path().AddCircle(W / 2, H / 2, 31).AddHole(new Path().AddCircle(W / 2, H / 2, 29.6f)), gold);
            c.Fill(new Path().AddCircle(W / 2, H / 2, 27).AddHole(new Path().AddCircle(W / 2, H / 2, 26.4f)), gold);
            for (int i = 0; i < 16; i++)
            {
                // Sixteen beads, 22.5 degrees apart, run midway between the rings: radius 28.3
                // with a bead of 0.9 spans 27.4 to 29.2, clear of the gold at 27 and 29.6.
                float a = i * MathF.Tau / 16;
                c.Fill(new Path().AddCircle(W / 2 + 28.3f * MathF.Cos(a), H / 2 + 28.3f * MathF.Sin(a), 0.9f), gold);
            }
            Pip(c, suit, W / 2, H / 2, 40, false, fourColour);
            return;
        }
        Pip(c, suit, W / 2, H / 2, 46, false, fourColour);
    }

    // Pip places as (column -1/0/1, fraction of the way down the pip area).
    private static readonly Dictionary<int, (int col, float row)[]> Layouts = new()
    {
        [2] = [(0, 0), (0, 1)],
        [3] = [(0, 0), (0, 0.5f), (0, 1)],
        [4] = [(-1, 0), (1, 0), (-1, 1), (1, 1)],
        [5] = [(-1, 0), (1, 0), (0, 0.5f), (-1, 1), (1, 1)],
        [6] = [(-1, 0), (1, 0), (-1, 0.5f), (1, 0.5f), (-1, 1), (1, 1)],
        [7] = [(-1, 0), (1, 0), (0, 0.25f), (-1, 0.5f), (1, 0.5f), (-1, 1), (1, 1)],
        [8] = [(-1, 0), (1, 0), (0, 0.25f), (-1, 0.5f), (1, 0.5f), (0, 0.75f), (-1, 1), (1, 1)],
        [9] = [(-1, 0), (1, 0), (-1, 1 / 3f), (1, 1 / 3f), (0, 0.5f), (-1, 2 / 3f), (1, 2 / 3f), (-1, 1), (1, 1)],
        [10] = [(-1, 0), (1, 0), (0, 1 / 6f), (-1, 1 / 3f), (1, 1 / 3f), (-1, 2 / 3f), (1, 2 / 3f), (0, 5 / 6f), (-1, 1), (1, 1)],
    };

    private static void Pips(Canvas c, string suit, int n, bool fourColour)
    {
        // A row fraction maps linearly onto y 28 to 112 and a column onto x 30, 50 or 70, so the
        // upper centre pip of a ten, at 1/6, lands on y 42. Pips are turned only below the middle;
        // one at exactly 0.5 stays upright.
        const float top = 28, bottom = 112, colGap = 20;
        float size = n >= 9 ? 18 : 19.5f;
        foreach (var (col, row) in Layouts[n])
            Pip(c, suit, W / 2 + col * colGap, top + (bottom - top) * row, size, row > 0.5f, fourColour);
    }

    public static Canvas Back(float scale)
    {
        var c = Canvas.ForUnits(W, H, scale);
        Blank(c);
        const float m = 5.5f;
        var field = new Path().AddRoundRect(m, m, W - 2 * m, H - 2 * m, Corner - 3);
        c.Fill(field, Paint.Radial(new(W / 2, H / 2), 85, (0, Paint.Hex("#b3243c")), (1, Paint.Hex("#6a0d1f"))));

        var gold = Paint.Hex("#f2cf7e");
        // The lattice needs its own layer because ClipTo erases everything outside its path, which
        // on the card itself would take the paper border too. It copies the card's pixel size, as
        // Draw requires.
        var lattice = new Canvas(c.Width, c.Height, c.Scale);
        var lines = new Path();
        // Each line moves H sideways over the card's height, so the first falling line reaches x 0
        // only at the bottom; starting later would leave the left side bare. Both directions share
        // one path, so the 0.38 opacity is applied once, even where lines cross.
        for (float k = -H; k < W + H; k += 9)
        {
            lines.AddLine(k, 0, k + H, H, 0.7f);
            lines.AddLine(k, H, k + H, 0, 0.7f);
        }
        lattice.Fill(lines, new Vector4(gold.X, gold.Y, gold.Z, 0.38f));
        var dots = new Path();
        for (float k = -H; k < W + H; k += 9)
            for (float j = 0; j < H + 9; j += 9)
                dots.AddPolygon(new(k + 4.5f, j - 1.6f), new(k + 6.1f, j), new(k + 4.5f, j + 1.6f), new(k + 2.9f, j));
        lattice.Fill(dots, new Vector4(gold.X, gold.Y, gold.Z, 0.55f));
        lattice.ClipTo(new Path().AddRoundRect(m + 3, m + 3, W - 2 * m - 6, H - 2 * m - 6, Corner - 5));
        c.Draw(lattice);
        lattice.Release();

        // Two fine gold frames, then the medallion with the four suits.
        Ring(c, new Path().AddRoundRect(m + 1.6f, m + 1.6f, W - 2 * m - 3.2f, H - 2 * m - 3.2f, Corner - 4), 0.8f, gold);
        c.Shadow(new Path().AddEllipse(W / 2, H / 2, 22, 29), new Vector4(0, 0, 0, 0.45f), 3, 0, 1);
        c.Fill(new Path().AddEllipse(W / 2, H / 2, 22, 29), Paint.Radial(new(W / 2, H / 2 - 8), 34,
            (0, Paint.Hex("#8c1529")), (1, Paint.Hex("#4f0816"))));
        c.Fill(new Path().AddEllipse(W / 2, H / 2, 22, 29).AddHole(new Path().AddEllipse(W / 2, H / 2, 20.4f, 27.4f)), gold);
        c.Fill(new Path().AddEllipse(W / 2, H / 2, 18.6f, 25.6f).AddHole(new Path().AddEllipse(W / 2, H / 2, 18, 25)), gold);
        var ivory = Paint.Hex("#fbf1d6");
        c.Fill(SuitShapes.Symbol("S", W / 2, H / 2 - 12.5f, 10), ivory);
        c.Fill(SuitShapes.Symbol("H", W / 2 + 9.5f, H / 2, 10), ivory);
        c.Fill(SuitShapes.Symbol("C", W / 2, H / 2 + 12.5f, 10), ivory);
        c.Fill(SuitShapes.Symbol("D", W / 2 - 9.5f, H / 2, 10), ivory);
        return c;
    }

    /// <summary>
    /// Cuts a frame of the given width from a round rectangle. Only the bounding box of the first
    /// contour is read, so the inner radius cannot follow the outer one: it assumes an outer radius
    /// of Corner - 4. With width 0.8 that is 3 outside and 2.2 inside.
    /// </summary>
    private static void Ring(Canvas c, Path outer, float width, Vector4 colour)
    {
        var inner = new Path();
        var bounds = outer.Contours[0];
        float minX = bounds.Min(p => p.X), maxX = bounds.Max(p => p.X), minY = bounds.Min(p => p.Y), maxY = bounds.Max(p => p.Y);
        inner.AddRoundRect(minX + width, minY + width, maxX - minX - 2 * width, maxY - minY - 2 * width, Corner - 4 - width);
        c.Fill(new Path().Add(outer).AddHole(inner), colour);
    }
}
