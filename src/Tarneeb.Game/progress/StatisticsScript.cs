/*
 * Shows the lifetime match figures as text in the rows that StatisticsView builds. Opening closes
 * the other panels, dims the table and fills the labels; a confirmed reset clears the counters and
 * fills them again. Nothing refreshes the labels in between, so they show the counters as of the
 * last fill. Rows and Values are parallel lists matched by index alone.
 */
using System.Globalization;
using Tarneeb.Platform;
using Tarneeb.Table;
using Tarneeb.Views;
using S = Tarneeb.Progress.PlayerStatistics;

namespace Tarneeb.Progress;

/// <summary>
/// The statistics panel: what the player's real matches came to, from <see cref="PlayerStatistics"/>.
/// Reset asks first; only the panel's own counters are reset.
/// </summary>
public sealed class StatisticsScript : Behaviour
{
    /// <summary>
    /// A caption's index here must match its value's index in Values; reordering one list alone
    /// puts figures under the wrong captions.
    /// </summary>
    public static readonly string[] Rows =
    [
        "Matches played", "Matches won", "Win share", "Hands played", "Contracts bid by your side",
        "Contracts made", "Share of contracts made", "Highest contract made", "Best match margin",
        "Worst match margin", "Longest winning run",
    ];

    public const string NONE = "\u2013";

    public bool isOpen => View.ActiveSelf;

    public void toggle()
    {
        if (isOpen) close();
        else open();
    }

    public void open()
    {
        // The other panels that share the dimmed table close first.
        var controller = Scene.Find("ScriptEmpty");
        // SettingsScript.close lifts the dimming even when its panel is already shut, so these
        // calls must precede openDarkBkg.
        controller?.GetBehaviour<SettingsScript>()?.close();
        controller?.GetBehaviour<AchievementScript>()?.close();
        controller?.GetBehaviour<ScoreboardScript>()?.close();
        View.SetActive(true);
        // Hides a reset question left showing when the panel was last closed.
        Scene.Find(StatisticsView.PANEL + "/statisticsconfirm")?.SetActive(false);
        AnimationUtil.openDarkBkg(0.2f);
        AudioManagerScript.play(AudioClipType.DEFAULT_NOTIFICATION);
        fill();
    }

    public void close()
    {
        // Without this check, closing a hidden panel would lift the dimming under another one.
        if (!View.ActiveSelf) return;
        View.SetActive(false);
        AnimationUtil.closeDarkBkg();
    }

    public void askReset() => Scene.Find(StatisticsView.PANEL + "/statisticsconfirm")?.SetActive(true);

    public void cancelReset() => Scene.Find(StatisticsView.PANEL + "/statisticsconfirm")?.SetActive(false);

    public void reset()
    {
        S.Current.reset();
        cancelReset();
        fill();
    }

    protected internal override void Update()
    {
        // The icon counts as inside, leaving its tap to toggle; otherwise one tap could close the
        // panel and reopen it.
        if (isOpen && AnimationUtil.isClickedOutside([View, Scene.Find("bottomBar/" + StatisticsView.ICON)])) close();
    }

    /// <summary>The values of the rows, in order, as shown.</summary>
    public static string[] Values()
    {
        var s = S.Current;
        int played = s.get(S.MATCHES_PLAYED), won = s.get(S.MATCHES_WON), bid = s.get(S.CONTRACTS_BID), made = s.get(S.CONTRACTS_MADE);
        // A margin of 0 is a real result, so has, not the number, decides between figure and dash.
        return
        [
            Num(played), Num(won), Share(won, played), Num(s.get(S.HANDS_PLAYED)), Num(bid), Num(made), Share(made, bid),
            made > 0 ? Num(s.get(S.HIGHEST_CONTRACT_MADE)) : NONE,
            s.has(S.BEST_MARGIN) ? Signed(s.get(S.BEST_MARGIN)) : NONE,
            s.has(S.WORST_MARGIN) ? Signed(s.get(S.WORST_MARGIN)) : NONE,
            Num(s.get(S.LONGEST_RUN)),
        ];
    }

    private void fill()
    {
        var values = Values();
        for (int i = 0; i < values.Length; i++)
        {
            var label = Scene.Find(StatisticsView.PANEL + "/statrow" + (i + 1).ToString(CultureInfo.InvariantCulture) + "/" + StatisticsView.Value(i))?.Text;
            if (label != null) label.Text = values[i];
        }
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Signed(int n) => n > 0 ? "+" + Num(n) : Num(n);

    /// <summary>
    /// Multiplying by 100.0 avoids integer division: 2 of 3 gives 67 %. Halves round to even, so 1
    /// of 8 gives 12 %.
    /// </summary>
    private static string Share(int part, int whole) => whole == 0 ? NONE : Num((int)Math.Round(100.0 * part / whole)) + " %";
}
