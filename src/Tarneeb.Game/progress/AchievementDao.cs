using Newtonsoft.Json;
using Tarneeb.Platform;

namespace Tarneeb.Progress;

/// <summary>Reads and writes the achievement record in the preferences store.</summary>
public class AchievementDao
{
    // The record is small and flat; anything deeper or longer did not come from us.
    private const int MaxRecordLength = 64 * 1024;

    private static readonly JsonSerializerSettings ReadSettings = new() { MaxDepth = 8 };

    /// <summary>The preferences key of a record is its game type itself.</summary>
    public string getAchievementKey(string gameType) => gameType;

    /// <summary>The stored record, or null when none is stored or the stored text cannot be read.</summary>
    public AchievementData? getAchievementData(string gameType)
    {
        string key = getAchievementKey(gameType);
        if (!PlayerPrefs.HasKey(key)) return null;
        string text = PlayerPrefs.GetString(key);
        if (text.Length > MaxRecordLength)
        {
            Log.Line($"AchievementDao: stored record under {key} is too long ({text.Length} characters); ignored");
            return null;
        }
        try
        {
            var data = JsonConvert.DeserializeObject<AchievementData>(text, ReadSettings);
            if (data == null) Log.Line($"AchievementDao: stored record under {key} is empty; ignored");
            else
            {
                data.achievements ??= new List<Achievement>();
                data.achievements.RemoveAll(a => a == null || a.id == null);
            }
            return data;
        }
        catch (JsonException e)
        {
            Log.Line($"AchievementDao: stored record under {key} cannot be read ({e.Message}); ignored");
            return null;
        }
    }

    /// <summary>Writes the record under its game type and saves the store at once.</summary>
    public void saveAchievementData(AchievementData data)
    {
        PlayerPrefs.SetString(getAchievementKey(data.gameType), JsonConvert.SerializeObject(data));
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Carries the stored progress over into <paramref name="data"/> by id (even above a new target)
    /// and stores it: descriptions and targets come from <paramref name="data"/>, unknown ids drop out.
    /// </summary>
    public void initiateAchievement(AchievementData data)
    {
        var stored = getAchievementData(data.gameType);
        if (stored != null)
        {
            foreach (var achievement in data.achievements)
            {
                var old = getAchievementFromAchievementData(stored, achievement.id);
                if (old != null) achievement.achieved = old.achieved;
            }
        }
        saveAchievementData(data);
    }

    /// <summary>Advances every achievement with this id by one, never past its target, and saves the record.</summary>
    public void incrementAchievement(string gameType, string achievementId)
    {
        var data = getAchievementData(gameType);
        if (data == null)
        {
            Log.Line($"AchievementDao: no record under {gameType} to advance {achievementId} in");
            return;
        }
        foreach (var achievement in data.achievements)
            if (achievement.id == achievementId && achievement.achieved < achievement.target)
                achievement.achieved++;
        saveAchievementData(data);
    }

    public Achievement? getAchievementFromAchievementData(AchievementData data, string achievementKey)
    {
        foreach (var achievement in data.achievements)
            if (achievement.id == achievementKey) return achievement;
        return null;
    }
}
