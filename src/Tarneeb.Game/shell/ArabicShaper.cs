using System.Text;

namespace Tarneeb.Shell;

/// <summary>
/// Joins Arabic letters the way they are written: each letter of the basic Arabic block becomes its
/// isolated, initial, medial or final presentation form (U+FE70..U+FEFC) according to its
/// neighbours, and lam followed by an alef becomes one lam-alef ligature. The text stays in logical
/// order; <see cref="BidiText"/> puts it in display order. Fonts that have the presentation forms
/// (DejaVu Sans does) then draw joined text without a shaping engine.
/// </summary>
public static class ArabicShaper
{
    private enum Joining { None, Right, Dual, Causing, Transparent }

    // Presentation forms per letter: isolated, final, initial, medial (0 where the letter has none).
    private static readonly Dictionary<char, (char iso, char fin, char ini, char med)> Forms = BuildForms();

    private static Dictionary<char, (char, char, char, char)> BuildForms()
    {
        var f = new Dictionary<char, (char, char, char, char)>();
        void Right(char letter, int iso) => f[letter] = ((char)iso, (char)(iso + 1), '\0', '\0');
        void Dual(char letter, int iso) => f[letter] = ((char)iso, (char)(iso + 1), (char)(iso + 2), (char)(iso + 3));

        f['\u0621'] = ('\uFE80', '\0', '\0', '\0'); // hamza joins nothing
        Right('\u0622', 0xFE81); // alef with madda
        Right('\u0623', 0xFE83); // alef with hamza above
        Right('\u0624', 0xFE85); // waw with hamza
        Right('\u0625', 0xFE87); // alef with hamza below
        Dual('\u0626', 0xFE89);  // yeh with hamza
        Right('\u0627', 0xFE8D); // alef
        Dual('\u0628', 0xFE8F);  // beh
        Right('\u0629', 0xFE93); // teh marbuta
        Dual('\u062A', 0xFE95);  // teh
        Dual('\u062B', 0xFE99);  // theh
        Dual('\u062C', 0xFE9D);  // jeem
        Dual('\u062D', 0xFEA1);  // hah
        Dual('\u062E', 0xFEA5);  // khah
        Right('\u062F', 0xFEA9); // dal
        Right('\u0630', 0xFEAB); // thal
        Right('\u0631', 0xFEAD); // reh
        Right('\u0632', 0xFEAF); // zain
        Dual('\u0633', 0xFEB1);  // seen
        Dual('\u0634', 0xFEB5);  // sheen
        Dual('\u0635', 0xFEB9);  // sad
        Dual('\u0636', 0xFEBD);  // dad
        Dual('\u0637', 0xFEC1);  // tah
        Dual('\u0638', 0xFEC5);  // zah
        Dual('\u0639', 0xFEC9);  // ain
        Dual('\u063A', 0xFECD);  // ghain
        Dual('\u0641', 0xFED1);  // feh
        Dual('\u0642', 0xFED5);  // qaf
        Dual('\u0643', 0xFED9);  // kaf
        Dual('\u0644', 0xFEDD);  // lam
        Dual('\u0645', 0xFEE1);  // meem
        Dual('\u0646', 0xFEE5);  // noon
        Dual('\u0647', 0xFEE9);  // heh
        Right('\u0648', 0xFEED); // waw
        Right('\u0649', 0xFEEF); // alef maksura: only isolated and final forms in this block
        Dual('\u064A', 0xFEF1);  // yeh
        return f;
    }

    // Lam followed by these alefs is written as one ligature: isolated form, final form.
    private static readonly Dictionary<char, (char iso, char fin)> LamAlef = new()
    {
        ['\u0622'] = ('\uFEF5', '\uFEF6'),
        ['\u0623'] = ('\uFEF7', '\uFEF8'),
        ['\u0625'] = ('\uFEF9', '\uFEFA'),
        ['\u0627'] = ('\uFEFB', '\uFEFC'),
    };

    /// <summary>An Arabic mark drawn on its letter (fatha, damma, kasra, tanween, shadda, sukun, ...).</summary>
    public static bool IsMark(char c) => c is >= '\u064B' and <= '\u065F' || c == '\u0670';

    /// <summary>
    /// A display-order piece of text without its marks, and each mark with the index (in the returned
    /// text) of the letter it is drawn on. Read right to left, a mark follows its letter, so in display
    /// order it stands before it: it goes on the next character that is not a mark, or on the last
    /// one when the piece ends in marks.
    /// </summary>
    public static string SplitMarks(string visual, List<(int letter, char mark)> marks)
    {
        marks.Clear();
        if (!visual.Any(IsMark)) return visual;
        var letters = new StringBuilder(visual.Length);
        int pending = 0;
        foreach (char c in visual)
        {
            if (IsMark(c))
            {
                marks.Add((-1, c));
                pending++;
                continue;
            }
            for (int k = marks.Count - pending; k < marks.Count; k++) marks[k] = (letters.Length, marks[k].mark);
            pending = 0;
            letters.Append(c);
        }
        for (int k = marks.Count - pending; k < marks.Count; k++) marks[k] = (Math.Max(0, letters.Length - 1), marks[k].mark);
        return letters.ToString();
    }

    private static Joining JoiningOf(char c)
    {
        if (c == '\u0640') return Joining.Causing; // tatweel
        if (IsMark(c)) return Joining.Transparent; // harakat
        if (!Forms.TryGetValue(c, out var f)) return Joining.None;
        if (f.ini != '\0') return Joining.Dual;
        return f.fin != '\0' ? Joining.Right : Joining.None;
    }

    private static bool JoinsForward(Joining j) => j is Joining.Dual or Joining.Causing;
    private static bool JoinsBackward(Joining j) => j is Joining.Dual or Joining.Right or Joining.Causing;

    /// <summary>Whether the text holds a letter of the basic Arabic block (so it needs shaping).</summary>
    public static bool HasArabic(string text)
    {
        foreach (char c in text)
            if (c is >= '\u0600' and <= '\u06FF') return true;
        return false;
    }

    /// <summary>The text with every Arabic letter in its joined presentation form; other characters unchanged.</summary>
    public static string Shape(string text)
    {
        if (string.IsNullOrEmpty(text) || !HasArabic(text)) return text ?? "";
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            var j = JoiningOf(c);
            if (j is Joining.None or Joining.Transparent or Joining.Causing)
            {
                sb.Append(c);
                continue;
            }
            bool joinsPrevious = JoinsForward(Neighbour(text, i, -1)) && JoinsBackward(j);
            int nextIndex = NeighbourIndex(text, i, +1);
            char next = nextIndex >= 0 ? text[nextIndex] : '\0';

            if (c == '\u0644' && LamAlef.TryGetValue(next, out var lig))
            {
                sb.Append(joinsPrevious ? lig.fin : lig.iso);
                // Marks between the lam and the alef are kept after the ligature.
                for (int k = i + 1; k < nextIndex; k++) sb.Append(text[k]);
                i = nextIndex;
                continue;
            }
            bool joinsNext = JoinsForward(j) && nextIndex >= 0 && JoinsBackward(JoiningOf(next));
            var f = Forms[c];
            char form = (joinsPrevious, joinsNext) switch
            {
                (true, true) => f.med,
                (true, false) => f.fin,
                (false, true) => f.ini,
                _ => f.iso,
            };
            sb.Append(form != '\0' ? form : f.iso);
        }
        return sb.ToString();
    }

    private static Joining Neighbour(string text, int i, int step)
    {
        int k = NeighbourIndex(text, i, step);
        return k < 0 ? Joining.None : JoiningOf(text[k]);
    }

    // The nearest character in that direction that is not a transparent mark; -1 when none.
    private static int NeighbourIndex(string text, int i, int step)
    {
        for (int k = i + step; k >= 0 && k < text.Length; k += step)
            if (JoiningOf(text[k]) != Joining.Transparent) return k;
        return -1;
    }
}
