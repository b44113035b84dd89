namespace Tarneeb.Platform;

/// <summary>
/// Pictures the game makes while it runs (a gallery avatar), shown by sprite path like the pictures
/// the host draws at start-up. Registering a path again replaces its picture; the host notices by
/// the version and uploads it anew. Thread-safe: the host reads on the frame thread.
/// </summary>
public static class RuntimePictures
{
    private static readonly object Gate = new();
    private static Dictionary<string, (Picture picture, int version)> pictures => picturesSlot.Value;
    private static readonly ScopedStatic<Dictionary<string, (Picture picture, int version)>> picturesSlot = new(() => new(StringComparer.Ordinal));
    private static int nextVersion { get => nextVersionSlot.Value; set => nextVersionSlot.Value = value; }
    private static readonly ScopedStatic<int> nextVersionSlot = new(() => default);

    public static void Register(string path, Picture picture)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(picture);
        lock (Gate) pictures[path] = (picture, ++nextVersion);
        Scene.Current?.MarkDirty();
    }

    public static bool TryGet(string path, out Picture picture, out int version)
    {
        lock (Gate)
        {
            if (pictures.TryGetValue(path, out var e))
            {
                picture = e.picture;
                version = e.version;
                return true;
            }
        }
        picture = null!;
        version = 0;
        return false;
    }

    /// <summary>Forgets the picture at the path; the host lets its texture go when the path is next asked for.</summary>
    public static void Remove(string path)
    {
        bool removed;
        lock (Gate) removed = pictures.Remove(path);
        if (removed) Scene.Current?.MarkDirty();
    }

    public static bool Contains(string path)
    {
        lock (Gate) return pictures.ContainsKey(path);
    }

    /// <summary>Forgets every picture (tests).</summary>
    public static void Clear()
    {
        lock (Gate) pictures.Clear();
    }
}
