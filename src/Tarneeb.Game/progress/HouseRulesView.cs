using System.Globalization;
using System.Numerics;
using Tarneeb.Platform;
using static Tarneeb.Shell.PanelKit;

namespace Tarneeb.Progress;

/// <summary>
/// The help panel's line about the running match's rules (the settings panel's rows for them are
/// declared with the other rows). The panel is put away when this is added, so it is placed relative to it.
/// </summary>
public static class HouseRulesView
{
    public static void Build(ViewObject root)
    {
        var help = root.Scene.FindObject("howtoplay");
        // Left of the close button, a line for each rule.
        if (help != null) Label(Child(help, "houserulesnote", new Vector2(-300, -268), new Vector2(380, 66)), "", 14, Gold, bold: true, TextAlignment.Left);
    }
}
