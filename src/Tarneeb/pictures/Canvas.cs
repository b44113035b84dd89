using System.Numerics;
using System.Runtime.InteropServices;

namespace Tarneeb.Desktop;

/// <summary>
/// A picture being drawn: premultiplied RGBA floats, painted in drawing units that <see cref="Scale"/>
/// maps to pixels, so the same drawing code makes a picture sharp at any window size. Fills are
/// anti-aliased: five sample rows per pixel, exact coverage along each row.
/// The pixels live outside the garbage-collected heap: start-up draws hundreds of canvases and layers
/// on several threads at once, and so much short-lived memory would swell the heap for good. A
/// canvas is released when done with (or, failing that, when collected).
/// </summary>
public sealed unsafe class Canvas : IFillSurface
{
    private const int SampleRows = 5;

    public int Width { get; }
    public int Height { get; }
    public float Scale { get; }

    private float* pixels;
    private int length;

    /// <summary>Premultiplied RGBA, row-major, y down. Empty once released.</summary>
    public Span<float> Pixels => new(pixels, length);

    public Canvas(int width, int height, float scale = 1)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Scale = scale;
        length = checked(Width * Height * 4);
        pixels = (float*)NativeMemory.AllocZeroed((nuint)length, sizeof(float));
    }

    /// <summary>Done with the canvas: its memory goes back at once. A released canvas has no pixels;
    /// drawing on it fails loudly.</summary>
    public void Release()
    {
        if (pixels == null) return;
        NativeMemory.Free(pixels);
        pixels = null;
        length = 0;
        GC.SuppressFinalize(this);
    }

    ~Canvas()
    {
        if (pixels != null) NativeMemory.Free(pixels);
    }

    /// <summary>A canvas sized to hold a drawing of the given size in drawing units.</summary>
    public static Canvas ForUnits(float width, float height, float scale) =>
        new((int)MathF.Ceiling(width * scale), (int)MathF.Ceiling(height * scale), scale);

    public void Fill(Path path, Paint paint, float opacity = 1) =>
        Rasterize(path, (row, x0, x1, cov) => BlendRow(row, x0, x1, cov, paint, opacity));

    /// <summary>Keeps only what lies inside the path (anti-aliased edge).</summary>
    public void ClipTo(Path path)
    {
        int count = Width * Height;
        float* keep = (float*)NativeMemory.AllocZeroed((nuint)count, sizeof(float));
        try
        {
            Rasterize(path, (row, x0, x1, cov) =>
            {
                for (int x = x0; x <= x1; x++) keep[row * Width + x] = MathF.Min(1, cov[x]);
            });
            var px = Pixels;
            for (int i = 0; i < count; i++)
            {
                float k = keep[i];
                if (k >= 1) continue;
                for (int c = 0; c < 4; c++) px[i * 4 + c] *= k;
            }
        }
        finally
        {
            NativeMemory.Free(keep);
        }
    }

    /// <summary>A soft shadow of the path, blurred by <paramref name="blur"/> drawing units.</summary>
    public void Shadow(Path path, Vector4 colour, float blur, float dx = 0, float dy = 0)
    {
        path.Close();
        if (path.Contours.Count == 0) return;
        // Blur only the pixels the shadow can reach, in a layer aligned to this canvas's pixel grid.
        float margin = blur * 2 + 2 / Scale;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var contour in path.Contours)
            foreach (var p in contour)
            {
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            }
        int px0 = Math.Max(0, (int)MathF.Floor((minX + dx - margin) * Scale));
        int py0 = Math.Max(0, (int)MathF.Floor((minY + dy - margin) * Scale));
        int px1 = Math.Min(Width, (int)MathF.Ceiling((maxX + dx + margin) * Scale));
        int py1 = Math.Min(Height, (int)MathF.Ceiling((maxY + dy + margin) * Scale));
        if (px1 <= px0 || py1 <= py0) return;
        var layer = new Canvas(px1 - px0, py1 - py0, Scale);
        var moved = new Path { Transform = Matrix3x2.CreateTranslation(dx - px0 / Scale, dy - py0 / Scale) }.Add(path);
        layer.Fill(moved, colour);
        layer.Blur(blur);
        var src = layer.Pixels;
        var dst = Pixels;
        for (int y = 0; y < layer.Height; y++)
        {
            for (int x = 0; x < layer.Width; x++)
            {
                int s = (y * layer.Width + x) * 4;
                float a = src[s + 3];
                if (a <= 0) continue;
                int d = ((py0 + y) * Width + px0 + x) * 4;
                float k = 1 - a;
                for (int ch = 0; ch < 3; ch++) dst[d + ch] = src[s + ch] + dst[d + ch] * k;
                dst[d + 3] = a + dst[d + 3] * k;
            }
        }
        layer.Release();
    }

    /// <summary>Source-over of a canvas of the same size.</summary>
    public void Draw(Canvas layer, float opacity = 1)
    {
        var s = layer.Pixels;
        var d = Pixels;
        for (int i = 0; i < d.Length; i += 4)
        {
            float a = s[i + 3] * opacity;
            if (a <= 0) continue;
            float k = 1 - a;
            d[i] = s[i] * opacity + d[i] * k;
            d[i + 1] = s[i + 1] * opacity + d[i + 1] * k;
            d[i + 2] = s[i + 2] * opacity + d[i + 2] * k;
            d[i + 3] = a + d[i + 3] * k;
        }
    }

    /// <summary>Draws another canvas into the rectangle (drawing units), bilinear; optionally turned half round.</summary>
    public void DrawImage(Canvas src, float x, float y, float w, float h, float opacity = 1, bool turned = false)
    {
        float px0 = x * Scale, py0 = y * Scale, pw = w * Scale, ph = h * Scale;
        int ix0 = Math.Max(0, (int)MathF.Floor(px0)), iy0 = Math.Max(0, (int)MathF.Floor(py0));
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(px0 + pw)), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(py0 + ph));
        Span<float> c = stackalloc float[4];
        for (int py = iy0; py <= iy1; py++)
        {
            float v = (py + 0.5f - py0) / ph;
            if (v < 0 || v > 1) continue;
            for (int px = ix0; px <= ix1; px++)
            {
                float u = (px + 0.5f - px0) / pw;
                if (u < 0 || u > 1) continue;
                float su = turned ? 1 - u : u, sv = turned ? 1 - v : v;
                src.Sample(su * src.Width - 0.5f, sv * src.Height - 0.5f, c);
                float a = c[3] * opacity;
                if (a <= 0) continue;
                int i = (py * Width + px) * 4;
                float k = 1 - a;
                for (int ch = 0; ch < 3; ch++) Pixels[i + ch] = c[ch] * opacity + Pixels[i + ch] * k;
                Pixels[i + 3] = a + Pixels[i + 3] * k;
            }
        }
    }

    private void Sample(float fx, float fy, Span<float> result)
    {
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        result.Clear();
        for (int j = 0; j < 2; j++)
        {
            int yy = Math.Clamp(y0 + j, 0, Height - 1);
            float wy = j == 0 ? 1 - ty : ty;
            for (int i = 0; i < 2; i++)
            {
                int xx = Math.Clamp(x0 + i, 0, Width - 1);
                float wgt = wy * (i == 0 ? 1 - tx : tx);
                int p = (yy * Width + xx) * 4;
                for (int ch = 0; ch < 4; ch++) result[ch] += Pixels[p + ch] * wgt;
            }
        }
    }

    /// <summary>Three box blurs, close to a gaussian of the given radius (drawing units).</summary>
    public void Blur(float radius)
    {
        int r = Math.Max(1, (int)MathF.Round(radius * Scale / 2));
        float* buffer = (float*)NativeMemory.Alloc((nuint)length, sizeof(float));
        try
        {
            var tmp = new Span<float>(buffer, length);
            for (int pass = 0; pass < 3; pass++)
            {
                BoxBlur(Pixels, tmp, Width, Height, r, 4, Width * 4);
                BoxBlur(tmp, Pixels, Height, Width, r, Width * 4, 4);
            }
        }
        finally
        {
            NativeMemory.Free(buffer);
        }
    }

    // Blurs `lines` lines of `length` pixels; step is the distance between neighbours, stride between lines.
    private static void BoxBlur(Span<float> src, Span<float> dst, int length, int lines, int r, int step, int stride)
    {
        float norm = 1f / (2 * r + 1);
        for (int line = 0; line < lines; line++)
        {
            int start = line * stride;
            for (int ch = 0; ch < 4; ch++)
            {
                float sum = 0;
                for (int k = -r; k <= r; k++) sum += src[start + Math.Clamp(k, 0, length - 1) * step + ch];
                for (int i = 0; i < length; i++)
                {
                    dst[start + i * step + ch] = sum * norm;
                    int add = Math.Min(length - 1, i + r + 1), sub = Math.Max(0, i - r);
                    sum += src[start + add * step + ch] - src[start + sub * step + ch];
                }
            }
        }
    }

    /// <summary>Blends an 8-bit coverage mask at a whole-pixel position, optionally turned half round about (pivotX, pivotY) in pixels doubled.</summary>
    internal void BlendMask(byte[] mask, int mw, int mh, int px, int py, Paint paint, float opacity, (int x2, int y2)? turnAbout = null)
    {
        for (int j = 0; j < mh; j++)
        {
            for (int i = 0; i < mw; i++)
            {
                byte m = mask[j * mw + i];
                if (m == 0) continue;
                int x = px + i, y = py + j;
                if (turnAbout is { } t)
                {
                    x = t.x2 - x - 1;
                    y = t.y2 - y - 1;
                }
                if ((uint)x >= Width || (uint)y >= Height) continue;
                var col = paint.At((x + 0.5f) / Scale, (y + 0.5f) / Scale);
                BlendPixel((y * Width + x) * 4, col, col.W * opacity * (m / 255f));
            }
        }
    }

    private void BlendPixel(int i, Vector4 col, float a)
    {
        if (a <= 0) return;
        float k = 1 - a;
        var px = Pixels;
        px[i] = col.X * a + px[i] * k;
        px[i + 1] = col.Y * a + px[i + 1] * k;
        px[i + 2] = col.Z * a + px[i + 2] * k;
        px[i + 3] = a + px[i + 3] * k;
    }

    private void BlendRow(int row, int x0, int x1, float[] cov, Paint paint, float opacity)
    {
        var solid = (paint as SolidPaint)?.Colour;
        float fy = (row + 0.5f) / Scale;
        for (int x = x0; x <= x1; x++)
        {
            float c = cov[x];
            if (c <= 0.0005f) continue;
            var col = solid ?? paint.At((x + 0.5f) / Scale, fy);
            BlendPixel((row * Width + x) * 4, col, col.W * opacity * MathF.Min(1, c));
        }
    }

    private readonly record struct Edge(float X0, float Y0, float X1, float Y1, int Dir)
    {
        public float XAt(float y) => X0 + (y - Y0) * (X1 - X0) / (Y1 - Y0);
    }

    // Scan-converts the path with the non-zero rule and hands each pixel row's coverage to `row`.
    private void Rasterize(Path path, Action<int, int, int, float[]> rowDone)
    {
        path.Close();
        var edges = new List<Edge>();
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var contour in path.Contours)
        {
            for (int i = 0; i < contour.Length; i++)
            {
                var a = contour[i] * Scale;
                var b = contour[(i + 1) % contour.Length] * Scale;
                if (a.Y == b.Y) continue;
                edges.Add(a.Y < b.Y ? new Edge(a.X, a.Y, b.X, b.Y, 1) : new Edge(b.X, b.Y, a.X, a.Y, -1));
                minY = MathF.Min(minY, MathF.Min(a.Y, b.Y));
                maxY = MathF.Max(maxY, MathF.Max(a.Y, b.Y));
            }
        }
        if (edges.Count == 0) return;
        edges.Sort((p, q) => p.Y0.CompareTo(q.Y0));
        int rowStart = Math.Max(0, (int)MathF.Floor(minY)), rowEnd = Math.Min(Height - 1, (int)MathF.Ceiling(maxY));
        var cov = new float[Width + 1];
        var active = new List<Edge>();
        var crossings = new List<(float x, int dir)>();
        int next = 0;
        for (int row = rowStart; row <= rowEnd; row++)
        {
            int lo = int.MaxValue, hi = -1;
            for (int s = 0; s < SampleRows; s++)
            {
                float sy = row + (s + 0.5f) / SampleRows;
                while (next < edges.Count && edges[next].Y0 <= sy) active.Add(edges[next++]);
                active.RemoveAll(e => e.Y1 <= sy);
                crossings.Clear();
                foreach (var e in active)
                    if (e.Y0 <= sy) crossings.Add((e.XAt(sy), e.Dir));
                crossings.Sort((p, q) => p.x.CompareTo(q.x));
                int winding = 0;
                float start = 0;
                foreach (var (x, dir) in crossings)
                {
                    int before = winding;
                    winding += dir;
                    if (before == 0 && winding != 0) start = x;
                    else if (before != 0 && winding == 0) AddSpan(cov, start, x, 1f / SampleRows, ref lo, ref hi);
                }
            }
            if (hi >= lo)
            {
                rowDone(row, lo, hi, cov);
                Array.Clear(cov, lo, hi - lo + 1);
            }
        }
    }

    private void AddSpan(float[] cov, float xa, float xb, float weight, ref int lo, ref int hi)
    {
        xa = Math.Clamp(xa, 0, Width);
        xb = Math.Clamp(xb, 0, Width);
        if (xb <= xa) return;
        int ia = (int)xa, ib = (int)xb;
        if (ib >= Width) ib = Width - 1;
        lo = Math.Min(lo, ia);
        hi = Math.Max(hi, ib);
        if (ia == ib)
        {
            cov[ia] += (xb - xa) * weight;
            return;
        }
        cov[ia] += (ia + 1 - xa) * weight;
        for (int i = ia + 1; i < ib; i++) cov[i] += weight;
        cov[ib] += MathF.Max(0, xb - ib) * weight;
    }

    /// <summary>Straight-alpha RGBA bytes, the layout raylib's images use.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        ToRgba8(bytes);
        return bytes;
    }

    /// <summary>Straight-alpha RGBA bytes into a buffer of <c>Width * Height * 4</c> bytes (zeroed by the caller).</summary>
    public void ToRgba8(Span<byte> bytes)
    {
        var px = Pixels;
        if (bytes.Length < px.Length) throw new ArgumentException("The buffer is smaller than the picture.", nameof(bytes));
        for (int i = 0; i < px.Length; i += 4)
        {
            float a = Math.Clamp(px[i + 3], 0, 1);
            if (a <= 0) continue;
            for (int c = 0; c < 3; c++) bytes[i + c] = (byte)Math.Clamp(px[i + c] / a * 255 + 0.5f, 0, 255);
            bytes[i + 3] = (byte)(a * 255 + 0.5f);
        }
    }
}
