namespace Tarneeb.Platform;

/// <summary>
/// Files the user dropped onto the window, reported by the host and taken by the game in a frame.
/// Only the latest few are kept: a drop nobody was waiting for is not held for long.
/// </summary>
public static class DroppedFiles
{
    private const int MaxKept = 4;
    private static readonly object Gate = new();
    private static Queue<string> files => filesSlot.Value;
    private static readonly ScopedStatic<Queue<string>> filesSlot = new(() => new());

    public static void Report(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        lock (Gate)
        {
            files.Enqueue(path);
            while (files.Count > MaxKept) files.Dequeue();
        }
        Scene.Current?.MarkDirty();
    }

    public static bool TryTake(out string path)
    {
        lock (Gate) return files.TryDequeue(out path!);
    }

    public static void Clear()
    {
        lock (Gate) files.Clear();
    }
}
