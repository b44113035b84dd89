using Tarneeb.Platform;

namespace Tarneeb.Progress;

/// <summary>Lifetime counters in the preferences store; a missing key counts as 0. Counters are not capped.</summary>
public class StatisticsDao
{
    public StatisticsDao()
    {
    }

    /// <summary>Adds one and saves the store at once, so the count survives the app closing right after.</summary>
    public void increment(string key) => set(key, get(key) + 1);

    internal int get(string key) => PlayerPrefs.GetInt(key, 0);

    internal void set(string key, int val)
    {
        PlayerPrefs.SetInt(key, val);
        PlayerPrefs.Save();
    }
}
