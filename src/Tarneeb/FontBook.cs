using Raylib_cs;
using Tarneeb.Platform;

namespace Tarneeb.Desktop;

/// <summary>
/// Label fonts, each loaded at the pixel size it is drawn at (a glyph drawn larger than its atlas
/// blurs), with bilinear filtering: DejaVu Sans, or raylib's own font when the system has none.
/// Loading a size takes milliseconds, so the sizes the scene's labels have at rest are drawn on
/// worker threads from before the first frame, which waits only for those it draws; the others are
/// put on the GPU between frames as they finish, and any other size a label keeps for several frames
/// in a row is loaded between frames. A size that only passes by while a label grows or
/// shrinks is drawn from the nearest loaded size instead and never loaded. Arabic letters take as many
/// glyphs again as the rest, so only labels with Arabic text get fonts that hold them. An atlas holds
/// only the glyphs' coverage, one byte a pixel (raylib's own holds a second, always white, byte);
/// such fonts are drawn with <see cref="CoverageShader"/>.
/// </summary>
public sealed class FontBook : IDisposable
{
    /// <summary>Frames in a row a size must be asked for before it is loaded.</summary>
    public const int SettleFrames = 6;

    private const int MinPixels = 6, MaxPixels = 256;

    private readonly Dictionary<(bool bold, int px, bool arabic), Font> fonts = [];
    private readonly Dictionary<(bool bold, int px, bool arabic), Font> standIns = [];
    private readonly Dictionary<(bool bold, int px, bool arabic), (long first, long last)> asked = [];
    private long frame;
    private bool fallbackTold;
    private bool unreadable;

    // The icons of the bottom bar and the key help are single symbols.
    private static readonly int[] Latin =
        [.. Enumerable.Range(32, 95), .. Enumerable.Range(0xA0, 0x60), 0x2660, 0x2663, 0x2665, 0x2666, 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2192, 0x2212, 0x00D7,
         0x2191, 0x2193, 0x2197, 0x21BB, 0x2605, 0x2606, 0x2699, 0x25A6, 0x263A];

    // Arabic is drawn from its presentation forms (shaped in code), plus the basic block for marks and digits.
    private static readonly int[] WithArabic = [.. Latin, 0x060C, 0x061B, 0x061F, .. Enumerable.Range(0x0621, 0x3A), .. Enumerable.Range(0xFE70, 0x8D)];

    /// <summary>While true (until the first frame is on screen) a missing size is loaded at once.</summary>
    public bool LoadAtOnce { get; set; } = true;

    /// <summary>Font sizes loaded so far.</summary>
    public int Loads { get; private set; }

    /// <summary>Sizes waiting to be loaded: the host keeps drawing frames (cheap ones) until they are.</summary>
    public bool HasWork => drawing.Count > 0 || asked.Count > 0;

    /// <summary>The font for a pixel size, rounded to whole pixels and capped, holding Arabic letters when
    /// asked. <paramref name="exact"/> tells whether it was loaded at that size; otherwise it is the
    /// nearest loaded size, to be drawn scaled.</summary>
    public Font Get(bool bold, float pixelSize, bool arabic, out bool exact, out bool isFallback)
    {
        int px = Round(pixelSize);
        string? file = unreadable ? null : bold ? FontFiles.Bold : FontFiles.Regular;
        isFallback = file == null;
        exact = false;
        if (file == null)
        {
            if (!fallbackTold)
            {
                fallbackTold = true;
                Log.Line("Fonts: DejaVu Sans not found; labels use raylib's font");
            }
            return Raylib.GetFontDefault();
        }
        var key = (bold, px, arabic);
        if (fonts.TryGetValue(key, out var font))
        {
            exact = true;
            return font;
        }
        if (LoadAtOnce || !HasStandIn(bold, arabic))
        {
            exact = true;
            // Being drawn on a worker thread: waited for rather than drawn twice.
            int at = drawing.FindIndex(d => d.key == key);
            if (at >= 0)
            {
                var task = drawing[at].task;
                drawing.RemoveAt(at);
                if (Take(key, task.Result)) return fonts[key];
                if (unreadable) return Raylib.GetFontDefault();
            }
            return Load(file, key);
        }
        asked[key] = asked.TryGetValue(key, out var seen) && seen.last >= frame - 1 ? (seen.first, frame) : (frame, frame);
        if (!standIns.TryGetValue(key, out var standIn)) standIns[key] = standIn = Nearest(bold, px, arabic);
        return standIn;
    }

    /// <summary>Between frames: puts the atlases drawn on worker threads that are ready on the GPU, else loads
    /// one size that has been asked for in each of the last frames (and is not being drawn). Answers whether
    /// a size was loaded (labels drawn from a stand-in change).</summary>
    public bool LoadBetweenFrames()
    {
        frame++;
        bool loaded = false;
        for (int i = drawing.Count - 1; i >= 0; i--)
        {
            var (key, task) = drawing[i];
            if (!task.IsCompleted) continue;
            drawing.RemoveAt(i);
            loaded |= Take(key, task.Result);
        }
        if (loaded) return true;
        (bool bold, int px, bool arabic)? settled = null;
        foreach (var (key, seen) in asked)
        {
            if (seen.last < frame - 2) asked.Remove(key);
            else if (settled == null && seen.last == frame - 1 && seen.last - seen.first >= SettleFrames - 1 && !IsDrawing(key)) settled = key;
        }
        if (settled is { } k)
        {
            asked.Remove(k);
            Load(k.bold ? FontFiles.Bold! : FontFiles.Regular!, k);
            return true;
        }
        return false;
    }

    private bool IsDrawing((bool bold, int px, bool arabic) key)
    {
        foreach (var d in drawing)
            if (d.key == key) return true;
        return false;
    }

    private static int Round(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), MinPixels, MaxPixels);

    // A font can stand in for another of its weight that holds no more letters than it does.
    private static bool CanStandIn((bool bold, int px, bool arabic) k, bool bold, bool arabic) => k.bold == bold && (k.arabic || !arabic);

    private bool HasStandIn(bool bold, bool arabic)
    {
        foreach (var k in fonts.Keys)
            if (CanStandIn(k, bold, arabic)) return true;
        return false;
    }

    // The smallest loaded size above (drawn a little smaller stays sharp), else the largest below.
    private Font Nearest(bool bold, int px, bool arabic)
    {
        (bool bold, int px, bool arabic) best = default;
        bool found = false;
        foreach (var k in fonts.Keys)
        {
            if (!CanStandIn(k, bold, arabic)) continue;
            bool better = !found || (k.px >= px ? best.px < px || k.px < best.px : best.px < px && k.px > best.px);
            if (better) (best, found) = (k, true);
        }
        return fonts[best];
    }

    private const int GlyphPadding = 4; // raylib's own, so glyphs drawn scaled don't bleed into their neighbours

    /// <summary>A fragment shader for the fonts of this book: the atlas's one channel is the glyph's
    /// coverage, where raylib's default shader would find white with the coverage as alpha. The sum is
    /// written the way the default shader writes it, so that the pixels come out the same.</summary>
    public const string CoverageShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texelColor = vec4(1.0, 1.0, 1.0, texture(texture0, fragTexCoord).r);
            finalColor = texelColor*colDiffuse*fragColor;
        }
        """;

    // An atlas drawn on the CPU, waiting for the frame thread to put it on the GPU.
    private sealed unsafe class Drawn(GlyphInfo* glyphs, Rectangle* recs, byte* coverage, int width, int height, int count)
    {
        public GlyphInfo* Glyphs = glyphs;
        public Rectangle* Recs = recs;
        public byte* Coverage = coverage;
        public int Width = width, Height = height, Count = count;
    }

    private readonly List<((bool bold, int px, bool arabic) key, Task<Drawn?> task)> drawing = [];

    /// <summary>Starts drawing the atlases of these sizes on worker threads (the CPU's part of loading a
    /// font); <see cref="FinishDrawing"/>, or <see cref="LoadBetweenFrames"/> as they finish, puts them on the GPU.</summary>
    public void DrawInBackground(IEnumerable<(bool bold, float pixelSize, bool arabic)> sizes)
    {
        foreach (var (bold, size, arabic) in sizes)
        {
            var key = (bold, Round(size), arabic);
            string? file = bold ? FontFiles.Bold : FontFiles.Regular;
            if (file == null || fonts.ContainsKey(key) || IsDrawing(key)) continue;
            drawing.Add((key, Task.Run(() => Draw(file, key))));
        }
    }

    /// <summary>Waits for the atlases started by <see cref="DrawInBackground"/> and puts them on the GPU.</summary>
    public void FinishDrawing()
    {
        foreach (var (key, task) in drawing) Take(key, task.Result);
        drawing.Clear();
    }

    // An atlas drawn on a worker thread: on the GPU, or the font file found unusable.
    private unsafe bool Take((bool bold, int px, bool arabic) key, Drawn? drawn)
    {
        if (drawn == null)
        {
            unreadable = fallbackTold = true;
            return false;
        }
        if (fonts.ContainsKey(key))
        {
            // Loaded meanwhile on the frame thread: this copy goes.
            System.Runtime.InteropServices.NativeMemory.Free(drawn.Coverage);
            Raylib.UnloadFontData(drawn.Glyphs, drawn.Count);
            Raylib.MemFree(drawn.Recs);
            return false;
        }
        Upload(key, drawn);
        return true;
    }

    // Like raylib's LoadFontEx, but the atlas keeps only the coverage, and no copy of each glyph's
    // picture is kept (raylib keeps one for drawing text into images, which the game never does).
    private unsafe Font Load(string file, (bool bold, int px, bool arabic) key)
    {
        var drawn = Draw(file, key);
        if (drawn != null) return Upload(key, drawn);
        unreadable = fallbackTold = true;
        return Raylib.GetFontDefault();
    }

    // The CPU's part: glyphs rasterized and packed. Safe on any thread; null (logged) when the file can't be used.
    private static unsafe Drawn? Draw(string file, (bool bold, int px, bool arabic) key)
    {
        var codepoints = key.arabic ? WithArabic : Latin;
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Fonts: cannot read {file}: {e.Message}; labels use raylib's font");
            return null;
        }
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, key.px, cps, codepoints.Length, FontType.Default);
        if (glyphs == null)
        {
            Log.Line($"Fonts: {file} could not be read as a font; labels use raylib's font");
            return null;
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, key.px, GlyphPadding, 0);
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        int pixels = atlas.Width * atlas.Height;
        byte* coverage = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)pixels);
        byte* source = (byte*)atlas.Data;
        int step = atlas.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 1;
        for (int i = 0; i < pixels; i++) coverage[i] = source[i * step + step - 1];
        var drawn = new Drawn(glyphs, recs, coverage, atlas.Width, atlas.Height, codepoints.Length);
        Raylib.UnloadImage(atlas);
        return drawn;
    }

    // The GPU's part, on the frame thread.
    private unsafe Font Upload((bool bold, int px, bool arabic) key, Drawn drawn)
    {
        var image = new Image { Data = drawn.Coverage, Width = drawn.Width, Height = drawn.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        var texture = Raylib.LoadTextureFromImage(image);
        System.Runtime.InteropServices.NativeMemory.Free(drawn.Coverage);
        drawn.Coverage = null;
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var font = new Font { BaseSize = key.px, GlyphCount = drawn.Count, GlyphPadding = GlyphPadding, Texture = texture, Recs = drawn.Recs, Glyphs = drawn.Glyphs };
        fonts[key] = font;
        standIns.Clear();
        asked.Remove(key);
        Loads++;
        return font;
    }

    public void Dispose()
    {
        FinishDrawing();
        foreach (var f in fonts.Values) Raylib.UnloadFont(f);
        fonts.Clear();
        standIns.Clear();
    }
}
