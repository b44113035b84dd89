namespace Tarneeb.Platform;

/// <summary>Horizontal placement of a label's lines inside its view's rectangle.</summary>
public enum TextAlignment
{
    Left = 0,
    Center = 1,
    Right = 2,
}
