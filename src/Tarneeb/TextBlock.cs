using Raylib_cs;
using Tarneeb.Platform;
using Tarneeb.Shell;

namespace Tarneeb.Desktop;

/// <summary>
/// A label's text laid out for one font and width: lines of pieces (words and suit icons) in the
/// order they are drawn, left to right, Arabic words shaped and right-to-left lines reordered. Laying
/// out measures every word, so blocks are kept and shared by every frame that draws the same text.
/// </summary>
public sealed class TextBlock
{
    /// <summary>A word (with its trailing space) or, with no text, suit icon number <see cref="Icon"/>.
    /// Arabic marks are not in the text but in <see cref="Marks"/>, each placed over its letter.</summary>
    public readonly record struct Piece(string? Text, int Icon, float Width, Mark[]? Marks = null);

    /// <summary>An Arabic mark drawn at X (pixels from the piece's start), raised by Lift pixels from the text's baseline.</summary>
    public readonly record struct Mark(char Char, float X, float Lift);

    /// <summary>One line in display order; a right-to-left line is aligned from the right.</summary>
    public sealed record Line(List<Piece> Pieces, float Width, bool RightToLeft);

    public required Font Font { get; init; }
    public required float PixelSize { get; init; }
    public required float Spacing { get; init; }
    public required List<Line> Lines { get; init; }

    public float LineHeight => PixelSize * 1.2f;
    public float Height => Lines.Count * LineHeight;

    /// <summary>Lays out the runs, wrapping at the width (infinity for none).</summary>
    public static TextBlock Lay(IReadOnlyList<TextRun> runs, Font font, float px, float spacing, float maxWidth)
    {
        var lines = new List<Line>();
        foreach (var logical in Wrap(runs, font, px, spacing, maxWidth))
        {
            var pieces = InDisplayOrder(logical, font, px, spacing, out bool rtl);
            float width = 0;
            foreach (var p in pieces) width += p.Width;
            lines.Add(new Line(pieces, width, rtl));
        }
        return new TextBlock { Font = font, PixelSize = px, Spacing = spacing, Lines = lines };
    }

    // Icons travel through the reordering as private-use characters, one per icon index.
    private const char IconBase = '\uE000';

    // A wrapped line in the order it is drawn, left to right. Lines without right-to-left letters
    // are drawn as laid out; others are reordered as one string and cut into pieces again.
    private static List<Piece> InDisplayOrder(List<Piece> line, Font font, float px, float spacing, out bool rtl)
    {
        rtl = false;
        bool any = false;
        foreach (var p in line)
            if (p.Text != null && p.Text.Any(BidiText.IsRightToLeft)) { any = true; break; }
        if (!any) return line;
        var sb = new System.Text.StringBuilder();
        foreach (var p in line) sb.Append(p.Text ?? ((char)(IconBase + p.Icon)).ToString());
        string logical = sb.ToString().TrimEnd(' ');
        rtl = BidiText.IsRightToLeftLine(logical);
        string visual = BidiText.Visual(logical);
        var pieces = new List<Piece>();
        int start = 0;
        for (int i = 0; i <= visual.Length; i++)
        {
            bool icon = i < visual.Length && visual[i] >= IconBase && visual[i] < IconBase + RichText.SpriteCount;
            if (i < visual.Length && !icon) continue;
            if (i > start) pieces.Add(WithMarks(visual[start..i], font, px, spacing));
            if (icon) pieces.Add(new Piece(null, visual[i] - IconBase, px * 1.05f));
            start = i + 1;
        }
        return pieces;
    }

    // Every character is followed by the spacing where it is drawn, the last of a word too: raylib's
    // measure leaves the last one out.
    private static float Measure(Font font, string word, float px, float spacing) =>
        Raylib.MeasureTextEx(font, word, px, spacing).X + spacing;

    // Raylib draws every character with an advance, so a mark drawn in line splits its word. The marks
    // come out of the text and are drawn on their own, centred over the letter they belong to.
    private static Piece WithMarks(string text, Font font, float px, float spacing)
    {
        var placed = new List<(int letter, char mark)>();
        string letters = ArabicShaper.SplitMarks(text, placed);
        if (placed.Count == 0) return new Piece(text, -1, Measure(font, text, px, spacing));
        var marks = new Mark[placed.Count];
        var above = new Dictionary<int, int>();
        float scale = px / font.BaseSize;
        for (int k = 0; k < placed.Count; k++)
        {
            var (letter, mark) = placed[k];
            float start = letter == 0 ? 0 : Raylib.MeasureTextEx(font, letters[..letter], px, spacing).X + spacing;
            float centre = letter < letters.Length ? start + InkCentre(font, letters[letter]) * scale : start;
            // A second mark above one letter (a vowel with shadda) goes over the first; kasra and kasratan sit below.
            int before = 0;
            if (mark is not ('\u064D' or '\u0650')) above[letter] = (before = above.GetValueOrDefault(letter)) + 1;
            marks[k] = new Mark(mark, centre - InkCentre(font, mark) * scale, before * 0.3f * px);
        }
        return new Piece(letters, -1, Measure(font, letters, px, spacing), marks);
    }

    // The middle of a character's ink from its pen position, in font units.
    private static float InkCentre(Font font, char c)
    {
        var glyph = Raylib.GetGlyphInfo(font, c);
        var rec = Raylib.GetGlyphAtlasRec(font, c);
        return glyph.OffsetX + rec.Width / 2;
    }

    // Lines of pieces: words (with their trailing space) and icons, wrapped at the width.
    // Arabic words are shaped here, so that they are measured joined.
    private static List<List<Piece>> Wrap(IReadOnlyList<TextRun> runs, Font font, float px, float spacing, float maxWidth)
    {
        var lines = new List<List<Piece>> { new() };
        var marksOfWord = new List<(int, char)>();
        float width = 0;
        void Add(Piece p)
        {
            if (width + p.Width > maxWidth + 0.5f && lines[^1].Count > 0)
            {
                lines.Add([]);
                width = 0;
                if (p.Text == " ") return;
            }
            lines[^1].Add(p);
            width += p.Width;
        }
        foreach (var run in runs)
        {
            if (run.kind == TextRunKind.Sprite)
            {
                Add(new Piece(null, run.spriteIndex, px * 1.05f));
                continue;
            }
            var paragraphs = run.text.Replace("\r", "").Split('\n');
            for (int i = 0; i < paragraphs.Length; i++)
            {
                if (i > 0)
                {
                    lines.Add([]);
                    width = 0;
                }
                foreach (var raw in SplitKeepingSpaces(paragraphs[i]))
                {
                    string word = ArabicShaper.Shape(raw);
                    // Measured as drawn: marks take no room of their own.
                    Add(new Piece(word, -1, Measure(font, ArabicShaper.SplitMarks(word, marksOfWord), px, spacing)));
                }
            }
        }
        return lines;
    }

    private static IEnumerable<string> SplitKeepingSpaces(string s)
    {
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != ' ') continue;
            yield return s[start..(i + 1)];
            start = i + 1;
        }
        if (start < s.Length) yield return s[start..];
    }
}
