namespace Tarneeb.Desktop;

/// <summary>Suit icons for warnings, the trump indicator and inline text.</summary>
public static class IconPainter
{
    public const float Size = 64;

    public static Canvas Suit(string suit, float scale)
    {
        var c = Canvas.ForUnits(Size, Size, scale);
        var shape = SuitShapes.Symbol(suit, Size / 2, Size / 2 + 1, Size * 0.86f);
        c.Shadow(shape, new(0, 0, 0, 0.3f), 2.5f, 0, 1.2f);
        c.Fill(shape, SuitShapes.Ink(suit, new(Size / 2, Size / 2), Size * 0.86f));
        return c;
    }

    /// <summary>The four suits in a diamond: the game's general icon.</summary>
    public static Canvas AllSuits(float scale)
    {
        var c = Canvas.ForUnits(Size, Size, scale);
        foreach (var (suit, x, y) in new[] { ("S", 32f, 15f), ("H", 49f, 32f), ("C", 32f, 49f), ("D", 15f, 32f) })
        {
            var shape = SuitShapes.Symbol(suit, x, y, 25);
            c.Shadow(shape, new(0, 0, 0, 0.25f), 1.5f, 0, 0.8f);
            c.Fill(shape, SuitShapes.Ink(suit, new(x, y), 25));
        }
        return c;
    }
}
