using System.Globalization;
using Tarneeb.Cards;
using Tarneeb.Players.Expert;
using Tarneeb.Shell;
using static Tarneeb.Players.Expert.CardBits;

namespace Tarneeb.Table;

/// <summary>
/// The coach's lines, from the figures of the expert's deals: why a card, a call or a trump suit the
/// expert chose is worth it ("K♥: wins this trick in 8 of 10 deals; keeps your A♠ for later"), and what a choice in
/// the hand review cost. Each clause is translated on its own and the pieces filled in, so a line
/// reads whole in either language.
/// </summary>
public static class CoachText
{
    /// <summary>A clause in the selected language with its pieces ({0}, {1}...) filled in.</summary>
    public static string T(string template, params string[] pieces)
    {
        string text = Localizer.Translate(template);
        for (int i = 0; i < pieces.Length; i++) text = text.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", pieces[i]);
        return text;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Tenths with a point ("1.4"), as the review counts tricks.</summary>
    public static string Tenths(double x) => (Math.Round(x * 10) / 10).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>A card as the table writes it: its rank and its suit's icon.</summary>
    public static string CardName(int card) => RankName(card) + SuitIcon(card / 13);

    public static string SuitIcon(int suit) => new BrayCardHelper().suitToSpriteNumMap(SuitName(suit));

    private static string RankName(int card) => Id(card)[1..];

    /// <summary>Out of ten deals, at least one when it happened at all.</summary>
    private static int OfTen(double share) => share <= 0 ? 0 : Math.Max(1, (int)Math.Round(share * 10, MidpointRounding.AwayFromZero));

    /// <summary>Why the expert plays <paramref name="choice"/>: how often the trick is won, and what the card keeps.</summary>
    public static string Card(Coach.Advice advice, int choice, SeatSight sight)
    {
        var best = advice.of(choice) ?? advice.best;
        int card = best.choice;
        string first;
        if (best.trickShare < 0.05) first = T("lets this trick go");
        else if (best.ownShare * 2 >= best.trickShare) first = T("wins this trick in {0} of 10 deals", Num(OfTen(best.trickShare)));
        else first = T("your partner takes this trick in {0} of 10 deals", Num(OfTen(best.trickShare)));

        ulong higher = sight.Hand & SuitMask(SuitOf(card)) & ~(Bit(card + 1) - 1) & ~Bit(card);
        string second = higher != 0
            ? T("keeps your {0} for later", CardName(Highest(higher)))
            : T("your side takes about {0} tricks in all", Num((int)Math.Round(best.tricks, MidpointRounding.AwayFromZero)));
        return T("{0}: {1}; {2}", CardName(card), first, second);
    }

    /// <summary>The expert's call and what the hand is worth: "Pass: your hand takes about 5 tricks".</summary>
    public static string Call(Coach.Advice advice, int choice)
    {
        var best = advice.of(choice) ?? advice.best;
        string tricks = T("your hand takes about {0} tricks", Num((int)Math.Round(best.tricks, MidpointRounding.AwayFromZero)));
        return CallName(best.choice) + ": " + tricks;
    }

    public static string CallName(int call) => call == 0 ? T("Pass") : T("Bid {0}", Num(call));

    /// <summary>The expert's trumps and the tricks they bring, against the next best suit.</summary>
    public static string Trumps(Coach.Advice advice, int choice)
    {
        var best = advice.of(choice) ?? advice.best;
        string line = SuitIcon(best.choice) + ": " + T("your hand takes about {0} tricks with these trumps",
            Num((int)Math.Round(best.tricks, MidpointRounding.AwayFromZero)));
        foreach (var next in advice.choices)
        {
            if (next.choice == best.choice) continue;
            line += T("; ") + T("{0} about {1}", SuitIcon(next.choice), Num((int)Math.Round(next.tricks, MidpointRounding.AwayFromZero)));
            break;
        }
        return line;
    }
}
