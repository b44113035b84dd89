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
/// </summary>
public sealed class SceneRenderer(TextureBook textures, FontBook fonts)
{
    private const int Quads = 0x0007;

    public void Draw(Scene scene, Letterbox box)
    {
        foreach (var view in scene.DrawList())
        {
            var image = view.Image;
            if (image is { Enabled: true } && image.Color.a > 0.001f) DrawImage(view, image, box);
            var text = view.Text;
            if (text is { Enabled: true } && text.Color.a > 0.001f && text.Text.Length > 0) DrawText(view, text, box);
        }
    }

    private static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp(c.r * 255 + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255 + 0.5f, 0, 255),
        (byte)Math.Clamp(c.b * 255 + 0.5f, 0, 255), (byte)Math.Clamp(c.a * 255 + 0.5f, 0, 255));

    /// <summary>The view's four corners in window pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public static Vector2[] WindowCorners(ViewObject view, Letterbox box)
    {
        var w = view.GetWorldCorners();
        return [box.ToWindow(w[0].X, w[0].Y), box.ToWindow(w[1].X, w[1].Y), box.ToWindow(w[2].X, w[2].Y), box.ToWindow(w[3].X, w[3].Y)];
    }

    private void DrawImage(ViewObject view, ViewImage image, Letterbox box)
    {
        var c = WindowCorners(view, box);
        var colour = ToColor(image.Color);
        if (image.Sprite == null)
        {
            Quad(Rlgl.GetTextureIdDefault(), c, 0, 0, 1, 1, colour);
            return;
        }
        var entry = textures.Get(image.Sprite);
        if (entry == null) return;
        bool axisAligned = MathF.Abs(c[0].X - c[1].X) < 0.01f && MathF.Abs(c[1].Y - c[2].Y) < 0.01f;
        if (entry.Recipe.SliceBorder > 0 && axisAligned)
            NineSlice(entry, c, colour, box.Scale * MathF.Min(MathF.Abs(view.LossyScale.X), MathF.Abs(view.LossyScale.Y)));
        else
            Quad(entry.Texture.Id, c, 0, 0, 1, 1, colour);
    }

    // A textured quad through four corners (bl, tl, tr, br) with a texture sub-rectangle (u0,v0)-(u1,v1), v down.
    private static void Quad(uint texture, Vector2[] c, float u0, float v0, float u1, float v1, Color colour)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(c[1].X, c[1].Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(c[0].X, c[0].Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(c[3].X, c[3].Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(c[2].X, c[2].Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void NineSlice(TextureBook.Entry entry, Vector2[] c, Color colour, float pixelsPerUnit)
    {
        float x0 = MathF.Min(c[1].X, c[2].X), x1 = MathF.Max(c[1].X, c[2].X);
        float y0 = MathF.Min(c[1].Y, c[0].Y), y1 = MathF.Max(c[1].Y, c[0].Y);
        float border = entry.Recipe.SliceBorder;
        float b = MathF.Min(border * pixelsPerUnit, MathF.Min(x1 - x0, y1 - y0) / 2);
        float tw = entry.Texture.Width, th = entry.Texture.Height;
        float bu = border * entry.Scale / tw, bv = border * entry.Scale / th;
        float[] xs = [x0, x0 + b, x1 - b, x1], ys = [y0, y0 + b, y1 - b, y1];
        float[] us = [0, bu, 1 - bu, 1], vs = [0, bv, 1 - bv, 1];
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                Vector2[] q = [new(xs[i], ys[j + 1]), new(xs[i], ys[j]), new(xs[i + 1], ys[j]), new(xs[i + 1], ys[j + 1])];
                Quad(entry.Texture.Id, q, us[i], vs[j], us[i + 1], vs[j + 1], colour);
            }
        }
    }

    private readonly record struct Piece(string? Text, int Icon, float Width);

    private void DrawText(ViewObject view, ViewText label, Letterbox box)
    {
        var c = WindowCorners(view, box);
        float drawnWidth = Vector2.Distance(c[1], c[2]);
        if (drawnWidth < 0.5f && view.Size.X > 0) return; // turned edge-on
        float x0 = c.Min(p => p.X), x1 = c.Max(p => p.X), y0 = c.Min(p => p.Y), y1 = c.Max(p => p.Y);
        float px = label.Size * MathF.Abs(view.LossyScale.Y) * box.Scale;
        if (px < 2) return;
        var font = fonts.Get(label.Bold, px, out bool fallback);
        // Draw at the atlas's own size: it was loaded for this pixel size (rounded).
        if (!fallback) px = font.BaseSize;
        float spacing = fallback ? px / 10 : 0;
        var colour = ToColor(label.Color);
        float maxWidth = x1 - x0 > 1 ? x1 - x0 : float.PositiveInfinity;
        var lines = Layout(RunsOf(label), font, px, spacing, maxWidth);
        float lineHeight = px * 1.2f;
        float blockHeight = lines.Count * lineHeight;
        float top = label.VerticalAlignment switch
        {
            VerticalAlignment.Top => y0,
            VerticalAlignment.Bottom => y1 - blockHeight,
            _ => (y0 + y1) / 2 - blockHeight / 2,
        };
        foreach (var logical in lines)
        {
            var line = InDisplayOrder(logical, font, px, spacing, out bool rtl);
            float width = line.Sum(p => p.Width);
            // A right-to-left line starts at the right: its left alignment is the right edge.
            var alignment = rtl ? Mirror(label.Alignment) : label.Alignment;
            float x = alignment switch
            {
                TextAlignment.Left => x0,
                TextAlignment.Right => x1 - width,
                _ => (x0 + x1) / 2 - width / 2,
            };
            foreach (var piece in line)
            {
                if (piece.Text != null)
                {
                    Raylib.DrawTextEx(font, piece.Text, new Vector2(MathF.Round(x), MathF.Round(top + (lineHeight - px) / 2)), px, spacing, colour);
                }
                else
                {
                    var icon = RichText.SpritePath(piece.Icon) is { } path ? textures.Get(path) : null;
                    if (icon != null)
                    {
                        float s = px * 0.9f;
                        float iy = top + (lineHeight - s) / 2;
                        float ix = x + (piece.Width - s) / 2;
                        Vector2[] q = [new(ix, iy + s), new(ix, iy), new(ix + s, iy), new(ix + s, iy + s)];
                        Quad(icon.Texture.Id, q, 0, 0, 1, 1, new Color((byte)255, (byte)255, (byte)255, colour.A));
                    }
                }
                x += piece.Width;
            }
            top += lineHeight;
        }
    }

    private readonly Dictionary<string, IReadOnlyList<TextRun>> runsByText = [];

    // The label's text in the selected language, split into plain and icon runs.
    private IReadOnlyList<TextRun> RunsOf(ViewText label)
    {
        string shown = Localizer.Translate(label.Text);
        if (ReferenceEquals(shown, label.Text)) return label.Runs;
        if (runsByText.TryGetValue(shown, out var runs)) return runs;
        if (runsByText.Count > 2048) runsByText.Clear();
        return runsByText[shown] = RichText.Parse(shown);
    }

    private static TextAlignment Mirror(TextAlignment a) => a switch
    {
        TextAlignment.Left => TextAlignment.Right,
        TextAlignment.Right => TextAlignment.Left,
        _ => a,
    };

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
            if (i > start)
            {
                string text = visual[start..i];
                pieces.Add(new Piece(text, -1, Raylib.MeasureTextEx(font, text, px, spacing).X + (text.EndsWith(' ') ? 0 : spacing)));
            }
            if (icon) pieces.Add(new Piece(null, visual[i] - IconBase, px * 1.05f));
            start = i + 1;
        }
        return pieces;
    }

    // Lines of pieces: words (with their trailing space) and icons, wrapped at the view's width.
    // Arabic words are shaped here, so that they are measured joined.
    private static List<List<Piece>> Layout(IReadOnlyList<TextRun> runs, Font font, float px, float spacing, float maxWidth)
    {
        var lines = new List<List<Piece>> { new() };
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
                    Add(new Piece(word, -1, Raylib.MeasureTextEx(font, word, px, spacing).X + (word.EndsWith(' ') ? 0 : spacing)));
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
