using System.Text;

namespace Tarneeb.Shell;

/// <summary>
/// Puts one line of mixed right-to-left and left-to-right text into display order, left to right on
/// screen. The line's direction is that of its first strong letter. Arabic letters run right to left;
/// Latin letters, and numbers with their separators ("3/50", "-9", "12:30"), keep their own order
/// inside the line; spaces and punctuation between two runs of the same direction take it, others
/// take the line's. Brackets facing a right-to-left run are mirrored. Characters from U+E000 on
/// (the renderer's stand-ins for inline icons) count as punctuation.
/// </summary>
public static class BidiText
{
    private enum Kind { L, R, Number, Separator, Neutral }

    private static Kind KindOf(char c)
    {
        if (c is >= '0' and <= '9') return Kind.Number;
        if (c is '/' or '.' or ',' or ':' or '+' or '-' or '\u2212' or '%') return Kind.Separator;
        if (IsRightToLeft(c)) return Kind.R;
        if (char.IsLetter(c)) return Kind.L;
        return Kind.Neutral;
    }

    /// <summary>Letters of the Arabic and Hebrew blocks and the Arabic presentation forms.</summary>
    public static bool IsRightToLeft(char c) =>
        c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFC';

    /// <summary>Whether the line reads right to left: its first strong letter is a right-to-left one.</summary>
    public static bool IsRightToLeftLine(string line)
    {
        foreach (char c in line)
        {
            var k = KindOf(c);
            if (k == Kind.R) return true;
            if (k == Kind.L) return false;
        }
        return false;
    }

    /// <summary>The line in display order. A line without right-to-left letters comes back unchanged.</summary>
    public static string Visual(string line)
    {
        if (string.IsNullOrEmpty(line)) return line ?? "";
        bool anyRtl = false;
        foreach (char c in line)
            if (IsRightToLeft(c)) { anyRtl = true; break; }
        if (!anyRtl) return line;

        bool rtl = IsRightToLeftLine(line);
        int n = line.Length;
        var kinds = new Kind[n];
        for (int i = 0; i < n; i++) kinds[i] = KindOf(line[i]);

        // A separator between two digits belongs to the number; a minus or plus before a digit too.
        var strong = new bool?[n]; // true: right to left, false: left to right, null: not yet known
        for (int i = 0; i < n; i++)
        {
            switch (kinds[i])
            {
                case Kind.R: strong[i] = true; break;
                case Kind.L: strong[i] = false; break;
                case Kind.Number: strong[i] = false; break;
                case Kind.Separator:
                    bool before = i > 0 && kinds[i - 1] == Kind.Number;
                    bool after = i + 1 < n && kinds[i + 1] == Kind.Number;
                    bool sign = line[i] is '-' or '+' or '\u2212' && after;
                    if ((before && after) || sign || (line[i] == '%' && before)) strong[i] = false;
                    break;
            }
        }
        // Neutrals between two runs of one direction take it; others take the line's direction.
        for (int i = 0; i < n;)
        {
            if (strong[i] != null) { i++; continue; }
            int j = i;
            while (j < n && strong[j] == null) j++;
            bool? left = i > 0 ? strong[i - 1] : rtl;
            bool? right = j < n ? strong[j] : rtl;
            // Spaces inside a grouped number ("4 817 203") keep it one run; a sign after them starts
            // another number, which stands in the line's order.
            bool signNext = j < n && kinds[j] == Kind.Separator && line[j] is '-' or '+' or '\u2212';
            bool dir = left == right && !(signNext && rtl) ? left!.Value : rtl;
            for (int k = i; k < j; k++) strong[k] = dir;
            i = j;
        }

        // Levels: in a right-to-left line its letters are 1 and left-to-right runs 2; in a
        // left-to-right line, 0 and 1. Reversing from the highest level down gives display order.
        var levels = new int[n];
        for (int i = 0; i < n; i++) levels[i] = strong[i]!.Value ? 1 : (rtl ? 2 : 0);

        var chars = line.ToCharArray();
        for (int i = 0; i < n; i++)
            if (levels[i] % 2 == 1) chars[i] = Mirror(chars[i]);
        var order = Enumerable.Range(0, n).ToArray();
        for (int level = levels.Max(); level >= 1; level--)
        {
            for (int i = 0; i < n;)
            {
                if (levels[order[i]] < level) { i++; continue; }
                int j = i;
                while (j < n && levels[order[j]] >= level) j++;
                Array.Reverse(order, i, j - i);
                i = j;
            }
        }
        var sb = new StringBuilder(n);
        foreach (int i in order) sb.Append(chars[i]);
        return sb.ToString();
    }

    private static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(',
        '[' => ']', ']' => '[',
        '{' => '}', '}' => '{',
        '<' => '>', '>' => '<',
        '\u00AB' => '\u00BB', '\u00BB' => '\u00AB',
        _ => c,
    };
}
