using System.Globalization;
using System.Text;
using Tarneeb.Cards;

namespace Tarneeb.History;

/// <summary>
/// A deal number names one deal: the 52 cards and the seat that calls first. Its last two bits are
/// the first caller's seat; the rest picks the cards. Shown in groups of three digits ("4 817 203")
/// and read back with or without the spaces.
/// </summary>
public static class DealNumber
{
    /// <summary>Numbers run from 0 to this, below ten digits so that they stay easy to read out.</summary>
    public const long Max = 999_999_999;

    public static bool IsValid(long n) => n is >= 0 and <= Max;

    /// <summary>The number of the deal whose cards come from <paramref name="cards"/> (any value, folded into range) with that first caller.</summary>
    public static long Compose(ulong cards, PlayerPosition firstCaller) =>
        (long)(cards % (ulong)((Max + 1) / 4)) * 4 + (int)firstCaller;

    public static PlayerPosition FirstCaller(long n) => (PlayerPosition)(int)(n & 3);

    /// <summary>What picks the cards: the number without its seat bits.</summary>
    public static ulong CardsKey(long n) => (ulong)(n >> 2);

    /// <summary>"4 817 203".</summary>
    public static string Format(long n)
    {
        string digits = n.ToString(CultureInfo.InvariantCulture);
        var sb = new StringBuilder(digits.Length + 4);
        for (int i = 0; i < digits.Length; i++)
        {
            if (i > 0 && (digits.Length - i) % 3 == 0) sb.Append(' ');
            sb.Append(digits[i]);
        }
        return sb.ToString();
    }

    /// <summary>"Deal 4 817 203", as labels show it (translated by its pattern).</summary>
    public static string Caption(long n) => "Deal " + Format(n);

    /// <summary>Reads "4817203" or "4 817 203"; false for anything else or a number out of range.</summary>
    public static bool TryParse(string? text, out long n)
    {
        n = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        string digits = text.Trim().Replace(" ", "", StringComparison.Ordinal);
        if (digits.Length is 0 or > 9 || !digits.All(char.IsAsciiDigit)) return false;
        n = long.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
        return IsValid(n);
    }
}
