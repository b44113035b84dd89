using System.Numerics;
using Raylib_cs;
using Tarneeb.Platform;
using Tarneeb.Shell;

namespace Tarneeb.Desktop;

/// <summary>
/// Draws the platform scene through raylib: each image as a textured quad through its four world
/// corners (so scale, rotation and the edge-on card flip come out right), panels by nine-slice,
/// labels with inline suit icons. Labels show their text in the selected language, Arabic letters
/// joined and each line in display order. Only this class and the host call raylib.
/// <para>
/// Each frame is first planned: what would be drawn, where, and how it looks, leaving out what
/// draws no pixel (transparent, scaled to nothing, outside the window). Compared with the frame
/// before, the plan gives the regions that changed; when the window keeps its picture between
/// frames only those are drawn again, each clipped to its region, which makes them exactly what a
/// whole redraw would.
/// </para>
/// </summary>
public sealed class SceneRenderer(TextureBook textures, FontBook fonts) : IDisposable
{
    private const int Quads = 0x0007;
    // More than this share of the window changed: draw it whole, one region.
    private const double WholeShare = 0.6;
    // An opaque picture this large is drawn with blending off: the rasterizer skips reading the window.
    private const long UnblendedArea = 64 * 1024;
    private const int TextBlockCacheLimit = 2048;

    private enum Kind : byte { Solid, Image, NineSlice, Text }

    private readonly record struct Key(ViewObject View, bool Text);

    // Everything that decides an item's pixels besides its bounds.
    private readonly record struct Look(Kind Kind, uint Texture, Vector2 A, Vector2 B, Vector2 C, Vector2 D, uint Colour, float Ppu, TextBlock? Block, int Alignment);

    private struct Item
    {
        public Kind Kind;
        public PixelRect Bounds;
        public Vector2 C0, C1, C2, C3; // window corners: bottom-left, top-left, top-right, bottom-right
        public TextureBook.Entry? Entry;
        public Color Colour;
        public float Ppu;
        public bool Opaque;
        public PixelRect Covered; // pixels an opaque axis-aligned picture surely covers
        public TextBlock? Block;
        public float X0, X1, Top;
        public TextAlignment Alignment;
        public bool Coverage; // the font's atlas is coverage only: drawn with the coverage shader
    }

    private readonly List<ViewObject> drawList = [];
    private readonly List<Item> items = [];
    private readonly DamageTracker<Key, Look> damage = new();
    private readonly List<PixelRect> regions = [];
    private readonly Dictionary<(string text, uint font, float px, float spacing, float maxWidth), TextBlock> blocks = [];
    private readonly Dictionary<string, IReadOnlyList<TextRun>> runsByText = [];
    private PixelRect viewport;
    private PixelRect window;
    // Large text: every label drawn this much larger, as far as its rectangle's width allows.
    private float textScale = 1f;
    private readonly Dictionary<(string text, bool bold, float px, float maxWidth, float maxHeight), float> grown = [];
    private readonly Dictionary<(string text, bool bold, float px, float maxWidth), float> oneLine = [];
    private Shader? coverageShader;
    private bool inCoverage;

    /// <summary>A rectangle in window pixels, y down.</summary>
    public readonly record struct RectF(float X, float Y, float W, float H);

    /// <summary>Where the last plan lays each label's lines out, in window pixels: from the first line's
    /// left to the widest line's right, from the top of the first line's letters to the foot of the last's.</summary>
    public Dictionary<ViewObject, RectF> TextExtents { get; } = [];

    /// <summary>What the last plan found: pixels to draw, items in the scene and items drawn.</summary>
    public long PlannedPixels { get; private set; }

    /// <summary>The next frame is drawn whole (new pictures, a new window size).</summary>
    public void Invalidate() => damage.Invalidate();

    /// <summary>
    /// Plans the frame. With <paramref name="whole"/> (or when most of it changed) the whole frame
    /// is to be drawn; otherwise the regions that changed since the last plan, none when nothing did.
    /// </summary>
    public (bool whole, IReadOnlyList<PixelRect> regions) Plan(Scene scene, Letterbox box, bool whole)
    {
        var newViewport = new PixelRect((int)MathF.Floor(box.OffsetX), (int)MathF.Floor(box.OffsetY),
            (int)MathF.Ceiling(box.LogicalWidth * box.Scale), (int)MathF.Ceiling(box.LogicalHeight * box.Scale));
        window = new PixelRect(0, 0, box.WindowWidth, box.WindowHeight);
        if (newViewport != viewport) damage.Invalidate();
        viewport = newViewport;
        if (whole) damage.Invalidate();

        items.Clear();
        TextExtents.Clear();
        textScale = Tarneeb.Progress.TableOptions.largeScale;
        damage.Begin();
        scene.DrawList(drawList);
        foreach (var view in drawList)
        {
            var image = view.Image;
            if (image is { Enabled: true } && image.Color.a > 0.001f) PlanImage(view, image, box);
            var text = view.Text;
            if (text is { Enabled: true } && text.Color.a > 0.001f && text.Text.Length > 0) PlanText(view, text, box);
        }
        regions.Clear();
        bool all = damage.End(out var changed);
        long area = 0;
        foreach (var r in changed)
        {
            var clipped = r.Intersect(viewport);
            if (clipped.IsEmpty) continue;
            regions.Add(clipped);
            area += clipped.Area;
        }
        if (all || area > viewport.Area * WholeShare)
        {
            regions.Clear();
            PlannedPixels = window.Area;
            return (true, regions);
        }
        PlannedPixels = area;
        return (false, regions);
    }

    // Round the table's picture, where the window's shape differs from the table's: the felt's own
    // darkest shade, at its corners, as a cloth that runs on under the edge.
    private static readonly Color Bars = new(12, 58, 36, 255);

    /// <summary>Draws the plan: the whole window, or each region (cleared and drawn again, clipped to it).</summary>
    public void Draw(bool whole, IReadOnlyList<PixelRect> toDraw)
    {
        if (whole)
        {
            // An opaque picture over the whole window (the felt) leaves nothing for a clear to do.
            if (!(viewport == window && FirstCovers(window))) Raylib.ClearBackground(Bars);
            DrawRegion(viewport, clear: false);
            return;
        }
        foreach (var r in toDraw) DrawRegion(r, clear: true);
    }

    private bool FirstCovers(PixelRect r)
    {
        foreach (var item in items)
        {
            if (!item.Bounds.Intersects(r)) continue;
            return item.Opaque && item.Covered.Contains(r);
        }
        return false;
    }

    private void DrawRegion(PixelRect r, bool clear)
    {
        if (r.IsEmpty) return;
        Raylib.BeginScissorMode(r.X, r.Y, r.Width, r.Height);
        if (clear && !FirstCovers(r)) Raylib.ClearBackground(Bars);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.Bounds.Intersects(r)) continue;
            CoverageMode(item.Kind == Kind.Text && item.Coverage);
            switch (item.Kind)
            {
                case Kind.Solid:
                    Quad(Rlgl.GetTextureIdDefault(), item.C0, item.C1, item.C2, item.C3, 0, 0, 1, 1, item.Colour);
                    break;
                case Kind.Image when item.Opaque && item.Bounds.Intersect(r).Area >= UnblendedArea:
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableColorBlend();
                    Quad(item.Entry!.Texture.Id, item.C0, item.C1, item.C2, item.C3, 0, 0, 1, 1, item.Colour);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableColorBlend();
                    break;
                case Kind.Image:
                    Quad(item.Entry!.Texture.Id, item.C0, item.C1, item.C2, item.C3, 0, 0, 1, 1, item.Colour);
                    break;
                case Kind.NineSlice:
                    NineSlice(item);
                    break;
                case Kind.Text:
                    DrawText(item);
                    break;
            }
        }
        CoverageMode(false);
        Raylib.EndScissorMode();
    }

    public void Dispose()
    {
        if (coverageShader is { } shader) Raylib.UnloadShader(shader);
        coverageShader = null;
    }

    // Labels of one-channel fonts need their own shader; switching flushes the batch, so runs of
    // labels share one switch.
    private void CoverageMode(bool on)
    {
        if (on == inCoverage) return;
        inCoverage = on;
        if (on)
        {
            coverageShader ??= Raylib.LoadShaderFromMemory(null, FontBook.CoverageShader);
            Raylib.BeginShaderMode(coverageShader.Value);
        }
        else Raylib.EndShaderMode();
    }

    private static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp(c.r * 255 + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255 + 0.5f, 0, 255),
        (byte)Math.Clamp(c.b * 255 + 0.5f, 0, 255), (byte)Math.Clamp(c.a * 255 + 0.5f, 0, 255));

    private static uint Pack(Color c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    /// <summary>The view's four corners in window pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public static Vector2[] WindowCorners(ViewObject view, Letterbox box)
    {
        Corners(view, box, out var c0, out var c1, out var c2, out var c3);
        return [c0, c1, c2, c3];
    }

    private static void Corners(ViewObject view, Letterbox box, out Vector2 c0, out Vector2 c1, out Vector2 c2, out Vector2 c3)
    {
        var r = view.LocalRect;
        var m = view.WorldMatrix;
        static Vector2 At(float x, float y, Matrix4x4 m, Letterbox box)
        {
            var w = Vector3.Transform(new Vector3(x, y, 0), m);
            return box.ToWindow(w.X, w.Y);
        }
        c0 = At(r.xMin, r.yMin, m, box);
        c1 = At(r.xMin, r.yMax, m, box);
        c2 = At(r.xMax, r.yMax, m, box);
        c3 = At(r.xMax, r.yMin, m, box);
    }

    private void PlanImage(ViewObject view, ViewImage image, Letterbox box)
    {
        Corners(view, box, out var c0, out var c1, out var c2, out var c3);
        // Twice the area of the quad: nothing to draw when it is turned edge-on or scaled to nothing.
        float area2 = MathF.Abs((c2.X - c0.X) * (c3.Y - c1.Y) - (c3.X - c1.X) * (c2.Y - c0.Y));
        if (!(area2 > 0.02f)) return;
        var bounds = PixelRect.Around(Min(c0.X, c1.X, c2.X, c3.X), Min(c0.Y, c1.Y, c2.Y, c3.Y),
            Max(c0.X, c1.X, c2.X, c3.X), Max(c0.Y, c1.Y, c2.Y, c3.Y), 1).Intersect(viewport);
        if (bounds.IsEmpty) return;
        var colour = ToColor(image.Color);
        var item = new Item { C0 = c0, C1 = c1, C2 = c2, C3 = c3, Colour = colour, Bounds = bounds };
        uint texture;
        if (image.Sprite == null)
        {
            item.Kind = Kind.Solid;
            texture = 0;
        }
        else
        {
            var entry = textures.Get(image.Sprite);
            if (entry == null) return;
            item.Entry = entry;
            texture = entry.Texture.Id;
            bool axisAligned = MathF.Abs(c0.X - c1.X) < 0.01f && MathF.Abs(c1.Y - c2.Y) < 0.01f;
            if (entry.Recipe.SliceBorder > 0 && axisAligned)
            {
                item.Kind = Kind.NineSlice;
                item.Ppu = box.Scale * MathF.Min(MathF.Abs(view.LossyScale.X), MathF.Abs(view.LossyScale.Y));
            }
            else
            {
                item.Kind = Kind.Image;
                item.Opaque = entry.Opaque && colour.A == 255;
                if (item.Opaque && axisAligned)
                    item.Covered = PixelRect.FromEdges((int)MathF.Ceiling(MathF.Min(c1.X, c2.X)), (int)MathF.Ceiling(MathF.Min(c1.Y, c0.Y)),
                        (int)MathF.Floor(MathF.Max(c1.X, c2.X)), (int)MathF.Floor(MathF.Max(c1.Y, c0.Y)));
            }
        }
        items.Add(item);
        damage.Add(new Key(view, false), bounds, new Look(item.Kind, texture, c0, c1, c2, c3, Pack(colour), item.Ppu, null, 0));
    }

    private static float Min(float a, float b, float c, float d) => MathF.Min(MathF.Min(a, b), MathF.Min(c, d));
    private static float Max(float a, float b, float c, float d) => MathF.Max(MathF.Max(a, b), MathF.Max(c, d));

    // A textured quad through four corners (bl, tl, tr, br) with a texture sub-rectangle (u0,v0)-(u1,v1), v down.
    private static void Quad(uint texture, Vector2 c0, Vector2 c1, Vector2 c2, Vector2 c3, float u0, float v0, float u1, float v1, Color colour)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(c1.X, c1.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(c0.X, c0.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(c3.X, c3.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(c2.X, c2.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void NineSlice(in Item item)
    {
        var entry = item.Entry!;
        float x0 = MathF.Min(item.C1.X, item.C2.X), x1 = MathF.Max(item.C1.X, item.C2.X);
        float y0 = MathF.Min(item.C1.Y, item.C0.Y), y1 = MathF.Max(item.C1.Y, item.C0.Y);
        float border = entry.Recipe.SliceBorder;
        float b = MathF.Min(border * item.Ppu, MathF.Min(x1 - x0, y1 - y0) / 2);
        float tw = entry.Texture.Width, th = entry.Texture.Height;
        float bu = border * entry.Scale / tw, bv = border * entry.Scale / th;
        Span<float> xs = [x0, x0 + b, x1 - b, x1];
        Span<float> ys = [y0, y0 + b, y1 - b, y1];
        Span<float> us = [0, bu, 1 - bu, 1];
        Span<float> vs = [0, bv, 1 - bv, 1];
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                Quad(entry.Texture.Id, new(xs[i], ys[j + 1]), new(xs[i], ys[j]), new(xs[i + 1], ys[j]), new(xs[i + 1], ys[j + 1]),
                    us[i], vs[j], us[i + 1], vs[j + 1], item.Colour);
            }
        }
    }

    /// <summary>Labels are never drawn smaller than this many window pixels at rest, however small the
    /// window: 11 on a desktop of the standard 96 dots per inch, in proportion on a scaled one.</summary>
    public static float MinTextPixels => 11 * MathF.Max(1, Screen.Dpi / 96f);

    // A label scaled below this share of its size is taken to be growing or shrinking with its panel:
    // its raise is then the one it has at this scale, so that it scales with the panel.
    private const float RestingScale = 0.8f;

    /// <summary>The pixel size a label is drawn at: its size on the view's and the window's scale, raised
    /// to <see cref="MinTextPixels"/> at rest; <paramref name="raised"/> is the factor it was raised by.</summary>
    public static float LabelPixels(float size, float viewScale, float windowScale, out float raised)
    {
        float natural = size * viewScale * windowScale;
        float resting = size * MathF.Max(viewScale, RestingScale) * windowScale;
        raised = resting > 0 ? MathF.Max(1, MinTextPixels / resting) : 1;
        return natural * raised;
    }

    private void PlanText(ViewObject view, ViewText label, Letterbox box)
    {
        Corners(view, box, out var c0, out var c1, out var c2, out var c3);
        float drawnWidth = Vector2.Distance(c1, c2);
        if (drawnWidth < 0.5f && view.Size.X > 0) return; // turned edge-on
        float x0 = Min(c0.X, c1.X, c2.X, c3.X), x1 = Max(c0.X, c1.X, c2.X, c3.X);
        float y0 = Min(c0.Y, c1.Y, c2.Y, c3.Y), y1 = Max(c0.Y, c1.Y, c2.Y, c3.Y);
        float px = LabelPixels(label.Size, MathF.Abs(view.LossyScale.Y), box.Scale, out _);
        if (px < 2) return;
        string shown = Localizer.Translate(label.Text);
        // Raised or not, a label wraps inside its box: its lines never reach past it.
        float maxWidth = x1 - x0 > 1 ? x1 - x0 : float.PositiveInfinity;
        if (textScale > 1f) px = Grown(label, shown, px, maxWidth, y1 - y0);
        if (label.OneLine && !float.IsPositiveInfinity(maxWidth)) px = OnOneLine(label, shown, px, maxWidth);
        var block = Layout(label, shown, px, maxWidth, out px, out var font, out bool fallback);
        float top = label.VerticalAlignment switch
        {
            VerticalAlignment.Top => y0,
            VerticalAlignment.Bottom => y1 - block.Height,
            _ => (y0 + y1) / 2 - block.Height / 2,
        };
        // Where the glyphs may reach: the lines' extent, widened for the atlas's padding and overhangs.
        float left = float.PositiveInfinity, right = float.NegativeInfinity;
        foreach (var line in block.Lines)
        {
            float x = LineStart(line, label.Alignment, x0, x1);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + line.Width);
        }
        if (block.Lines.Count == 0 || right <= left) return;
        int margin = (int)MathF.Ceiling(px * 0.35f) + 6;
        var bounds = PixelRect.Around(left, top, right, top + block.Height, margin).Intersect(viewport);
        if (bounds.IsEmpty) return;
        var colour = ToColor(label.Color);
        float gap = (block.LineHeight - block.PixelSize) / 2;
        TextExtents[view] = new RectF(left, top + gap, right - left, block.Height - 2 * gap);
        items.Add(new Item { Kind = Kind.Text, Bounds = bounds, Block = block, X0 = x0, X1 = x1, Top = top, Alignment = label.Alignment, Colour = colour, Coverage = !fallback });
        damage.Add(new Key(view, true), bounds,
            new Look(Kind.Text, font.Texture.Id, new(x0, x1), new(top, 0), default, default, Pack(colour), px, block, (int)label.Alignment));
    }

    // The label's text laid out at a pixel size: at the atlas's own size when it was loaded for
    // this pixel size (rounded); a stand-in font is drawn scaled to the whole pixel size.
    private TextBlock Layout(ViewText label, string shown, float px, float maxWidth, out float drawnPx, out Font font, out bool fallback)
    {
        font = fonts.Get(label.Bold, px, ArabicShaper.HasArabic(shown), out bool exact, out fallback);
        px = exact && !fallback ? font.BaseSize : fallback ? px : MathF.Round(px);
        // Raylib keeps each glyph's advance in whole pixels, cut down: half a pixel a glyph gives the font
        // its own spacing back, without which small text loses the gaps between its words.
        float spacing = fallback ? px / 10 : 0.5f * px / font.BaseSize;
        drawnPx = px;
        var blockKey = (shown, font.Texture.Id, px, spacing, maxWidth);
        if (!blocks.TryGetValue(blockKey, out var block))
        {
            if (blocks.Count > TextBlockCacheLimit) blocks.Clear();
            blocks[blockKey] = block = TextBlock.Lay(RunsOf(label, shown), font, px, spacing, maxWidth);
        }
        return block;
    }

    // The pixel size at which the label's text fits its width on one line: its own when it does.
    private float OnOneLine(ViewText label, string shown, float px, float maxWidth)
    {
        var key = (shown, label.Bold, px, maxWidth);
        if (oneLine.TryGetValue(key, out var done)) return done;
        var block = Layout(label, shown, px, float.PositiveInfinity, out float basePx, out _, out _);
        float widest = block.Lines.Count > 0 ? block.Lines.Max(l => l.Width) : 0;
        float fitted = widest > maxWidth ? MathF.Floor(px * 0.97f * maxWidth / widest * basePx / px) : px;
        if (oneLine.Count > TextBlockCacheLimit) oneLine.Clear();
        return oneLine[key] = Math.Max(fitted, 2);
    }

    // The pixel size of a label in large text: the scale, or less when its widest line would no
    // longer fit the rectangle's width or its lines its height (a label never wraps or spills more
    // than it did).
    private float Grown(ViewText label, string shown, float px, float maxWidth, float maxHeight)
    {
        var key = (shown, label.Bold, px, maxWidth, maxHeight);
        if (grown.TryGetValue(key, out var done)) return done;
        float factor = textScale;
        if (!float.IsPositiveInfinity(maxWidth))
        {
            var block = Layout(label, shown, px, maxWidth, out float basePx, out _, out _);
            float widest = 0;
            foreach (var line in block.Lines) widest = MathF.Max(widest, line.Width);
            if (widest > 0) factor = MathF.Min(factor, 0.96f * maxWidth / widest * basePx / px);
            // The letters' height of its lines, as drawn: the last line without its gap below.
            float tall = basePx * (1.2f * block.Lines.Count - 0.2f);
            if (tall > 0 && maxHeight > 1) factor = MathF.Min(factor, maxHeight / tall * basePx / px);
            factor = Math.Clamp(factor, 1f, textScale);
        }
        if (grown.Count > TextBlockCacheLimit) grown.Clear();
        return grown[key] = px * factor;
    }

    // The label's text in the selected language, split into plain and icon runs.
    private IReadOnlyList<TextRun> RunsOf(ViewText label, string shown)
    {
        if (ReferenceEquals(shown, label.Text)) return label.Runs;
        if (runsByText.TryGetValue(shown, out var runs)) return runs;
        if (runsByText.Count > TextBlockCacheLimit) runsByText.Clear();
        return runsByText[shown] = RichText.Parse(shown);
    }

    // A right-to-left line starts at the right: its left alignment is the right edge.
    private static float LineStart(TextBlock.Line line, TextAlignment alignment, float x0, float x1)
    {
        var a = line.RightToLeft ? Mirror(alignment) : alignment;
        return a switch
        {
            TextAlignment.Left => x0,
            TextAlignment.Right => x1 - line.Width,
            _ => (x0 + x1) / 2 - line.Width / 2,
        };
    }

    private static TextAlignment Mirror(TextAlignment a) => a switch
    {
        TextAlignment.Left => TextAlignment.Right,
        TextAlignment.Right => TextAlignment.Left,
        _ => a,
    };

    private void DrawText(in Item item)
    {
        var block = item.Block!;
        float px = block.PixelSize, lineHeight = block.LineHeight, top = item.Top;
        foreach (var line in block.Lines)
        {
            float x = LineStart(line, item.Alignment, item.X0, item.X1);
            foreach (var piece in line.Pieces)
            {
                if (piece.Text != null)
                {
                    float y = MathF.Round(top + (lineHeight - px) / 2);
                    Raylib.DrawTextEx(block.Font, piece.Text, new Vector2(MathF.Round(x), y), px, block.Spacing, item.Colour);
                    if (piece.Marks != null)
                        foreach (var mark in piece.Marks)
                            Raylib.DrawTextCodepoint(block.Font, mark.Char, new Vector2(MathF.Round(x + mark.X), y - MathF.Round(mark.Lift)), px, item.Colour);
                }
                else if (RichText.SpritePath(piece.Icon) is { } path && textures.Get(path) is { } icon)
                {
                    bool coverage = inCoverage;
                    CoverageMode(false);
                    float s = px * 0.9f;
                    float iy = top + (lineHeight - s) / 2;
                    float ix = x + (piece.Width - s) / 2;
                    Quad(icon.Texture.Id, new(ix, iy + s), new(ix, iy), new(ix + s, iy), new(ix + s, iy + s), 0, 0, 1, 1,
                        new Color((byte)255, (byte)255, (byte)255, item.Colour.A));
                    CoverageMode(coverage);
                }
                x += piece.Width;
            }
            top += lineHeight;
        }
    }
}
