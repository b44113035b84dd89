/*
 * Shrinks pictures, cuts them to a circle and encodes them as PNG, working directly on RGBA bytes.
 * FitInside and CropCircle both go through Resample, which writes into a new picture, so the
 * source's pixels are never changed. EncodePng writes the signature, then passes the header, the
 * compressed rows and the end mark to Chunk in that order; Chunk frames each with its length and a
 * CRC. The only shared state is the CRC table, filled once and then only read.
 */
using System.IO.Compression;

namespace Tarneeb.Platform;

/// <summary>Pixel work on pictures: scaling down, the circular crop of a face, and PNG encoding.</summary>
public static class PictureOps
{
    /// <summary>The picture scaled down (area average) so that its longer side is at most maxSize;
    /// the same picture when it already fits.</summary>
    public static Picture FitInside(Picture source, int maxSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSize, 1);
        int longer = Math.Max(source.Width, source.Height);
        if (longer <= maxSize) return source;
        // One factor for both sides keeps the proportions. A very thin side could round to zero,
        // which Picture refuses: 1000x2 with maxSize 100 gives 100 and 0.2, so the height is
        // raised to 1.
        double k = (double)maxSize / longer;
        int w = Math.Max(1, (int)Math.Round(source.Width * k));
        int h = Math.Max(1, (int)Math.Round(source.Height * k));
        return Resample(source, 0, 0, source.Width, source.Height, w, h);
    }

    /// <summary>
    /// The largest centred square of the picture, cut to the circle inside it: pixels outside are
    /// transparent and the rim is smoothed over one pixel. The size is unchanged (the square's side).
    /// </summary>
    public static Picture CropCircle(Picture source)
    {
        int side = Math.Min(source.Width, source.Height);
        int x0 = (source.Width - side) / 2, y0 = (source.Height - side) / 2;
        // With equal source and target sizes each box is one pixel, so this yields a separate copy
        // whose alpha can be changed below.
        var square = Resample(source, x0, y0, side, side, side, side);
        var px = square.Rgba;
        double r = side / 2.0;
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                double dx = x + 0.5 - r, dy = y + 0.5 - r;
                // Measured from the pixel's centre, coverage falls from 1 half a pixel inside the
                // rim to 0 half a pixel outside. With side 4, a corner pixel lies 2.12 from the
                // centre, so coverage is 0.38 and alpha 255 becomes 97.
                double coverage = Math.Clamp(r - Math.Sqrt(dx * dx + dy * dy) + 0.5, 0, 1);
                int o = (y * side + x) * 4 + 3;
                px[o] = (byte)Math.Round(px[o] * coverage);
            }
        }
        return square;
    }

    // Area-average resampling of a source rectangle into w × h pixels (alpha-weighted colour).
    private static Picture Resample(Picture s, int sx, int sy, int sw, int sh, int w, int h)
    {
        var dst = new byte[w * h * 4];
        double fx = (double)sw / w, fy = (double)sh / h;
        for (int y = 0; y < h; y++)
        {
            // Rounding outward lets neighbouring boxes share a source row: 5 rows into 2 gives
            // rows 0-2 and 2-4, with yb exclusive.
            int ya = sy + (int)Math.Floor(y * fy), yb = Math.Max(ya + 1, sy + (int)Math.Ceiling((y + 1) * fy));
            for (int x = 0; x < w; x++)
            {
                int xa = sx + (int)Math.Floor(x * fx), xb = Math.Max(xa + 1, sx + (int)Math.Ceiling((x + 1) * fx));
                double r = 0, g = 0, b = 0, a = 0;
                int n = 0;
                for (int yy = ya; yy < yb && yy < s.Height; yy++)
                {
                    for (int xx = xa; xx < xb && xx < s.Width; xx++)
                    {
                        int o = s.Offset(xx, yy);
                        double al = s.Rgba[o + 3];
                        // Weighting by alpha keeps the hidden colour of transparent pixels from
                        // tinting the edges.
                        r += s.Rgba[o] * al; g += s.Rgba[o + 1] * al; b += s.Rgba[o + 2] * al; a += al;
                        n++;
                    }
                }
                int d = (y * w + x) * 4;
                if (a > 0)
                {
                    dst[d] = (byte)Math.Round(r / a);
                    dst[d + 1] = (byte)Math.Round(g / a);
                    dst[d + 2] = (byte)Math.Round(b / a);
                }
                // Alpha is averaged over all n pixels, transparent ones included: one opaque and
                // one clear pixel give 128, with the opaque one's colour.
                dst[d + 3] = n == 0 ? (byte)0 : (byte)Math.Round(a / n);
            }
        }
        return new Picture(w, h, dst);
    }

    /// <summary>The picture as a PNG file's bytes (8-bit RGBA, no interlace).</summary>
    public static byte[] EncodePng(Picture p)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)p.Width);
        WriteBigEndian(header, 4, (uint)p.Height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(file, "IHDR", header);

        using var raw = new MemoryStream();
        // Disposing the compressor writes its last bytes, so this block must end before raw is
        // read; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            int stride = p.Width * 4;
            for (int y = 0; y < p.Height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(p.Rgba, y * stride, stride);
            }
        }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The CRC runs on from the type into the data, leaves out the length, and is inverted once
        // at the end.
        uint crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        var c = new byte[4];
        WriteBigEndian(c, 0, crc);
        s.Write(c);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc32(uint crc, byte[] data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static void WriteBigEndian(byte[] b, int at, uint v)
    {
        // PNG stores integers high byte first: 300 becomes 0, 0, 1, 44.
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }
}
