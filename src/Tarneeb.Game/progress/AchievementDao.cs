using Tarneeb.Platform;

namespace Tarneeb.Progress;

/// <summary>Reads and writes the achievement record in the preferences store.</summary>
public class AchievementDao
{
    // The record is small and flat; anything deeper or longer did not come from us.
    private const int MaxRecordLength = 64 * 1024;

    private const int MaxDepth = 8;

    // The record is read and written again at the end of every hand, nearly always unchanged. The last
    // text this thread wrote is kept with what it says, so reading that very text back, or writing the
    // same record again, skips the JSON text. Only plain records are kept (strings of ASCII letters,
    // digits, spaces and underscores, starting with a letter): nothing in their text is escaped, so
    // such a record and its text stand for each other exactly, as the text is written and read.
    [ThreadStatic]
    private static WrittenRecord? lastWritten;

    private sealed class WrittenRecord
    {
        public readonly string text;
        public readonly string gameType;
        public readonly string mode;
        public readonly (string id, string description, int target, int achieved)[] achievements;

        private WrittenRecord(string text, AchievementData data)
        {
            this.text = text;
            gameType = data.gameType;
            mode = data.mode;
            achievements = new (string, string, int, int)[data.achievements.Count];
            for (int i = 0; i < achievements.Length; i++)
            {
                var a = data.achievements[i];
                achievements[i] = (a.id, a.description, a.target, a.achieved);
            }
        }

        /// <summary>The record with its text, or null when the record is not plain.</summary>
        public static WrittenRecord? of(string text, AchievementData data)
        {
            if (data.GetType() != typeof(AchievementData) || !plain(data.gameType) || !plain(data.mode) || data.achievements == null)
                return null;
            foreach (var a in data.achievements)
                if (a == null || a.GetType() != typeof(Achievement) || !plain(a.id) || !plain(a.description))
                    return null;
            return new WrittenRecord(text, data);
        }

        public bool says(AchievementData data)
        {
            if (data.GetType() != typeof(AchievementData) || data.gameType != gameType || data.mode != mode ||
                data.achievements == null || data.achievements.Count != achievements.Length)
                return false;
            for (int i = 0; i < achievements.Length; i++)
            {
                var a = data.achievements[i];
                if (a == null || a.GetType() != typeof(Achievement) || (a.id, a.description, a.target, a.achieved) != achievements[i])
                    return false;
            }
            return true;
        }

        /// <summary>A new record of its own, as reading the text gives it.</summary>
        public AchievementData read()
        {
            var list = new List<Achievement>(achievements.Length);
            foreach (var (id, description, target, achieved) in achievements)
                list.Add(new Achievement(id, description, target, achieved));
            return new AchievementData { gameType = gameType, mode = mode, achievements = list };
        }

        private static bool plain(string? s)
        {
            if (string.IsNullOrEmpty(s) || !char.IsAsciiLetter(s[0])) return false;
            foreach (char c in s)
                if (!char.IsAsciiLetterOrDigit(c) && c != ' ' && c != '_') return false;
            return true;
        }
    }

    /// <summary>The preferences key of a record is its game type itself.</summary>
    public string getAchievementKey(string gameType) => gameType;

    /// <summary>Where a stored record that cannot be read is kept, for a look afterwards.</summary>
    public static string corruptKey(string key) => key + ".corrupt";

    /// <summary>
    /// The stored record, or null when none is stored or the stored text cannot be read. A text that
    /// cannot be read is logged and kept aside under <see cref="corruptKey"/>, and the backup's record
    /// (one save older) is taken instead when it can be read.
    /// </summary>
    public AchievementData? getAchievementData(string gameType)
    {
        string key = getAchievementKey(gameType);
        if (!PlayerPrefs.HasKey(key)) return null;
        string text = PlayerPrefs.GetString(key);
        var written = lastWritten;
        if (written != null && string.Equals(text, written.text, StringComparison.Ordinal)) return written.read();
        var data = read(key, text, out string? reason);
        if (reason == null) return data;

        Log.Line($"AchievementDao: stored record under {key} {reason}; kept aside under {corruptKey(key)}");
        PlayerPrefs.SetString(corruptKey(key), text);
        string? backup = PlayerPrefs.GetBackupString(key);
        var older = string.IsNullOrEmpty(backup) || backup == text ? null : read(key, backup, out reason);
        if (older != null && reason == null)
        {
            Log.Line($"AchievementDao: the backup's record under {key} (one save older) is taken instead");
            PlayerPrefs.SetString(key, backup!);
        }
        else
        {
            // Nothing readable: the caller starts a fresh record; the damaged text stays kept aside.
            PlayerPrefs.DeleteKey(key);
            older = null;
        }
        PlayerPrefs.Save();
        return older;
    }

    // The record of a text; null with the reason when it cannot be read (null and no reason: an empty record).
    private static AchievementData? read(string key, string text, out string? reason)
    {
        reason = null;
        if (text.Length > MaxRecordLength)
        {
            reason = $"is too long ({text.Length} characters)";
            return null;
        }
        // The stored text is hostile input: whatever the reader throws means it cannot be read.
        try
        {
            var data = AchievementRecordJson.read(text, MaxDepth);
            if (data == null) Log.Line($"AchievementDao: stored record under {key} is empty; ignored");
            else
            {
                data.achievements ??= new List<Achievement>();
                data.achievements.RemoveAll(a => a == null || a.id == null);
            }
            return data;
        }
        catch (Exception e) when (JsonText.IsDecodingFailure(e))
        {
            reason = $"cannot be read ({e.Message})";
            return null;
        }
    }

    /// <summary>Writes the record under its game type and saves the store at once.</summary>
    public void saveAchievementData(AchievementData data)
    {
        var written = lastWritten;
        string text;
        if (written != null && written.says(data))
        {
            text = written.text;
        }
        else
        {
            text = AchievementRecordJson.write(data);
            lastWritten = WrittenRecord.of(text, data) ?? written;
        }
        PlayerPrefs.SetString(getAchievementKey(data.gameType), text);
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
