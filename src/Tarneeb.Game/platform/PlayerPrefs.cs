namespace Tarneeb.Platform;

/// <summary>
/// The game's one preferences store. The host installs the file-backed store at start-up;
/// until then (and in tests) values live in memory. A thread may put a store of its own in front
/// for a while (<see cref="Scoped"/>): simulated matches keep their statistics away from the player's.
/// </summary>
public static class PlayerPrefs
{
    private static IPreferences store { get => storeSlot.Value; set => storeSlot.Value = value; }
    private static readonly ScopedStatic<IPreferences> storeSlot = new(() => new MemoryPreferences());

    [ThreadStatic]
    private static IPreferences? scoped;

    /// <summary>The store this thread reads and writes: its scoped store if it has one, else the game's.</summary>
    public static IPreferences Store
    {
        get => scoped ?? store;
        set => store = value;
    }

    /// <summary>Until the result is disposed, this thread uses <paramref name="own"/> instead of the game's store.</summary>
    public static IDisposable Scoped(IPreferences own)
    {
        var previous = scoped;
        scoped = own;
        return new Restore(previous);
    }

    private sealed class Restore(IPreferences? previous) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            scoped = previous;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static string? GetBackupString(string key) => Store.GetBackupString(key);
    public static void Save() => Store.Save();
    public static void HoldSaves() => Store.HoldSaves();
    public static void ReleaseSaves() => Store.ReleaseSaves();
}
