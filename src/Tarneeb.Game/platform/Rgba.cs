using System.Numerics;

namespace Tarneeb.Platform;

/// <summary>A colour with red, green, blue and alpha in 0..1.</summary>
public readonly record struct Rgba(float r, float g, float b, float a = 1f)
{
    public static readonly Rgba White = new(1f, 1f, 1f, 1f);
    public static readonly Rgba Black = new(0f, 0f, 0f, 1f);
    public static readonly Rgba Clear = new(0f, 0f, 0f, 0f);

    public Rgba WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>From 0..255 channels, as colours are often written.</summary>
    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    internal Vector4 ToVector() => new(r, g, b, a);
    internal static Rgba FromVector(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
