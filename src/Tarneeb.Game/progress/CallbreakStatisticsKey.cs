/*
 * Names the counters that AchievementManager increments as hands and matches end; the Stat_ prefix
 * keeps them distinct from achievement ids such as NUMBER_WIN.
 */
namespace Tarneeb.Progress;

/// <summary>Preferences keys of the lifetime counters.</summary>
public static class CallbreakStatisticsKey
{
    public static string NUMBER_WIN = "Stat_NUMBER_WIN";
    public static string NUMBER_LOSS = "Stat_NUMBER_LOSS";
    public static string NEGATIVE_SCORE_MATCH = "Stat_NEGATIVE_SCORE_MATCH";
    public static string ACHIEVE_10_PLUS_TARGET = "Stat_ACHIEVE_10_PLUS_TARGET";
    public static string WINNING_ALL_THIRTEEN_HAND = "Stat_WINNING_ALL_THIRTEEN_HAND";
}
