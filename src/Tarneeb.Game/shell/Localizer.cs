using System.Text;
using Tarneeb.Platform;

namespace Tarneeb.Shell;

/// <summary>
/// What a label shows in the selected language. The game sets every text in English; the selected
/// locale's table gives the translation of a whole text, or of its pattern, in which numbers and
/// inline icons stand as {0}, {1}... in order ("Round 3" matches "Round {0}"). A text with several
/// lines that has no entry of its own is translated line by line. A text the table lacks is shown
/// as it is. <see cref="ForScreen"/> then joins Arabic letters and puts a line in display order.
/// </summary>
public static class Localizer
{
    private const int CacheLimit = 4096;
    private static Dictionary<(int locale, string text), string> cache => cacheSlot.Value;
    private static readonly ScopedStatic<Dictionary<(int locale, string text), string>> cacheSlot = new(() => []);
    private static LocalizationPackage? cachedFor { get => cachedForSlot.Value; set => cachedForSlot.Value = value; }
    private static readonly ScopedStatic<LocalizationPackage?> cachedForSlot = new(() => default);

    /// <summary>The text in the selected language.</summary>
    public static string Translate(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var package = Services.Localization;
        var texts = package.Selected.Texts;
        if (texts.Count == 0) return text;
        if (!ReferenceEquals(cachedFor, package) || cache.Count > CacheLimit)
        {
            cache.Clear();
            cachedFor = package;
        }
        var key = (package.SelectedIndex, text);
        if (cache.TryGetValue(key, out var done)) return done;
        string result = TranslateIn(texts, text);
        cache[key] = result;
        return result;
    }

    /// <summary>Whether the selected language reads right to left.</summary>
    public static bool IsRightToLeft => Services.Localization.Selected.RightToLeft;

    internal static string TranslateIn(IReadOnlyDictionary<string, string> texts, string text)
    {
        if (texts.TryGetValue(text, out var exact)) return exact;
        if (TryPattern(texts, text, out var patterned)) return patterned;
        if (text.Contains('\n'))
        {
            var lines = text.Split('\n');
            bool any = false;
            for (int i = 0; i < lines.Length; i++)
            {
                string line = lines[i];
                if (texts.TryGetValue(line, out var t) || TryPattern(texts, line, out t)
                    || texts.TryGetValue(line.Trim(), out t))
                {
                    lines[i] = t;
                    any = true;
                }
            }
            if (any) return string.Join('\n', lines);
        }
        return text;
    }

    /// <summary>The text's pattern and its pieces: each number (with a leading sign) and each
    /// icon tag becomes {0}, {1}... in order.</summary>
    public static string Pattern(string text, List<string> pieces)
    {
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length;)
        {
            int end = PieceEnd(text, i);
            if (end > i)
            {
                sb.Append('{').Append(pieces.Count).Append('}');
                pieces.Add(text[i..end]);
                i = end;
            }
            else sb.Append(text[i++]);
        }
        return sb.ToString();
    }

    private static int PieceEnd(string text, int i)
    {
        const string tag = "<sprite=";
        if (string.CompareOrdinal(text, i, tag, 0, tag.Length) == 0)
        {
            int close = text.IndexOf('>', i);
            return close > 0 && close - i <= tag.Length + 2 ? close + 1 : i;
        }
        int j = i;
        if (text[j] is '-' or '+' && j + 1 < text.Length && char.IsAsciiDigit(text[j + 1])
            && (j == 0 || !char.IsAsciiDigit(text[j - 1]))) j++;
        if (j >= text.Length || !char.IsAsciiDigit(text[j])) return i;
        while (j < text.Length && char.IsAsciiDigit(text[j])) j++;
        return j;
    }

    private static bool TryPattern(IReadOnlyDictionary<string, string> texts, string text, out string result)
    {
        result = text;
        var pieces = new List<string>();
        string pattern = Pattern(text, pieces);
        if (pieces.Count == 0 || !texts.TryGetValue(pattern, out var translated)) return false;
        var sb = new StringBuilder(translated.Length + 8);
        for (int i = 0; i < translated.Length; i++)
        {
            if (translated[i] == '{')
            {
                int close = translated.IndexOf('}', i);
                if (close > i && int.TryParse(translated.AsSpan(i + 1, close - i - 1), out int n) && n >= 0 && n < pieces.Count)
                {
                    sb.Append(pieces[n]);
                    i = close;
                    continue;
                }
            }
            sb.Append(translated[i]);
        }
        result = sb.ToString();
        return true;
    }

    /// <summary>A text with words of its own (a name, an address): the template in the selected
    /// language with the words put at {0}, {1}... A label holds the result as it is, since such
    /// words have no entry in any table.</summary>
    public static string Say(string template, params IReadOnlyList<string> words) => Put(Translate(template), words);

    /// <summary>The template with the words put at {0}, {1}...</summary>
    public static string Put(string template, IReadOnlyList<string> words)
    {
        var sb = new StringBuilder(template.Length + 16);
        for (int i = 0; i < template.Length; i++)
        {
            if (template[i] == '{')
            {
                int close = template.IndexOf('}', i);
                if (close > i && int.TryParse(template.AsSpan(i + 1, close - i - 1), out int n) && n >= 0 && n < words.Count)
                {
                    sb.Append(words[n]);
                    i = close;
                    continue;
                }
            }
            sb.Append(template[i]);
        }
        return sb.ToString();
    }

    /// <summary>One line as it is drawn: Arabic letters joined, then in display order (left to right on screen).</summary>
    public static string ForScreen(string line) => BidiText.Visual(ArabicShaper.Shape(line));

    /// <summary>Forgets translations worked out so far (after the tables change).</summary>
    public static void ClearCache() => cache.Clear();
}
