namespace Tarneeb.Desktop;

/// <summary>
/// One picture the game can ask for by resource path: its nominal size in logical pixels, how to draw
/// it at a given pixel scale, and, for panels and buttons, the border (logical pixels) kept unstretched.
/// </summary>
public sealed record PictureSpec(string Path, float Width, float Height, Func<float, Canvas> Draw, float SliceBorder = 0);
