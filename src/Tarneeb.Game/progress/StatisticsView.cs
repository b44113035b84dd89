using System.Globalization;
using Tarneeb.Platform;
using Tarneeb.Table;
using static Tarneeb.Shell.PanelKit;

namespace Tarneeb.Progress;

/// <summary>
/// Builds the statistics panel "statisticsparent": a caption and a value per row, a Reset button
/// with its confirmation, and Close; and binds the bottom bar's statistics icon to it. The panel
/// rests inactive until <see cref="StatisticsScript"/> opens it.
/// </summary>
public static class StatisticsView
{
    public const string PANEL = "statisticsparent";
    public const string ICON = "statisticsicon";
    public const int SORT_ORDER = 56;

    public static string Value(int row) => "statvalue" + (row + 1).ToString(CultureInfo.InvariantCulture);

    public static ViewObject Build(ViewObject root)
    {
        float x = Screen.Width / 2f, y = Screen.Height / 2f;
        var panel = Panel(root, PANEL, x, y, 640, 560, SORT_ORDER);
        Text(panel, "statisticstitle", x, y + 236, 560, 46, "Statistics", 34, Gold, bold: true);
        for (int i = 0; i < StatisticsScript.Rows.Length; i++)
        {
            float ry = y + 186 - i * 36;
            var band = Node(panel, "statrow" + (i + 1).ToString(CultureInfo.InvariantCulture), x, ry, 560, 33);
            band.AddImage("ui/panel_dark").Color = new Rgba(1, 1, 1, i % 2 == 0 ? 0.55f : 0.25f);
            // Captions in the left column, values in the right: a right-to-left caption never runs under a value.
            Text(band, "statcaption", x - 70, ry, 390, 30, StatisticsScript.Rows[i], 19, Cream, bold: true, TextAlignment.Left);
            Text(band, Value(i), x + 200, ry, 140, 30, "", 21, Gold, bold: true);
        }
        var script = panel.AddBehaviour<StatisticsScript>();
        Button(panel, "statisticsreset", x - 130, y - 232, 220, 54, "Reset", script.askReset, "ui/button_red");
        Button(panel, "statisticsclose", x + 130, y - 232, 220, 54, "Close", script.close);

        // The keys start on the buttons that change nothing; the question's own buttons are reached while it shows.
        panel.GetBehaviour<Tarneeb.Shell.FocusGroup>()!.first = "statisticsclose";
        var confirm = Node(panel, "statisticsconfirm", x, y - 232, 600, 70);
        confirm.AddImage("ui/panel");
        confirm.TakesInput = true;
        confirm.AddBehaviour<Tarneeb.Shell.FocusGroup>().first = "statisticsconfirmno";
        Text(confirm, "statisticsconfirmtext", x - 110, y - 232, 340, 50, "Reset all statistics?", 20, Ink, bold: true);
        Button(confirm, "statisticsconfirmyes", x + 130, y - 232, 120, 48, "Reset", script.reset, "ui/button_red", 18);
        Button(confirm, "statisticsconfirmno", x + 245, y - 232, 100, 48, "Cancel", script.cancelReset, textSize: 17);
        confirm.SetActive(false);
        panel.SetActive(false);

        var bar = root.Scene.FindObject("bottomBar");
        bar?.Find(ICON)?.AddBehaviour(new TapBinding(() => Scene.Find(PANEL)?.GetBehaviour<StatisticsScript>()?.toggle()));
        return panel;
    }
}
