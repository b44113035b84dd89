namespace Tarneeb.Platform;

/// <summary>Vertical placement of a label's block of lines inside its view's rectangle.</summary>
public enum VerticalAlignment
{
    Top = 0,
    Middle = 1,
    Bottom = 2,
}
