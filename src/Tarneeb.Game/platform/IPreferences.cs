namespace Tarneeb.Platform;

/// <summary>The preferences store: integers and strings by key. <see cref="Save"/> makes the values durable.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);

    /// <summary>Queues the current values for writing; never blocks on the disk.</summary>
    void Save();

    /// <summary>The value as the previous good save (the backup generation found at start-up) holds it; null when there is none.</summary>
    string? GetBackupString(string key) => null;

    /// <summary>Until <see cref="ReleaseSaves"/>, <see cref="Save"/> only notes that a save is wanted: the saves of one event become one.</summary>
    void HoldSaves() { }

    /// <summary>Ends a <see cref="HoldSaves"/>; a save wanted meanwhile is made now.</summary>
    void ReleaseSaves() { }

    /// <summary>Why saves are failing now, for the player; null while they succeed (or the store has no disk).</summary>
    string? SaveProblem => null;
}
