using System.Numerics;

namespace Tarneeb.Desktop;

/// <summary>
/// The logical screen (y up) fitted into the window (y down), centred, with bars where the aspect
/// ratios differ. Scale is window pixels per logical pixel.
/// </summary>
public readonly record struct Letterbox(int WindowWidth, int WindowHeight, int LogicalWidth, int LogicalHeight)
{
    public float Scale => MathF.Min(WindowWidth / (float)LogicalWidth, WindowHeight / (float)LogicalHeight);
    public float OffsetX => (WindowWidth - LogicalWidth * Scale) / 2;
    public float OffsetY => (WindowHeight - LogicalHeight * Scale) / 2;

    public Vector2 ToWindow(float x, float y) => new(OffsetX + x * Scale, OffsetY + (LogicalHeight - y) * Scale);

    public Vector2 ToLogical(Vector2 window) =>
        new((window.X - OffsetX) / Scale, LogicalHeight - (window.Y - OffsetY) / Scale);
}
