using System.Numerics;

namespace Tarneeb.Desktop;

/// <summary>The four suit symbols as paths, and the suit colours every picture shares: red and
/// black, or with the four-colour deck, diamonds blue and clubs green.</summary>
public static class SuitShapes
{
    public static readonly Vector4 Red = Paint.Hex("#c8102e");
    public static readonly Vector4 Black = Paint.Hex("#1c1f2b");
    public static readonly Vector4 Blue = Paint.Hex("#1550b8");
    public static readonly Vector4 Green = Paint.Hex("#12803a");

    /// <summary>The suits whose colour the four-colour deck changes.</summary>
    public static bool ChangesInFourColours(string suit) => suit is "D" or "C";

    public static Vector4 Colour(string suit, bool fourColour = false) => (suit, fourColour) switch
    {
        ("D", true) => Blue,
        ("C", true) => Green,
        ("H" or "D", _) => Red,
        _ => Black,
    };

    public static Paint Ink(string suit, Vector2 centre, float size, bool fourColour = false)
    {
        var (top, bottom) = (suit, fourColour) switch
        {
            ("D", true) => ("#2f72dc", "#103f96"),
            ("C", true) => ("#23a04f", "#0c6129"),
            ("H" or "D", _) => ("#e0293f", "#a50d24"),
            _ => ("#34384a", "#11131b"),
        };
        return Paint.Linear(centre - new Vector2(0, size / 2), centre + new Vector2(0, size / 2), (0, Paint.Hex(top)), (1, Paint.Hex(bottom)));
    }

    /// <summary>A suit symbol about 1 unit tall scaled to <paramref name="size"/>, centred on (cx, cy).</summary>
    public static Path Symbol(string suit, float cx, float cy, float size, bool turned = false)
    {
        var t = Matrix3x2.CreateScale(size) * Matrix3x2.CreateRotation(turned ? MathF.PI : 0) * Matrix3x2.CreateTranslation(cx, cy);
        var p = new Path { Transform = t };
        switch (suit)
        {
            case "H": Heart(p, 0, 0.02f, 1.0f, 1); break;
            case "S": Spade(p); break;
            case "D": Diamond(p); break;
            default: Club(p); break;
        }
        return p;
    }

    // The classic parametric heart, normalised to about one unit tall, point down (flip = -1: point up).
    private static void Heart(Path p, float ox, float oy, float size, float flip)
    {
        const int n = 96;
        for (int i = 0; i < n; i++)
        {
            float t = i * MathF.Tau / n;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // y spans about -17..12; centre it and turn it so the point is at the bottom.
            float px = ox + x / 32f * size * 1.08f;
            float py = oy + (-(y + 2.5f) / 29f) * size * flip;
            if (i == 0) p.MoveTo(px, py); else p.LineTo(px, py);
        }
        p.Close();
    }

    private static void Stem(Path p, float top, float bottom, float halfBase)
    {
        p.MoveTo(-0.03f, top);
        p.QuadTo(-0.02f, bottom - 0.12f, -halfBase, bottom);
        p.LineTo(halfBase, bottom);
        p.QuadTo(0.02f, bottom - 0.12f, 0.03f, top);
        p.Close();
    }

    private static void Spade(Path p)
    {
        Heart(p, 0, -0.1f, 0.86f, -1);
        Stem(p, 0.05f, 0.5f, 0.17f);
    }

    private static void Diamond(Path p)
    {
        const float w = 0.4f, h = 0.52f, pull = 0.9f;
        p.MoveTo(0, -h);
        p.QuadTo(w * 0.5f * pull, -h * 0.5f * pull, w, 0);
        p.QuadTo(w * 0.5f * pull, h * 0.5f * pull, 0, h);
        p.QuadTo(-w * 0.5f * pull, h * 0.5f * pull, -w, 0);
        p.QuadTo(-w * 0.5f * pull, -h * 0.5f * pull, 0, -h);
        p.Close();
    }

    private static void Club(Path p)
    {
        const float r = 0.215f;
        p.AddCircle(0, -0.26f, r);
        p.AddCircle(-0.25f, 0.06f, r);
        p.AddCircle(0.25f, 0.06f, r);
        p.AddPolygon(new(0, -0.2f), new(0.16f, 0.08f), new(0, 0.16f), new(-0.16f, 0.08f));
        Stem(p, 0.0f, 0.5f, 0.17f);
    }
}
