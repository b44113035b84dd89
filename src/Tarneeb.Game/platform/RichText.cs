using System.Text;

namespace Tarneeb.Platform;

/// <summary>
/// Parses label text with inline icon tags <c>&lt;sprite=N&gt;</c> into runs. The sheet holds the four
/// suit icons: 0 hearts, 1 clubs, 2 diamonds, 3 spades. A tag with any other index, or any other
/// markup, stays literal text so nothing the user could see is silently dropped.
/// </summary>
public static class RichText
{
    public const int SpriteCount = 4;

    private static readonly string[] SpritePaths =
    [
        "Cards/hearticon", "Cards/clubicon", "Cards/diamondicon", "Cards/spadeicon",
    ];

    /// <summary>Resource path of the icon at a sheet index; null outside 0..3.</summary>
    public static string? SpritePath(int index) =>
        index >= 0 && index < SpriteCount ? SpritePaths[index] : null;

    public static IReadOnlyList<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;

        var plain = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryReadTag(text, i, out int index, out int length))
            {
                if (plain.Length > 0)
                {
                    runs.Add(TextRun.Plain(plain.ToString()));
                    plain.Clear();
                }
                runs.Add(TextRun.Icon(index));
                i += length;
            }
            else
            {
                plain.Append(text[i]);
                i++;
            }
        }
        if (plain.Length > 0) runs.Add(TextRun.Plain(plain.ToString()));
        return runs;
    }

    /// <summary>The text with icon tags removed, e.g. for logs and layout dumps.</summary>
    public static string PlainText(string? text)
    {
        var sb = new StringBuilder();
        foreach (var run in Parse(text))
            if (run.kind == TextRunKind.Text) sb.Append(run.text);
        return sb.ToString();
    }

    // The suit symbol of each sheet index, in the sheet's order.
    private static readonly string[] SpriteSymbols = ["\u2665", "\u2663", "\u2666", "\u2660"];

    /// <summary>The text as it is drawn, each icon written as its suit symbol (\u2665 \u2663 \u2666 \u2660), e.g. for layout dumps.</summary>
    public static string SymbolText(string? text)
    {
        var sb = new StringBuilder();
        foreach (var run in Parse(text))
            sb.Append(run.kind == TextRunKind.Text ? run.text : SpriteSymbols[run.spriteIndex]);
        return sb.ToString();
    }

    private static bool TryReadTag(string text, int start, out int index, out int length)
    {
        const string open = "<sprite=";
        index = -1;
        length = 0;
        if (string.CompareOrdinal(text, start, open, 0, open.Length) != 0) return false;
        int p = start + open.Length;
        int digitsStart = p;
        // At most two digits: enough for the sheet, and no overflow on hostile input.
        while (p < text.Length && p - digitsStart < 2 && char.IsAsciiDigit(text[p])) p++;
        if (p == digitsStart || p >= text.Length || text[p] != '>') return false;
        int value = int.Parse(text.AsSpan(digitsStart, p - digitsStart), System.Globalization.CultureInfo.InvariantCulture);
        if (value >= SpriteCount) return false;
        index = value;
        length = p + 1 - start;
        return true;
    }
}
