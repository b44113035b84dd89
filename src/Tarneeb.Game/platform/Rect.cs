using System.Numerics;

namespace Tarneeb.Platform;

/// <summary>An axis-aligned rectangle: origin at its bottom-left corner (y upward), then width and height.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public static readonly Rect Zero = new(0f, 0f, 0f, 0f);

    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2f, y + height / 2f);
    public Vector2 size => new(width, height);

    /// <summary>Edges count as inside.</summary>
    public bool Contains(Vector2 p) => p.X >= xMin && p.X <= xMax && p.Y >= yMin && p.Y <= yMax;
}
