/*
 * Paints the court figure of a jack, queen or king into the middle of a card that already has its
 * paper. Draw fills the frame, builds one upper half on a transparent layer, clips it at the
 * middle and lays it down twice, upright and turned, before the frame lines and the gold band
 * cover the joins. The half is painted from back to front: what stands behind the body, then robe,
 * collar, head, headgear and the hand. The helpers only add paint to the canvas they are given, so
 * the order of calls decides what hides what.
 */
using System.Numerics;

namespace Tarneeb.Desktop;

/// <summary>
/// The jack, queen and king: a framed, double-headed half figure of our own design. The upper half is
/// drawn once and repeated turned half round, as on traditional court cards.
/// </summary>
public static class CourtPainter
{
    /// <summary>
    /// The frame spans x 17 to 83 and y 14 to 126, so its centre is (50, 70), the centre of the
    /// card. The turned half fits only because of that, since it is turned about the centre of the
    /// whole canvas.
    /// </summary>
    private const float FX = 17, FY = 14, FW = 66, FH = 112, Mid = FY + FH / 2;

    private static readonly Vector4 Gold = Paint.Hex("#e6b53a");
    private static readonly Vector4 GoldDark = Paint.Hex("#a8771c");
    private static readonly Vector4 Skin = Paint.Hex("#f3cfa8");
    private static readonly Vector4 SkinShade = Paint.Hex("#dcaa7f");
    private static readonly Vector4 Ink = Paint.Hex("#2b1d14");
    private static readonly Vector4 White = Paint.Hex("#fbfaf4");

    /// <summary>
    /// Robes ignore the four-colour option, which reaches only the outer frame line and the symbol
    /// beside the head. Clubs take the default arm, as would an unknown suit.
    /// </summary>
    private static Vector4 Robe(string suit) => suit switch
    {
        "S" => Paint.Hex("#243a73"),
        "H" => Paint.Hex("#b5152f"),
        "D" => Paint.Hex("#c7641a"),
        _ => Paint.Hex("#2c6b45"),
    };

    /// <summary>
    /// The panel is chosen to stand out from the robe: spades and hearts swap the same blue and
    /// red. The jack's cap takes this colour too.
    /// </summary>
    private static Vector4 Panel(string suit) => suit is "S" or "C" ? Paint.Hex("#b5152f") : Paint.Hex("#243a73");

    public static void Draw(Canvas c, string suit, string number, bool fourColour = false)
    {
        var frame = new Path().AddRect(FX, FY, FW, FH);
        // The gradient is mirrored about y 70, so the ground looks alike from both ends although
        // it is not part of the turned layer.
        c.Fill(frame, Paint.Linear(new(0, FY), new(0, FY + FH),
            (0, Paint.Hex("#fbf2dc")), (0.5f, Paint.Hex("#f6e7c4")), (1, Paint.Hex("#fbf2dc"))));

        // A separate layer lets the clip below cut the figure without touching the paper, and lets
        // the same pixels be drawn twice. Draw needs it to match the card's pixel size.
        var half = new Canvas(c.Width, c.Height, c.Scale);
        Figure(half, suit, number, fourColour);
        // The robe runs on to y 72 and the point of the halberd starts at 13.5; this cuts them at
        // 70 and 14, so the upright half does not spill into the turned one.
        half.ClipTo(new Path().AddRect(FX, FY, FW, FH / 2));
        c.Draw(half);
        // Stretched over the full card and read backwards, the layer sends each point (x, y) to
        // (100 - x, 140 - y): the suit symbol at (24, 22.5) appears again at (76, 117.5).
        c.DrawImage(half, 0, 0, CardPainter.W, CardPainter.H, turned: true);
        half.Release();

        // Frame lines and the gold band where the two halves meet.
        var colour = SuitShapes.Colour(suit, fourColour);
        c.Fill(Outline(FX, FY, FW, FH, 0.9f), colour);
        c.Fill(Outline(FX + 1.6f, FY + 1.6f, FW - 3.2f, FH - 3.2f, 0.5f), GoldDark);
        // The band runs from y 69.1 to 70.9 and hides the seam between the two clipped halves, so
        // it must follow both draws.
        c.Fill(new Path().AddRect(FX, Mid - 0.9f, FW, 1.8f), Gold);
        c.Fill(new Path().AddRect(FX, Mid - 0.25f, FW, 0.5f), GoldDark);
    }

    private static Path Outline(float x, float y, float w, float h, float t) =>
        new Path().AddRect(x, y, w, h).AddHole(new Path().AddRect(x + t, y + t, w - 2 * t, h - 2 * t));

    private static void Figure(Canvas c, string suit, string number, bool fourColour)
    {
        var robe = Robe(suit);
        var panel = Panel(suit);

        if (number == "Q") QueenHairBack(c);
        Item(c, number, behind: true);

        // Robe over the shoulders, a patterned front panel with gold edges.
        var body = new Path();
        // The hem lies 2 units below the middle, so its soft edge falls outside the clip and the
        // robe is solid right up to the join.
        body.MoveTo(22, Mid + 2);
        body.LineTo(25, 52);
        body.CubicTo(27, 46, 34, 44, 42, 43);
        body.LineTo(58, 43);
        body.CubicTo(66, 44, 73, 46, 75, 52);
        body.LineTo(78, Mid + 2);
        body.Close();
        c.Fill(body, Paint.Linear(new(0, 43), new(0, Mid), (0, Paint.Mix(robe, White, 0.12f)), (1, Paint.Mix(robe, Ink, 0.25f))));
        // Folds of the sleeves.
        for (int i = 0; i < 3; i++)
        {
            c.Fill(new Path().AddLine(29 + i * 2.5f, 50 + i * 2, 27 + i * 2, Mid, 0.6f), new Vector4(0, 0, 0, 0.22f));
            c.Fill(new Path().AddLine(71 - i * 2.5f, 50 + i * 2, 73 - i * 2, Mid, 0.6f), new Vector4(0, 0, 0, 0.22f));
        }
        // The gold is 15 wide and the panel over it 12, which leaves a strip of 1.5 showing on
        // either side.
        c.Fill(new Path().AddRect(42.5f, 44, 15, Mid - 44 + 2), Gold);
        c.Fill(new Path().AddRect(44, 44, 12, Mid - 44 + 2), panel);
        for (float y = 48; y < Mid; y += 6)
            c.Fill(SuitShapes.Symbol(suit, 50, y, 3.6f), Gold);
        c.Fill(new Path().AddLine(45.2f, 45, 45.2f, Mid + 2, 0.5f).AddLine(54.8f, 45, 54.8f, Mid + 2, 0.5f), Gold);

        Collar(c, number);
        // Neck and head.
        c.Fill(new Path().AddRect(47, 38, 6, 6), SkinShade);
        // Side hair precedes the head, which covers its inner part: the king's left lock spans x
        // 40.4 to 45.6 and the face starts at 43.
        if (number == "K") KingHair(c);
        if (number == "J") JackHair(c, back: true);
        c.Fill(new Path().AddEllipse(50, 32.5f, 7, 8.2f), Paint.Radial(new(48.5f, 30.5f), 9.5f, (0, Skin), (1, SkinShade)));
        Face(c, number);
        // These overlap the face, so they follow it: the beard over the chin, the crown or cap
        // over the forehead.
        switch (number)
        {
            case "K": KingBeard(c); KingCrown(c); break;
            case "Q": QueenCrown(c); break;
            default: JackHair(c, back: false); JackCap(c, panel); break;
        }

        Item(c, number, behind: false);
        // The suit beside the head, so the figure tells its suit even without the corners.
        c.Fill(SuitShapes.Symbol(suit, FX + 7, FY + 8.5f, 8), SuitShapes.Ink(suit, new(FX + 7, FY + 8.5f), 8, fourColour));
    }

    private static void Face(Canvas c, string number)
    {
        var blush = new Vector4(0.93f, 0.45f, 0.45f, 0.28f);
        c.Fill(new Path().AddCircle(45.3f, 35.3f, 1.7f).AddCircle(54.7f, 35.3f, 1.7f), blush);
        c.Fill(new Path().AddEllipse(47.2f, 31.6f, 0.85f, 1.1f).AddEllipse(52.8f, 31.6f, 0.85f, 1.1f), Ink);
        // Both glints sit 0.3 to the right of and 0.4 above the middle of the eye, not mirrored,
        // so the two eyes catch light from the same side.
        c.Fill(new Path().AddCircle(47.5f, 31.2f, 0.3f).AddCircle(53.1f, 31.2f, 0.3f), White);
        var brow = number == "K" ? Paint.Hex("#8f8a80") : Paint.Hex("#5a3a22");
        c.Fill(new Path()
            .AddStroke([new(45.6f, 29.3f), new(47.2f, 28.7f), new(48.6f, 29.2f)], 0.55f)
            .AddStroke([new(51.4f, 29.2f), new(52.8f, 28.7f), new(54.4f, 29.3f)], 0.55f), brow);
        c.Fill(new Path().AddStroke([new(50.2f, 32), new(50.8f, 34.4f), new(49.7f, 34.8f)], 0.45f), SkinShade);
        // The king's mouth is left to KingBeard, which draws it on top of the beard; lips painted
        // here would be largely hidden.
        if (number != "K")
        {
            var lips = number == "Q" ? Paint.Hex("#c23b4a") : Paint.Hex("#a5523f");
            c.Fill(new Path().AddStroke([new(48.2f, 37), new(50, 37.7f), new(51.8f, 37)], 0.7f), lips);
        }
    }

    private static void Collar(Canvas c, string number)
    {
        switch (number)
        {
            case "K":
                // Ermine: white fur with black tails over both shoulders.
                var fur = new Path();
                fur.MoveTo(28, 49);
                fur.CubicTo(33, 44, 40, 42.5f, 50, 42.5f);
                fur.CubicTo(60, 42.5f, 67, 44, 72, 49);
                fur.LineTo(70, 52);
                fur.CubicTo(64, 48, 58, 47, 50, 47);
                fur.CubicTo(42, 47, 36, 48, 30, 52);
                fur.Close();
                c.Fill(fur, White);
                foreach (var x in new[] { 33f, 39, 61, 67 })
                    c.Fill(new Path().AddPolygon(new(x, 46.6f), new(x + 0.8f, 48.6f), new(x, 49.6f), new(x - 0.8f, 48.6f)), Ink);
                break;
            case "Q":
                // A ruff of white scallops.
                var ruff = new Path();
                for (int i = 0; i < 9; i++)
                {
                    // The angle runs from 18 to 162 degrees, so the scallops hang in a shallow
                    // arc: the ends near y 43, the middle one at (50, 45.2). Neighbours are at
                    // most about 3.1 apart with radius 2.4, so they merge without gaps.
                    float a = MathF.PI * (0.1f + 0.8f * i / 8f);
                    ruff.AddCircle(50 - 10 * MathF.Cos(a), 42 + 3.2f * MathF.Sin(a), 2.4f);
                }
                c.Fill(ruff, White);
                c.Fill(new Path().AddCircle(50, 45.6f, 1.3f), Gold);
                break;
            default:
                c.Fill(new Path().AddRoundRect(41, 41.5f, 18, 3.6f, 1.8f), Gold);
                c.Fill(new Path().AddRoundRect(41, 43.6f, 18, 1, 0.5f), GoldDark);
                break;
        }
    }

    private static void KingHair(Canvas c)
    {
        var grey = Paint.Hex("#d8d4cb");
        c.Fill(new Path().AddEllipse(43, 32, 2.6f, 5).AddEllipse(57, 32, 2.6f, 5), grey);
    }

    private static void KingBeard(Canvas c)
    {
        var grey = Paint.Linear(new(0, 33), new(0, 47), (0, Paint.Hex("#e4e0d8")), (1, Paint.Hex("#b9b3a6")));
        var beard = new Path();
        beard.MoveTo(43.2f, 33.5f);
        beard.CubicTo(43.5f, 39, 46, 44, 50, 46.5f);
        beard.CubicTo(54, 44, 56.5f, 39, 56.8f, 33.5f);
        beard.CubicTo(55, 36.5f, 52.5f, 37.2f, 50, 37.2f);
        beard.CubicTo(47.5f, 37.2f, 45, 36.5f, 43.2f, 33.5f);
        beard.Close();
        c.Fill(beard, grey);
        var tash = new Path();
        tash.MoveTo(50, 35.6f);
        tash.CubicTo(48, 34.6f, 46, 35, 45, 37);
        tash.CubicTo(47, 36.3f, 48.5f, 36.6f, 50, 37.1f);
        tash.CubicTo(51.5f, 36.6f, 53, 36.3f, 55, 37);
        tash.CubicTo(54, 35, 52, 34.6f, 50, 35.6f);
        tash.Close();
        c.Fill(tash, Paint.Hex("#cfcac0"));
        c.Fill(new Path().AddStroke([new(48.6f, 38.6f), new(50, 39.1f), new(51.4f, 38.6f)], 0.6f), Paint.Hex("#a5523f"));
    }

    /// <summary>
    /// Callers pass roughly the top and bottom of their own shape, so a small cuff runs from light
    /// to dark as fully as a crown. For the king's crown, 14.6 to 26.2, the 0.6 stop falls at y
    /// 21.56.
    /// </summary>
    private static Paint GoldInk(float top, float bottom) =>
        Paint.Linear(new(0, top), new(0, bottom), (0, Paint.Hex("#fbe08f")), (0.6f, Gold), (1, GoldDark));

    private static void KingCrown(Canvas c)
    {
        var crown = new Path();
        crown.MoveTo(42, 26.2f);
        crown.LineTo(41.6f, 16.5f);
        crown.LineTo(45.6f, 21.5f);
        crown.LineTo(50, 14.6f);
        crown.LineTo(54.4f, 21.5f);
        crown.LineTo(58.4f, 16.5f);
        crown.LineTo(58, 26.2f);
        crown.Close();
        c.Shadow(crown, new Vector4(0, 0, 0, 0.25f), 1, 0, 0.6f);
        c.Fill(crown, GoldInk(14.6f, 26.2f));
        c.Fill(new Path().AddRect(42, 23.4f, 16, 2.8f), GoldDark);
        c.Fill(new Path().AddCircle(41.6f, 16.2f, 1).AddCircle(50, 14.2f, 1.1f).AddCircle(58.4f, 16.2f, 1), White);
        // The stones are centred in the band, whose middle is (23.4 + 26.2) / 2 = 24.8.
        c.Fill(new Path().AddEllipse(50, 24.8f, 1.4f, 1.1f), Paint.Hex("#c8102e"));
        c.Fill(new Path().AddEllipse(45.3f, 24.8f, 1, 0.9f).AddEllipse(54.7f, 24.8f, 1, 0.9f), Paint.Hex("#2846a0"));
    }

    /// <summary>
    /// Painted before everything else in the figure, so the robe hides the lower ends and the head
    /// covers the middle; what remains frames the face and neck.
    /// </summary>
    private static void QueenHairBack(Canvas c)
    {
        var hair = new Path();
        hair.MoveTo(42, 27);
        hair.CubicTo(40, 34, 39, 41, 38.5f, 47);
        hair.CubicTo(42, 48, 45, 46, 46, 42);
        hair.LineTo(54, 42);
        hair.CubicTo(55, 46, 58, 48, 61.5f, 47);
        hair.CubicTo(61, 41, 60, 34, 58, 27);
        hair.Close();
        c.Fill(hair, Paint.Linear(new(0, 26), new(0, 48), (0, Paint.Hex("#9a5426")), (1, Paint.Hex("#6e3816"))));
        var crownHair = new Path().AddEllipse(50, 27.5f, 8.2f, 5.2f);
        c.Fill(crownHair, Paint.Hex("#8d4a20"));
    }

    private static void QueenCrown(Canvas c)
    {
        var crown = new Path();
        crown.MoveTo(44, 25.6f);
        crown.LineTo(43.2f, 20);
        crown.QuadTo(45.6f, 17.6f, 46.9f, 21.2f);
        crown.QuadTo(50, 15, 53.1f, 21.2f);
        crown.QuadTo(54.4f, 17.6f, 56.8f, 20);
        crown.LineTo(56, 25.6f);
        crown.Close();
        c.Shadow(crown, new Vector4(0, 0, 0, 0.25f), 1, 0, 0.6f);
        c.Fill(crown, GoldInk(16, 25.6f));
        c.Fill(new Path().AddCircle(43.2f, 19.6f, 0.9f).AddCircle(50, 16.3f, 1).AddCircle(56.8f, 19.6f, 0.9f), White);
        c.Fill(new Path().AddPolygon(new(50, 21.2f), new(51.3f, 23.2f), new(50, 25.2f), new(48.7f, 23.2f)), Paint.Hex("#2e8b57"));
    }

    /// <summary>
    /// Called twice for a jack: the side locks before the head, the fringe after it and before the
    /// cap. One pass could not do both, since the head has to lie between them.
    /// </summary>
    private static void JackHair(Canvas c, bool back)
    {
        var brown = Paint.Hex("#4a2e1a");
        if (back)
        {
            c.Fill(new Path().AddEllipse(42.8f, 34, 2.6f, 4.5f).AddEllipse(57.2f, 34, 2.6f, 4.5f), brown);
            return;
        }
        var fringe = new Path();
        fringe.MoveTo(43, 30);
        fringe.CubicTo(43, 25, 46, 24, 50, 24);
        fringe.CubicTo(54, 24, 57, 25, 57, 30);
        fringe.CubicTo(55, 27.5f, 52, 27, 50, 27.6f);
        fringe.CubicTo(48, 27, 45, 27.5f, 43, 30);
        fringe.Close();
        c.Fill(fringe, brown);
    }

    private static void JackCap(Canvas c, Vector4 colour)
    {
        var cap = new Path();
        cap.MoveTo(40.5f, 26);
        cap.CubicTo(40, 19, 46, 17.5f, 51, 18);
        cap.CubicTo(57, 18.5f, 61, 21, 60.5f, 25.5f);
        cap.CubicTo(55, 24, 46, 24, 40.5f, 26);
        cap.Close();
        c.Shadow(cap, new Vector4(0, 0, 0, 0.25f), 1, 0, 0.6f);
        c.Fill(cap, Paint.Linear(new(0, 17.5f), new(0, 26), (0, Paint.Mix(colour, White, 0.2f)), (1, Paint.Mix(colour, Ink, 0.3f))));
        c.Fill(new Path().AddStroke([new(40.8f, 25.6f), new(46, 24.3f), new(54, 24.2f), new(60.3f, 25.3f)], 1.1f), Gold);
        // A feather sweeping back from the band.
        var feather = new Path();
        feather.MoveTo(56, 22.5f);
        feather.CubicTo(60, 18, 64, 15.5f, 70, 15.5f);
        feather.CubicTo(66, 17.5f, 63, 20.5f, 57.5f, 24);
        feather.Close();
        c.Fill(feather, White);
        c.Fill(new Path().AddStroke([new(57, 23.2f), new(62, 18.6f), new(69, 15.7f)], 0.35f), GoldDark);
    }

    /// <summary>
    /// Called twice per figure: with behind set before the robe is painted, and without it after
    /// the headgear. The plain case of a rank therefore sees only the second call. A rank other
    /// than K, Q or J matches no case and holds nothing.
    /// </summary>
    private static void Item(Canvas c, string number, bool behind)
    {
        switch (number)
        {
            case "K" when behind:
                // Sword held upright at the right shoulder.
                c.Fill(new Path().AddPolygon(new(67.8f, 54), new(67.8f, 19), new(69, 16), new(70.2f, 19), new(70.2f, 54)),
                    Paint.Linear(new(67.8f, 0), new(70.2f, 0), (0, Paint.Hex("#f2f4f7")), (0.5f, Paint.Hex("#c4c9d2")), (1, Paint.Hex("#8d94a1"))));
                c.Fill(new Path().AddLine(69, 21, 69, 52, 0.35f), Paint.Hex("#9aa1ad"));
                break;
            case "K":
                // The guard, y 53.2 to 55.2, covers the end of the blade at 54 and so joins the
                // two parts of the sword drawn in separate calls.
                c.Fill(new Path().AddRoundRect(63.5f, 53.2f, 11, 2, 1), GoldInk(53, 55.2f));
                c.Fill(new Path().AddRect(68.2f, 55, 1.6f, 5), Paint.Hex("#6b3f1d"));
                c.Fill(new Path().AddCircle(69, 61.2f, 1.3f), GoldInk(60, 62.5f));
                // Cuff and hand follow one pattern in all three figures: the cuff starts 3.2 left
                // of and 1.2 below the hand's centre. That centre is (69, 57.6) here, (33, 58) for
                // the queen and (30, 57) for the jack, and its numbers are repeated in each call,
                // so they must be changed together.
                c.Fill(new Path().AddRoundRect(69 - 3.2f, 57.6f + 1.2f, 6.4f, 2.4f, 1.2f), GoldInk(57.6f + 1, 57.6f + 3.6f));
                c.Fill(new Path().AddEllipse(69, 57.6f, 2.4f, 2.1f), Paint.Radial(new(69 - 0.6f, 57.6f - 0.6f), 2.6f, (0, Skin), (1, SkinShade)));
                break;
            case "Q" when behind:
                // The stem runs from (33, 58), where the second call puts the hand, up to (30.6,
                // 36), under the middle petal.
                c.Fill(new Path().AddStroke([new(33, 58), new(32.2f, 48), new(30.6f, 36)], 0.8f), Paint.Hex("#2e7d32"));
                var leaf = new Path();
                leaf.MoveTo(32.3f, 48);
                leaf.QuadTo(27, 46, 26.5f, 42);
                leaf.QuadTo(31, 43, 32.3f, 48);
                leaf.Close();
                c.Fill(leaf, Paint.Hex("#3c9a40"));
                break;
            case "Q":
                // A tulip: three petals.
                var red = Paint.Linear(new(0, 29), new(0, 37), (0, Paint.Hex("#ef5a6b")), (1, Paint.Hex("#b01e33")));
                c.Fill(new Path().AddEllipse(28.6f, 33.6f, 2.4f, 3.6f).AddEllipse(32.6f, 33.6f, 2.4f, 3.6f), red);
                c.Fill(new Path().AddEllipse(30.6f, 33, 2.3f, 4.2f), Paint.Hex("#d8344a"));
                c.Fill(new Path().AddRoundRect(33 - 3.2f, 58 + 1.2f, 6.4f, 2.4f, 1.2f), GoldInk(58 + 1, 58 + 3.6f));
                c.Fill(new Path().AddEllipse(33, 58, 2.4f, 2.1f), Paint.Radial(new(33 - 0.6f, 58 - 0.6f), 2.6f, (0, Skin), (1, SkinShade)));
                break;
            case "J" when behind:
                // A halberd on the left.
                c.Fill(new Path().AddRect(29.3f, 19, 1.4f, 50), Paint.Hex("#7a4a24"));
                var blade = new Path();
                // The blade's straight side is x 30.7, the right edge of the shaft (29.3 + 1.4),
                // so the two meet without a gap.
                blade.MoveTo(30.7f, 20.5f);
                blade.CubicTo(35, 21.5f, 36.5f, 24.5f, 36, 28.5f);
                blade.CubicTo(34, 27, 32.5f, 26.6f, 30.7f, 26.8f);
                blade.Close();
                c.Fill(blade, Paint.Linear(new(30, 0), new(36, 0), (0, Paint.Hex("#d9dde3")), (1, Paint.Hex("#8d94a1"))));
                c.Fill(new Path().AddPolygon(new(30, 13.5f), new(31.2f, 19.5f), new(28.8f, 19.5f)), Paint.Hex("#b8bec8"));
                break;
            case "J":
                c.Fill(new Path().AddRoundRect(30 - 3.2f, 57 + 1.2f, 6.4f, 2.4f, 1.2f), GoldInk(57 + 1, 57 + 3.6f));
                c.Fill(new Path().AddEllipse(30, 57, 2.4f, 2.1f), Paint.Radial(new(30 - 0.6f, 57 - 0.6f), 2.6f, (0, Skin), (1, SkinShade)));
                break;
        }
    }
}
