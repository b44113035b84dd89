namespace Tarneeb.Platform;

/// <summary>Preferences that live only in memory: the store of the headless host and of tests.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    /// <summary>Every value in the order first set, as a file store would write them.</summary>
    internal IEnumerable<KeyValuePair<string, object>> Values => values;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => values[key] = value;
    public void SetString(string key, string value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void Save() => SaveCount++;

    /// <summary>Set by a test to play a failing disk.</summary>
    public string? SaveProblem { get; set; }
}
