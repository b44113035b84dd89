using System.Globalization;

namespace Tarneeb.Platform;

/// <summary>
/// The desktop's scale for text and controls: <c>GDK_SCALE</c> when it is set (a whole number, as GTK
/// reads it), else <c>Xft.dpi</c> of the X resources over 96, else 1. Kept within 1 to 4.
/// </summary>
public static class DesktopScale
{
    public const float BaseDpi = 96;

    /// <summary>The scale and where it came from, from the environment's GDK_SCALE and the X resources text.</summary>
    public static (float Scale, string Source) Parse(string? gdkScale, string? resources)
    {
        if (int.TryParse(gdkScale, NumberStyles.None, CultureInfo.InvariantCulture, out int whole) && whole >= 1)
            return (Math.Min(whole, 4), "GDK_SCALE");
        foreach (var line in (resources ?? "").Split('\n'))
        {
            int colon = line.IndexOf(':');
            if (colon < 0 || line[..colon].Trim() != "Xft.dpi") continue;
            if (float.TryParse(line[(colon + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float dpi) && dpi > 0)
                return (Math.Clamp(dpi / BaseDpi, 1, 4), "Xft.dpi");
        }
        return (1, "default");
    }
}
