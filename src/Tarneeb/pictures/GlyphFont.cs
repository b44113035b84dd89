using Raylib_cs;

namespace Tarneeb.Desktop;

/// <summary>
/// The glyphs of one font file rasterized at one pixel size (raylib's TrueType loader, no window needed),
/// for drawing text into pictures. Coverage masks, not textures.
/// </summary>
public sealed class GlyphFont
{
    public readonly record struct Glyph(int OffsetX, int OffsetY, int Advance, int Width, int Height, byte[] Mask);

    private static readonly Dictionary<(string, int), GlyphFont> Cache = [];
    private static readonly object Gate = new();
    private readonly Dictionary<int, Glyph> glyphs = [];

    /// <summary>The letters, digits and signs the pictures use, the four suit symbols, and Arabic's
    /// letters with their joined presentation forms (the help pages come in Arabic too).</summary>
    public static readonly int[] Codepoints =
        [.. Enumerable.Range(32, 95), 0x2660, 0x2663, 0x2665, 0x2666, 0x00D7, 0x2013, 0x2192, 0x2212,
         0x060C, 0x061B, 0x061F, .. Enumerable.Range(0x0621, 0x3A), .. Enumerable.Range(0xFE70, 0x8D)];

    public int PixelSize { get; }

    /// <summary>Distance from the top of the line box to the baseline, in pixels.</summary>
    public int Baseline { get; }

    private GlyphFont(int pixelSize, Dictionary<int, Glyph> map)
    {
        PixelSize = pixelSize;
        glyphs = map;
        Baseline = map.TryGetValue('H', out var h) ? h.OffsetY + h.Height : (int)(pixelSize * 0.76f);
    }

    /// <summary>Lets go of every size loaded so far (a few megabytes once the pictures are drawn); later drawing loads them again.</summary>
    public static void ReleaseAll()
    {
        lock (Gate) Cache.Clear();
    }

    public static GlyphFont? Get(string? file, int pixelSize)
    {
        if (file == null) return null;
        pixelSize = Math.Clamp(pixelSize, 4, 512);
        lock (Gate)
        {
            if (Cache.TryGetValue((file, pixelSize), out var f)) return f;
            f = Load(file, pixelSize);
            Cache[(file, pixelSize)] = f!;
            return f;
        }
    }

    private static unsafe GlyphFont? Load(string file, int pixelSize)
    {
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (IOException) { return null; }
        var map = new Dictionary<int, Glyph>();
        fixed (byte* d = data)
        fixed (int* cps = Codepoints)
        {
            GlyphInfo* info = Raylib.LoadFontData(d, data.Length, pixelSize, cps, Codepoints.Length, FontType.Default);
            if (info == null) return null;
            for (int i = 0; i < Codepoints.Length; i++)
            {
                var g = info[i];
                var img = g.Image;
                var mask = new byte[img.Width * img.Height];
                if (img.Data != null && mask.Length > 0)
                    new ReadOnlySpan<byte>(img.Data, mask.Length).CopyTo(mask);
                map[g.Value] = new Glyph(g.OffsetX, g.OffsetY, g.AdvanceX, img.Width, img.Height, mask);
            }
            Raylib.UnloadFontData(info, Codepoints.Length);
        }
        return new GlyphFont(pixelSize, map);
    }

    public bool TryGet(int codepoint, out Glyph glyph) => glyphs.TryGetValue(codepoint, out glyph);

    public int Measure(string text)
    {
        int w = 0;
        foreach (var rune in text.EnumerateRunes())
            if (glyphs.TryGetValue(rune.Value, out var g)) w += g.Advance;
        return w;
    }
}
