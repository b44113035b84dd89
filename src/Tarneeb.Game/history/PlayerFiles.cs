using Tarneeb.Platform;
using Tarneeb.Progress;

namespace Tarneeb.History;

/// <summary>
/// The two files of the player's own beside the preferences: the running match's hands and the
/// statistics. Each is a store of the preferences' kind (the same safe writes, checks and set-aside
/// of damaged files); neither is written before there is something to keep.
/// </summary>
public sealed class PlayerFiles
{
    private readonly PreferencesStore hands;
    private readonly PreferencesStore statistics;

    private PlayerFiles(string folder)
    {
        hands = new PreferencesStore(folder, HandHistory.FILE_NAME);
        statistics = new PreferencesStore(folder, PlayerStatistics.FILE_NAME);
    }

    /// <summary>
    /// Opens both files in the data folder and makes them the game's. The <paramref name="preferences"/>
    /// (which hold the saved match) are then written only after these files' earlier saves, so the saved
    /// match never shows a hand that the history and the statistics have not taken.
    /// </summary>
    public static PlayerFiles Open(string folder, PreferencesStore? preferences = null)
    {
        var files = new PlayerFiles(folder);
        preferences?.WriteAfter(files.hands, files.statistics);
        HandHistory.Current = new HandHistory(files.hands);
        PlayerStatistics.Current = new PlayerStatistics(files.statistics);
        Install();
        return files;
    }

    /// <summary>A new recorder for the table on the game's history, counted by the game's statistics.</summary>
    public static void Install()
    {
        HandRecorder.Current = new HandRecorder(HandHistory.Current);
        PlayerStatistics.Current.follow(HandRecorder.Current);
    }

    /// <summary>The hand history's file.</summary>
    public PreferencesStore HandsStore => hands;

    /// <summary>The statistics' file.</summary>
    public PreferencesStore StatisticsStore => statistics;

    /// <summary>For exit: both files written; true when everything is on disk.</summary>
    public bool Drain() => hands.Drain() & statistics.Drain();
}
