using System.Globalization;
using System.Numerics;
using Tarneeb.Platform;
using static Tarneeb.Shell.PanelKit;

namespace Tarneeb.Progress;

/// <summary>
/// The house rules' rows on the settings panel (who leads the first trick, the target) with the note
/// that they apply from the next new match, and the help panel's line about the running match's rules.
/// Both panels are put away when these are added, so everything is placed relative to its panel.
/// </summary>
public static class HouseRulesView
{
    public const string LEAD_ROW = "firstleadrow";
    public const string TARGET_ROW = "targetrow";

    public static void Build(ViewObject root)
    {
        var panel = root.Scene.FindObject(SettingsScript.PANEL);
        if (panel != null)
        {
            Caption(panel, LEAD_ROW, -50, "First trick led by");
            Choice(panel, "firstleadcaller", 75, -50, 128, "First caller", HouseRules.FIRST_LEAD_KEY, HouseRules.FIRST_CALLER);
            Choice(panel, "firstleadbidder", 205, -50, 128, "Winning bidder", HouseRules.FIRST_LEAD_KEY, HouseRules.WINNING_BIDDER);
            Caption(panel, TARGET_ROW, -125, "Target");
            for (int i = 0; i < HouseRules.Targets.Length; i++)
            {
                int t = HouseRules.Targets[i];
                string n = t.ToString(CultureInfo.InvariantCulture);
                Choice(panel, "target" + n, 55 + i * 88, -125, 80, n, HouseRules.TARGET_KEY, t);
            }
            Label(Child(panel, "houserulesnote", new Vector2(0, -180), new Vector2(520, 30)), "House rules apply from the next new match.", 17, SoftWhite);
        }
        var help = root.Scene.FindObject("howtoplay");
        // Left of the close button, a line for each rule.
        if (help != null) Label(Child(help, "houserulesnote", new Vector2(-300, -268), new Vector2(380, 66)), "", 14, Gold, bold: true, TextAlignment.Left);
    }

    private static void Caption(ViewObject panel, string name, float dy, string caption) =>
        Label(Child(panel, name, new Vector2(-140, dy), new Vector2(250, 44)), caption, 24, Cream, bold: true, TextAlignment.Left);

    private static void Choice(ViewObject panel, string name, float dx, float dy, float width, string caption, string key, int value)
    {
        var b = Child(panel, name, new Vector2(dx, dy), new Vector2(width, 52));
        b.AddImage("ui/panel");
        Label(Child(b, "buttonText", new Vector2(0, 1), new Vector2(width - 8, 46)), caption, caption.Length > 8 ? 16 : 21, Ink, bold: true);
        b.AddBehaviour(new HouseRuleButton { key = key, value = value });
    }
}
