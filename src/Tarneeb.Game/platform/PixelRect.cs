namespace Tarneeb.Platform;

/// <summary>A rectangle of whole window pixels: left, top (y downward), width and height. Empty when either side is not positive.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public static readonly PixelRect Empty = new(0, 0, 0, 0);

    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    /// <summary>The rectangle from its edges; empty when they cross.</summary>
    public static PixelRect FromEdges(int left, int top, int right, int bottom) =>
        right <= left || bottom <= top ? Empty : new PixelRect(left, top, right - left, bottom - top);

    /// <summary>The smallest rectangle of whole pixels holding the span from (x0, y0) to (x1, y1), widened by a margin.</summary>
    public static PixelRect Around(float x0, float y0, float x1, float y1, int margin) =>
        float.IsFinite(x0) && float.IsFinite(y0) && float.IsFinite(x1) && float.IsFinite(y1)
            ? FromEdges(Clamp(MathF.Floor(x0)) - margin, Clamp(MathF.Floor(y0)) - margin, Clamp(MathF.Ceiling(x1)) + margin, Clamp(MathF.Ceiling(y1)) + margin)
            : Empty;

    // Far outside any window; keeps the arithmetic away from overflow.
    private static int Clamp(float v) => (int)Math.Clamp(v, -1_000_000f, 1_000_000f);

    public bool Intersects(PixelRect o) => !IsEmpty && !o.IsEmpty && X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    public bool Contains(PixelRect o) => o.IsEmpty || (!IsEmpty && o.X >= X && o.Y >= Y && o.Right <= Right && o.Bottom <= Bottom);

    public PixelRect Intersect(PixelRect o) =>
        FromEdges(Math.Max(X, o.X), Math.Max(Y, o.Y), Math.Min(Right, o.Right), Math.Min(Bottom, o.Bottom));

    /// <summary>The smallest rectangle holding both; an empty one adds nothing.</summary>
    public PixelRect Union(PixelRect o) =>
        IsEmpty ? o : o.IsEmpty ? this : FromEdges(Math.Min(X, o.X), Math.Min(Y, o.Y), Math.Max(Right, o.Right), Math.Max(Bottom, o.Bottom));
}
