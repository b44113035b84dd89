namespace Tarneeb.Desktop;

/// <summary>
/// One picture the game can ask for by resource path: its nominal size in logical pixels, how to draw
/// it at a given pixel scale, for panels and buttons the border (logical pixels) kept unstretched, and
/// for soft pictures such as the felt the largest scale worth drawing.
/// </summary>
public sealed record PictureRecipe(string Path, float Width, float Height, Func<float, Canvas> Draw, float SliceBorder = 0, float MaxScale = 8);
