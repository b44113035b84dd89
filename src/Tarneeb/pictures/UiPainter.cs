using System.Numerics;

namespace Tarneeb.Desktop;

/// <summary>Plain shapes of the table: felt, panels, buttons, discs, arrows, the card shadow.</summary>
public static class UiPainter
{
    public static Canvas Felt(float scale)
    {
        const float w = 640, h = 360;
        var c = Canvas.ForUnits(w, h, scale);
        c.Fill(new Path().AddRect(0, 0, w, h), Paint.Radial(new(w / 2, h * 0.45f), w * 0.62f,
            (0, Paint.Hex("#2f8f5b")), (0.55f, Paint.Hex("#1f6e44")), (1, Paint.Hex("#0c3a24"))));
        // The cloth's weave: faint random specks, the same on every start.
        var random = new Random(7);
        var light = new Path();
        var dark = new Path();
        for (int i = 0; i < 2600; i++)
        {
            float x = (float)random.NextDouble() * w, y = (float)random.NextDouble() * h;
            (i % 2 == 0 ? light : dark).AddRect(x, y, 0.7f, 0.7f);
        }
        c.Fill(light, new Vector4(1, 1, 1, 0.05f));
        c.Fill(dark, new Vector4(0, 0, 0, 0.07f));
        return c;
    }

    /// <summary>A rounded panel meant to be stretched by nine-slice: light paper with a soft edge.</summary>
    public static Canvas Panel(float scale)
    {
        const float s = 96, r = 22;
        var c = Canvas.ForUnits(s, s, scale);
        c.Fill(new Path().AddRoundRect(0, 0, s, s, r), Paint.Hex("#d9cfb8"));
        c.Fill(new Path().AddRoundRect(1.5f, 1.5f, s - 3, s - 3, r - 1.5f),
            Paint.Linear(new(0, 0), new(0, s), (0, Paint.Hex("#fffaf0")), (1, Paint.Hex("#f3ead6"))));
        return c;
    }

    /// <summary>A dark translucent panel for banners and labels over the felt.</summary>
    public static Canvas DarkPanel(float scale)
    {
        const float s = 64, r = 16;
        var c = Canvas.ForUnits(s, s, scale);
        c.Fill(new Path().AddRoundRect(0, 0, s, s, r), new Vector4(0.04f, 0.09f, 0.07f, 0.78f));
        c.Fill(new Path().AddRoundRect(0, 0, s, s, r).AddHole(new Path().AddRoundRect(1.2f, 1.2f, s - 2.4f, s - 2.4f, r - 1.2f)),
            new Vector4(1, 1, 1, 0.18f));
        return c;
    }

    public static Canvas Button(float scale, Vector4 top, Vector4 bottom, Vector4 rim)
    {
        const float w = 160, h = 56, r = 26;
        var c = Canvas.ForUnits(w, h, scale);
        c.Fill(new Path().AddRoundRect(0, 2, w, h - 2, r), Paint.Mix(rim, new Vector4(0, 0, 0, 1), 0.35f));
        c.Fill(new Path().AddRoundRect(0, 0, w, h - 3, r), rim);
        c.Fill(new Path().AddRoundRect(1.5f, 1.5f, w - 3, h - 6, r - 1.5f), Paint.Linear(new(0, 0), new(0, h), (0, top), (1, bottom)));
        c.Fill(new Path().AddRoundRect(8, 4, w - 16, h / 2 - 6, r - 8), new Vector4(1, 1, 1, 0.22f));
        return c;
    }

    public static Canvas Disc(float scale)
    {
        var c = Canvas.ForUnits(64, 64, scale);
        c.Fill(new Path().AddCircle(32, 32, 32), new Vector4(1, 1, 1, 1));
        return c;
    }

    public static Canvas Ring(float scale)
    {
        var c = Canvas.ForUnits(64, 64, scale);
        c.Fill(new Path().AddCircle(32, 32, 32).AddHole(new Path().AddCircle(32, 32, 28)), new Vector4(1, 1, 1, 1));
        return c;
    }

    /// <summary>The keyboard's focus round a control, stretched by nine-slice: a rounded outline.</summary>
    public static Canvas FocusRing(float scale)
    {
        const float s = 64, r = 28, line = 4;
        var c = Canvas.ForUnits(s, s, scale);
        c.Fill(new Path().AddRoundRect(0, 0, s, s, r).AddHole(new Path().AddRoundRect(line, line, s - 2 * line, s - 2 * line, r - line)),
            new Vector4(1, 1, 1, 1));
        return c;
    }

    public static Canvas White(float scale)
    {
        var c = Canvas.ForUnits(8, 8, scale);
        c.Fill(new Path().AddRect(0, 0, 8, 8), new Vector4(1, 1, 1, 1));
        return c;
    }

    /// <summary>A round paging arrow; left or right.</summary>
    public static Canvas Arrow(bool right, float scale)
    {
        var c = Canvas.ForUnits(64, 64, scale);
        c.Shadow(new Path().AddCircle(32, 32, 28), new Vector4(0, 0, 0, 0.35f), 3, 0, 1.5f);
        c.Fill(new Path().AddCircle(32, 32, 28), Paint.Linear(new(0, 4), new(0, 60), (0, Paint.Hex("#f7d36a")), (1, Paint.Hex("#d19a1c"))));
        float d = right ? 1 : -1;
        c.Fill(new Path().AddStroke([new(32 - 5 * d, 20), new(32 + 7 * d, 32), new(32 - 5 * d, 44)], 6), Paint.Hex("#5a3a06"));
        return c;
    }

    /// <summary>The soft shadow a card casts, for a card-sized view drawn just under the card.</summary>
    public static Canvas CardShadow(float scale)
    {
        var c = Canvas.ForUnits(CardPainter.W + 24, CardPainter.H + 24, scale);
        c.Shadow(new Path().AddRoundRect(12, 12, CardPainter.W, CardPainter.H, 7), new Vector4(0, 0, 0, 0.5f), 7, 0, 0);
        return c;
    }

    /// <summary>A soft golden glow around a card-sized rectangle, for the card that may be played.</summary>
    public static Canvas CardGlow(float scale)
    {
        var c = Canvas.ForUnits(CardPainter.W + 24, CardPainter.H + 24, scale);
        c.Shadow(new Path().AddRoundRect(10, 10, CardPainter.W + 4, CardPainter.H + 4, 9), Paint.Hex("#ffd54a"), 6);
        return c;
    }
}
