using System.Numerics;

namespace Tarneeb.Platform;

/// <summary>
/// Fits the logical screen into a window, keeping its aspect ratio, centred with bars on the two
/// sides that are left over. Window pixels have y downward from the top-left; logical pixels y upward.
/// </summary>
public readonly record struct Letterbox(float scale, float offsetX, float offsetY, int logicalWidth, int logicalHeight, int windowWidth, int windowHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int logicalWidth, int logicalHeight)
    {
        if (logicalWidth <= 0 || logicalHeight <= 0) throw new ArgumentOutOfRangeException(nameof(logicalWidth), "The logical screen must have a size.");
        int ww = Math.Max(1, windowWidth), wh = Math.Max(1, windowHeight);
        float scale = Math.Min(ww / (float)logicalWidth, wh / (float)logicalHeight);
        float ox = (ww - logicalWidth * scale) / 2f;
        float oy = (wh - logicalHeight * scale) / 2f;
        return new Letterbox(scale, ox, oy, logicalWidth, logicalHeight, ww, wh);
    }

    /// <summary>A window pixel to logical pixels (may lie outside the logical screen, in a bar).</summary>
    public Vector2 WindowToLogical(Vector2 window) =>
        new((window.X - offsetX) / scale, logicalHeight - (window.Y - offsetY) / scale);

    public Vector2 LogicalToWindow(Vector2 logical) =>
        new(offsetX + logical.X * scale, offsetY + (logicalHeight - logical.Y) * scale);

    /// <summary>A logical rectangle (origin bottom-left) as a window rectangle (origin top-left).</summary>
    public Rect LogicalToWindow(Rect logical)
    {
        var topLeft = LogicalToWindow(new Vector2(logical.xMin, logical.yMax));
        return new Rect(topLeft.X, topLeft.Y, logical.width * scale, logical.height * scale);
    }

    public bool ContainsLogical(Vector2 logical) =>
        logical.X >= 0 && logical.Y >= 0 && logical.X <= logicalWidth && logical.Y <= logicalHeight;
}
