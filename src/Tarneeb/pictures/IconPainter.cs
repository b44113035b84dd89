namespace Tarneeb.Desktop;

/// <summary>Suit icons for warnings, the trump indicator and inline text.</summary>
public static class IconPainter
{
    public const float Size = 64;

    public static Canvas Suit(string suit, float scale, bool fourColour = false)
    {
        var c = Canvas.ForUnits(Size, Size, scale);
        var shape = SuitShapes.Symbol(suit, Size / 2, Size / 2 + 1, Size * 0.86f);
        // A pale rim, so that a black suit in a line of text still reads on a dark panel.
        for (int k = 0; k < 12; k++)
        {
            float a = k * MathF.PI / 6, r = 2.6f;
            c.Fill(SuitShapes.Symbol(suit, Size / 2 + r * MathF.Cos(a), Size / 2 + 1 + r * MathF.Sin(a), Size * 0.86f), new System.Numerics.Vector4(1, 1, 1, 0.9f));
        }
        c.Shadow(shape, new(0, 0, 0, 0.3f), 2.5f, 0, 1.2f);
        c.Fill(shape, SuitShapes.Ink(suit, new(Size / 2, Size / 2), Size * 0.86f, fourColour));
        return c;
    }

    /// <summary>The four suits in a diamond: the game's general icon.</summary>
    public static Canvas AllSuits(float scale) => AllSuits(scale, fourColour: false);

    public static Canvas AllSuits(float scale, bool fourColour)
    {
        var c = Canvas.ForUnits(Size, Size, scale);
        foreach (var (suit, x, y) in new[] { ("S", 32f, 15f), ("H", 49f, 32f), ("C", 32f, 49f), ("D", 15f, 32f) })
        {
            var shape = SuitShapes.Symbol(suit, x, y, 25);
            c.Shadow(shape, new(0, 0, 0, 0.25f), 1.5f, 0, 0.8f);
            c.Fill(shape, SuitShapes.Ink(suit, new(x, y), 25, fourColour));
        }
        return c;
    }

    /// <summary>The window's icon: the four suits on a tile of the table's felt with a gold rim.</summary>
    public static Canvas Window(float scale)
    {
        var c = Canvas.ForUnits(Size, Size, scale);
        DrawWindow(c);
        return c;
    }

    /// <summary>The window's icon as scalable art, for a desktop's icon theme.</summary>
    public static string WindowSvg()
    {
        var svg = new SvgDrawing(Size, Size);
        DrawWindow(svg);
        return svg.ToXml();
    }

    private static void DrawWindow(IFillSurface c)
    {
        c.Fill(new Path().AddRoundRect(1, 1, Size - 2, Size - 2, 12),
            Paint.Linear(new(0, 0), new(0, Size), (0, Paint.Hex("#f7d36a")), (1, Paint.Hex("#b9850f"))));
        c.Fill(new Path().AddRoundRect(4, 4, Size - 8, Size - 8, 9.5f),
            Paint.Radial(new(Size / 2, Size * 0.4f), Size * 0.7f, (0, Paint.Hex("#2f8f5b")), (0.6f, Paint.Hex("#1f6e44")), (1, Paint.Hex("#0c3a24"))));
        foreach (var (suit, x, y) in new[] { ("S", 32f, 17f), ("H", 47f, 32f), ("C", 32f, 47f), ("D", 17f, 32f) })
        {
            // Light tiles under the black and red suits keep them readable on the felt at 16 pixels.
            var tile = new Path().AddCircle(x, y, 10.5f);
            c.Fill(tile, Paint.Hex("#fffaf0"));
            var shape = SuitShapes.Symbol(suit, x, y + 0.5f, 15);
            c.Fill(shape, SuitShapes.Ink(suit, new(x, y), 15));
        }
    }
}
