using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using StbImageSharp;

namespace Tarneeb.Platform;

/// <summary>
/// A player's picture as it goes to a table: a square PNG of at most <see cref="MaxSide"/> pixels a
/// side and <see cref="MaxBytes"/> bytes. The server and every client read it with
/// <see cref="TryRead"/>, which takes nothing from the bytes on trust: the header's size is checked
/// before anything is decoded, and the pixels are inflated only up to what that size needs.
/// </summary>
public static class SmallPicture
{
    public const int MaxSide = 64;
    public const int MinSide = 16;
    public const int MaxBytes = 12 * 1024;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The picture's name at a table: the first 16 hex digits of its SHA-256 (the same picture, the same name).</summary>
    public static string IdOf(ReadOnlySpan<byte> png) => Convert.ToHexStringLower(SHA256.HashData(png))[..16];

    /// <summary>The picture in the bytes, or why they are not one the table takes.</summary>
    public static bool TryRead(ReadOnlySpan<byte> png, out Picture? picture, out string reason)
    {
        picture = null;
        if (png.Length > MaxBytes) return Fail($"A picture is at most {MaxBytes} bytes", out reason);
        if (png.Length < 33 || !png[..8].SequenceEqual(Signature)) return Fail("A picture is a PNG file", out reason);
        // The first chunk is the header: 13 bytes, width and height first.
        if (BinaryPrimitives.ReadUInt32BigEndian(png[8..]) != 13 || !png[12..16].SequenceEqual("IHDR"u8))
            return Fail("The picture does not decode", out reason);
        uint width = BinaryPrimitives.ReadUInt32BigEndian(png[16..]), height = BinaryPrimitives.ReadUInt32BigEndian(png[20..]);
        if (width != height || width is < MinSide or > MaxSide)
            return Fail($"A picture is square, {MinSide} to {MaxSide} pixels a side", out reason);
        if (!InflatesWithin(png, (int)width)) return Fail("The picture does not decode", out reason);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(png.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Fail("The picture does not decode", out reason);
        }
        if (image == null || image.Width != width || image.Height != height || image.Data == null || image.Data.Length != width * height * 4)
            return Fail("The picture does not decode", out reason);
        picture = new Picture(image.Width, image.Height, image.Data);
        reason = "";
        return true;
    }

    // The pixel data inflates to no more than the largest a picture of this size may hold (16 bits a
    // channel, a filter byte a row): a few kilobytes that inflate to megabytes are refused unread.
    private static bool InflatesWithin(ReadOnlySpan<byte> png, int side)
    {
        int most = side * (1 + side * 8);
        using var data = new MemoryStream();
        int at = 8;
        while (at + 12 <= png.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            if (length > (uint)(png.Length - at - 12)) return false;
            var type = png.Slice(at + 4, 4);
            if (type.SequenceEqual("IDAT"u8)) data.Write(png.Slice(at + 8, (int)length));
            at += 12 + (int)length;
            if (type.SequenceEqual("IEND"u8)) break;
        }
        if (data.Length == 0) return false;
        data.Position = 0;
        try
        {
            using var z = new ZLibStream(data, CompressionMode.Decompress);
            var buffer = new byte[4096];
            int total = 0;
            for (int n; (n = z.Read(buffer)) > 0;)
            {
                total += n;
                if (total > most) return false;
            }
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    /// <summary>The picture as the table takes it: scaled into <see cref="MaxSide"/> (less when the PNG
    /// would be over <see cref="MaxBytes"/>); null when even the smallest size is over.</summary>
    public static byte[]? Encode(Picture source)
    {
        var square = source.Width == source.Height ? source : PictureOps.CropCircle(source);
        for (int side = MaxSide; side >= MinSide; side -= 8)
        {
            var png = PictureOps.EncodePng(PictureOps.FitInside(square, side));
            if (png.Length <= MaxBytes && TryRead(png, out _, out _)) return png;
        }
        return null;
    }

    private static bool Fail(string why, out string reason)
    {
        reason = why;
        return false;
    }
}
