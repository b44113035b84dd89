namespace Tarneeb.Platform;

/// <summary>A picture made at run time: width × height pixels, 8-bit RGBA, rows from the top.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a size.");
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Red, green, blue, alpha per pixel, row by row from the top.</summary>
    public byte[] Rgba { get; }

    public int Offset(int x, int y) => (y * Width + x) * 4;
}
