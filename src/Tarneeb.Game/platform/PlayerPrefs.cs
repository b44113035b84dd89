namespace Tarneeb.Platform;

/// <summary>
/// The game's one preferences store. The host installs the file-backed store at start-up;
/// until then (and in tests) values live in memory.
/// </summary>
public static class PlayerPrefs
{
    public static IPreferences Store { get; set; } = new MemoryPreferences();

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void Save() => Store.Save();
}
