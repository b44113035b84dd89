/*
 * Paints the how-to-play pages with fixed coordinates on an 800 by 450 unit grid, which the canvas
 * scale turns into pixels. The four-argument Draw stores the language and match target in
 * per-thread fields and calls the two-argument Draw, which paints the background and picks the
 * page method. Page methods pass their English text through T and build their pictures from the
 * Card, Seat, Chip, Mark and Box helpers. Because T and Target read those per-thread fields, a
 * page has to be painted from start to end on the thread that began it.
 */
using System.Numerics;
using Tarneeb.Cards;

namespace Tarneeb.Desktop;

/// <summary>The four illustrated pages of the how-to-play panel.</summary>
public static class HelpPainter
{
    /// <summary>
    /// PictureBook makes recipes for pages 1 to this number, so a new page also needs its own case
    /// in Draw; without one it would show the scoring page.
    /// </summary>
    public const int Pages = 4;
    public const float W = 800, H = 450;

    private static readonly Vector4 Text = Paint.Hex("#2b2a33");
    private static readonly Vector4 Muted = Paint.Hex("#5b5966");
    private static readonly Vector4 Team = Paint.Hex("#2a7de1");
    private static readonly Vector4 Rival = Paint.Hex("#e0762a");
    private static readonly Vector4 Good = Paint.Hex("#2e9e5b");
    private static readonly Vector4 Bad = Paint.Hex("#d23a3a");
    private static readonly Vector4 GoldTone = Paint.Hex("#e8b12e");

    // The texts of the page being drawn (null for English) and the match target it names. Pages are drawn on several threads at once.
    [ThreadStatic] private static IReadOnlyDictionary<string, string>? texts;
    /// <summary>
    /// Neither per-thread field has an initialiser, since one would run on a single thread only.
    /// The defaults every other thread sees, null and 0, must therefore be valid: English and the
    /// standard target.
    /// </summary>
    [ThreadStatic] private static int target;

    /// <summary>
    /// Zero means that no target was given, as when the two-argument Draw is called directly.
    /// </summary>
    private static int Target => target == 0 ? Tarneeb.Progress.HouseRules.Standard.target : target;

    /// <summary>
    /// The lookup key is the finished English sentence, numbers included, so a change of wording
    /// here must be matched in the texts of each language.
    /// </summary>
    private static string T(string english) => texts == null ? english : Tarneeb.Shell.Localizer.TranslateIn(texts, english);

    /// <summary>A page with its texts in a language (the texts of that locale, by the game's own English text; null for
    /// English), for a match played to a target.</summary>
    public static Canvas Draw(int page, float scale, IReadOnlyDictionary<string, string>? localized, int matchTarget)
    {
        // Both fields must be set before the inner Draw, whose helpers read them rather than take
        // parameters.
        texts = localized;
        target = matchTarget;
        try { return Draw(page, scale); }
        finally
        {
            // Worker threads are reused, so a value left behind, even after an exception, would
            // give the next page drawn on this thread the wrong language or target.
            texts = null;
            target = 0;
        }
    }

    /// <summary>
    /// The digits become part of the sentence that T looks up, so they must not vary with the
    /// thread's culture.
    /// </summary>
    private static string Num(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // A heading keeps to its column: at its left edge, or in a right-to-left language its right edge.
    private static void Heading(Canvas c, string text, float x, float y, float width, float size)
    {
        // Direction is judged from the translated text itself, not from the chosen language. In a
        // column at x 410 that is 350 wide, a right-to-left heading ends at 760.
        if (Tarneeb.Shell.BidiText.IsRightToLeftLine(text)) TextPainter.Draw(c, text, x + width, y, size, Text, align: TextPainter.Align.Right);
        else TextPainter.Draw(c, text, x, y, size, Text);
    }

    public static Canvas Draw(int page, float scale)
    {
        var c = Canvas.ForUnits(W, H, scale);
        c.Fill(new Path().AddRoundRect(0, 0, W, H, 24), Paint.Linear(new(0, 0), new(0, H), (0, Paint.Hex("#fffaf0")), (1, Paint.Hex("#f4ead3"))));
        switch (page)
        {
            case 1: Objective(c); break;
            case 2: GamePlay(c); break;
            case 3: Trump(c); break;
            // Any page number other than 1 to 3 lands here; nothing is thrown for one out of
            // range.
            default: Scoring(c); break;
        }
        return c;
    }

    private static void Card(Canvas c, string suit, string number, float x, float y, float w, float rotation = 0, float opacity = 1)
    {
        float h = w * CardPainter.H / CardPainter.W;
        // The face is rendered at the size it will have on the page: c.Scale * w / CardPainter.W
        // makes its nominal width come to w * c.Scale pixels, so it is not drawn large and then
        // shrunk.
        var face = CardPainter.Face(suit, number, c.Scale * w / CardPainter.W);
        c.Shadow(new Path().AddRoundRect(x, y, w, h, w * 0.07f), new Vector4(0, 0, 0, 0.3f * opacity), 6, 0, 3);
        _ = rotation;
        c.DrawImage(face, x, y, w, h, opacity);
        // The face is a temporary canvas made for this one call, so it is released once it has
        // been drawn onto the page.
        face.Release();
    }

    // The seat drawn with the face it has at the table.
    private static void Seat(Canvas c, float x, float y, string label, Vector4 team, PlayerPosition seat)
    {
        c.Shadow(new Path().AddCircle(x, y, 34), new Vector4(0, 0, 0, 0.35f), 5, 0, 2);
        c.Fill(new Path().AddCircle(x, y, 34), team);
        // SeatAvatar gives a resource path, while Looks is searched by bare name, so the
        // "avatars/" prefix is cut off. First throws if no look has that name.
        string look = Tarneeb.Table.TableScene.SeatAvatar(seat)["avatars/".Length..];
        var face = AvatarPainter.Draw(AvatarPainter.Looks.First(l => l.Name == look), c.Scale);
        // The 60 unit face sits on a disc of radius 34, so 4 units of team colour show at each
        // side.
        c.DrawImage(face, x - 30, y - 30, 60, 60);
        face.Release();
        var size = 15f;
        // The label's pill grows with the translated text, leaving 10 units on either side.
        float w = TextPainter.Measure(c, label, size) + 20;
        c.Fill(new Path().AddRoundRect(x - w / 2, y + 30, w, 24, 12), team);
        TextPainter.Draw(c, label, x, y + 47, size, new Vector4(1, 1, 1, 1), align: TextPainter.Align.Centre);
    }

    private static void Objective(Canvas c)
    {
        // A small table: partners face each other.
        const float tx = 40, ty = 40, tw = 330, th = 370;
        c.Shadow(new Path().AddRoundRect(tx, ty, tw, th, 40), new Vector4(0, 0, 0, 0.35f), 8, 0, 4);
        c.Fill(new Path().AddRoundRect(tx, ty, tw, th, 40), Paint.Hex("#6b3f1f"));
        c.Fill(new Path().AddRoundRect(tx + 10, ty + 10, tw - 20, th - 20, 32), Paint.Radial(new(tx + tw / 2, ty + th / 2), 220,
            (0, Paint.Hex("#2f8f5b")), (1, Paint.Hex("#155233"))));
        float cx = tx + tw / 2, cy = ty + th / 2;
        // The lines joining partners go down before the seats, which then cover their ends: the
        // upper end is at y 110, inside North's disc, centred at y 102 with radius 34.
        c.Fill(new Path().AddStroke([new(cx, ty + 70), new(cx, ty + th - 80)], 5), new Vector4(Team.X, Team.Y, Team.Z, 0.55f));
        c.Fill(new Path().AddStroke([new(tx + 70, cy - 10), new(tx + tw - 70, cy - 10)], 5), new Vector4(Rival.X, Rival.Y, Rival.Z, 0.55f));
        Seat(c, cx, ty + 62, T("Partner"), Team, PlayerPosition.NORTH);
        Seat(c, cx, ty + th - 88, T("You"), Team, PlayerPosition.SOUTH);
        Seat(c, tx + 62, cy - 20, T("West"), Rival, PlayerPosition.WEST);
        Seat(c, tx + tw - 62, cy - 20, T("East"), Rival, PlayerPosition.EAST);

        float x = 410, y = 92;
        Heading(c, T("Two teams of two"), x, y, 350, 28);
        // DrawWrapped returns the y from which the next block is placed, so a translation that
        // takes more lines pushes down everything below it.
        y = TextPainter.DrawWrapped(c, T("You sit South. North, across the table, is your partner; East and West play together against you."), x, y + 38, 350, 19, Muted);
        Heading(c, T("Win the match"), x, y + 26, 350, 28);
        // A team wins by reaching the target, but the sentence says "passes", hence the minus one:
        // a target of 41 reads "passes 40".
        y = TextPainter.DrawWrapped(c, T("Each hand, your team wins tricks and scores points. The first team whose total passes " + Num(Target - 1) + " wins."), x, y + 64, 350, 19, Muted);
        c.Fill(new Path().AddRoundRect(x, y + 14, 180, 54, 27), GoldTone);
        TextPainter.Draw(c, T("Target " + Num(Target)), x + 90, y + 50, 24, Paint.Hex("#4a3000"), align: TextPainter.Align.Centre);
    }

    private static void Chip(Canvas c, float x, float y, string text, Vector4 colour, bool picked = false)
    {
        // Up to two characters, as in "10", fit the 52 unit chip; anything longer, such as "Pass",
        // gets 78.
        float w = text.Length > 2 ? 78 : 52;
        // The glow is painted first and is 3 units larger on each side, so only its rim shows
        // around the chip.
        if (picked) c.Shadow(new Path().AddRoundRect(x - 3, y - 3, w + 6, 50, 25), GoldTone, 5);
        c.Fill(new Path().AddRoundRect(x, y, w, 44, 22), colour);
        c.Fill(new Path().AddRoundRect(x + 4, y + 3, w - 8, 16, 8), new Vector4(1, 1, 1, 0.22f));
        TextPainter.Draw(c, text, x + w / 2, y + 30, 21, new Vector4(1, 1, 1, 1), align: TextPainter.Align.Centre);
    }

    private static void GamePlay(Canvas c)
    {
        Heading(c, T("1. Bid"), 40, 60, 720, 28);
        TextPainter.DrawWrapped(c, T("Each player bids how many tricks the team will take, from 7 to 13, or passes. A pass is final. The highest bid wins and names trumps."), 40, 94, 720, 19, Muted);
        float x = 40;
        foreach (var bid in new[] { "7", "8", "9", "10", "11", "12", "13" })
        {
            Chip(c, x, 140, bid, bid == "9" ? Good : Team, bid == "9");
            // A step of 62 is a 52 unit chip and a gap of 10. After seven bids x is 474, which
            // puts the pass chip at 484.
            x += 62;
        }
        Chip(c, x + 10, 140, T("Pass"), Paint.Hex("#8a8894"));

        Heading(c, T("2. Follow suit"), 40, 248, 420, 28);
        TextPainter.DrawWrapped(c, T("Thirteen tricks are played. Play a card of the suit that was led if you have one. The highest card of the suit led wins the trick, unless a trump was played."), 40, 282, 420, 19, Muted);
        // Hearts are led, so the king of hearts gets a tick, while the club, faded and crossed,
        // shows a card that may not be played by someone who still holds a heart.
        Card(c, "H", "9", 500, 230, 76);
        TextPainter.Draw(c, T("led"), 538, 358, 16, Muted, align: TextPainter.Align.Centre);
        Card(c, "H", "K", 596, 230, 76);
        Mark(c, 634, 376, true);
        Card(c, "C", "4", 692, 230, 76, opacity: 0.55f);
        Mark(c, 730, 376, false);
    }

    private static void Mark(Canvas c, float x, float y, bool ok)
    {
        c.Fill(new Path().AddCircle(x, y, 16), ok ? Good : Bad);
        var white = new Vector4(1, 1, 1, 1);
        if (ok) c.Fill(new Path().AddStroke([new(x - 7, y), new(x - 2, y + 6), new(x + 8, y - 6)], 4), white);
        else c.Fill(new Path().AddLine(x - 6, y - 6, x + 6, y + 6, 4).AddLine(x - 6, y + 6, x + 6, y - 6, 4), white);
    }

    private static void Trump(Canvas c)
    {
        Heading(c, T("Trumps beat every other suit"), 40, 60, 720, 28);
        TextPainter.DrawWrapped(c, T("If you have no card of the suit led, you may play any card. A trump wins the trick over every card of the other suits; the highest trump wins if several are played."), 40, 94, 720, 19, Muted);

        // A trick: diamonds led, a small spade trumps it.
        float y = 190;
        Card(c, "D", "K", 60, y, 92);
        Card(c, "D", "A", 180, y, 92);
        // The glow marks the two of spades as the winner, over even the ace of diamonds. It has to
        // come before the card, which covers its middle.
        c.Shadow(new Path().AddRoundRect(296, y - 4, 100, 137, 10), GoldTone, 8);
        Card(c, "S", "2", 300, y, 92);
        Card(c, "D", "5", 420, y, 92);
        TextPainter.Draw(c, T("led"), 106, y + 156, 16, Muted, align: TextPainter.Align.Centre);
        TextPainter.Draw(c, T("wins"), 346, y + 156, 18, Good, align: TextPainter.Align.Centre);

        // The trump indicator as the table shows it.
        c.Fill(new Path().AddRoundRect(570, 196, 190, 120, 20), Paint.Hex("#1f6e44"));
        TextPainter.Draw(c, T("Trump"), 665, 232, 22, new Vector4(1, 1, 1, 1), align: TextPainter.Align.Centre);
        c.Fill(SuitShapes.Symbol("S", 665, 272, 46), new Vector4(1, 1, 1, 1));
        TextPainter.DrawWrapped(c, T("The bidder names trumps."), 560, 352, 210, 17, Muted, align: TextPainter.Align.Centre);
    }

    private static void Scoring(Canvas c)
    {
        // The examples must agree with the scoring rules: a made bid scores the tricks taken, 10
        // and not 9. A failed bid of 9 loses 9, and with 7 of the 13 tricks taken the other team
        // scores 13 - 7 = 6.
        Box(c, 40, 40, 345, 280, Good, T("Contract made"),
            T("Bid 9, took 10 tricks:"), "+10", T("your team scores every trick it took."));
        Box(c, 415, 40, 345, 280, Bad, T("Contract failed"),
            T("Bid 9, took 7 tricks:"), "-9", T("you lose your bid; the other team scores its 6 tricks."));
        TextPainter.Draw(c, T("Hands go on until a team's total passes " + Num(Target - 1) + "."), W / 2, 372, 22, Text, align: TextPainter.Align.Centre);
        TextPainter.Draw(c, T("Scores can go below zero."), W / 2, 406, 18, Muted, bold: false, align: TextPainter.Align.Centre);
    }

    private static void Box(Canvas c, float x, float y, float w, float h, Vector4 colour, string title, string line, string score, string note)
    {
        c.Shadow(new Path().AddRoundRect(x, y, w, h, 20), new Vector4(0, 0, 0, 0.2f), 6, 0, 3);
        c.Fill(new Path().AddRoundRect(x, y, w, h, 20), new Vector4(1, 1, 1, 1));
        // Only the header's top corners should be round. Its lower corners begin to curve at y +
        // 32, so a plain rectangle from y + 30 to y + 52 squares them off.
        c.Fill(new Path().AddRoundRect(x, y, w, 52, 20).AddRect(x, y + 30, w, 22), colour);
        TextPainter.Draw(c, title, x + w / 2, y + 35, 24, new Vector4(1, 1, 1, 1), align: TextPainter.Align.Centre);
        TextPainter.Draw(c, line, x + w / 2, y + 92, 19, Text, bold: false, align: TextPainter.Align.Centre);
        TextPainter.Draw(c, score, x + w / 2, y + 168, 64, colour, align: TextPainter.Align.Centre);
        TextPainter.DrawWrapped(c, note, x + 20, y + 212, w - 40, 18, Muted, align: TextPainter.Align.Centre);
    }
}
