using Raylib_cs;
using Tarneeb.Platform;

namespace Tarneeb.Desktop;

/// <summary>
/// Label fonts, each loaded at the pixel size it is drawn at (a glyph drawn larger than its atlas
/// blurs), with bilinear filtering: DejaVu Sans, or raylib's own font when the system has none.
/// </summary>
public sealed class FontBook : IDisposable
{
    private readonly Dictionary<(bool bold, int px), Font> fonts = [];
    private bool fallbackTold;

    /// <summary>Font sizes loaded so far.</summary>
    public int Loads { get; private set; }

    // Arabic is drawn from its presentation forms (shaped in code), plus the basic block for marks
    // and digits; the icons of the bottom bar and the key help are single symbols.
    private static readonly int[] Codepoints =
        [.. Enumerable.Range(32, 95), .. Enumerable.Range(0xA0, 0x60), 0x2660, 0x2663, 0x2665, 0x2666, 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2192, 0x2212, 0x00D7,
         0x2191, 0x2193, 0x2197, 0x21BB, 0x2605, 0x2606, 0x2699, 0x25A6, 0x060C, 0x061B, 0x061F, .. Enumerable.Range(0x0621, 0x3A), .. Enumerable.Range(0xFE70, 0x8D)];

    /// <summary>The font for a pixel size; sizes are rounded to whole pixels and capped.</summary>
    public Font Get(bool bold, float pixelSize, out bool isFallback)
    {
        int px = Math.Clamp((int)MathF.Round(pixelSize), 6, 256);
        string? file = bold ? FontFiles.Bold : FontFiles.Regular;
        isFallback = file == null;
        if (file == null)
        {
            if (!fallbackTold)
            {
                fallbackTold = true;
                Log.Line("Fonts: DejaVu Sans not found; labels use raylib's font");
            }
            return Raylib.GetFontDefault();
        }
        if (fonts.TryGetValue((bold, px), out var font)) return font;
        font = Raylib.LoadFontEx(file, px, Codepoints, Codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[(bold, px)] = font;
        Loads++;
        return font;
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
