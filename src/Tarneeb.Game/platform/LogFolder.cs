namespace Tarneeb.Platform;

/// <summary>
/// Where the log is written: <c>$XDG_STATE_HOME/tarneeb</c>, or <c>~/.local/state/tarneeb</c> when that
/// is unset, empty or not an absolute path. A data folder given on the command line keeps its log with
/// it, so a run on a folder of its own (a test's, a second profile) leaves everything in one place.
/// </summary>
public static class LogFolder
{
    /// <summary>The folder's full path for this environment, without touching the disk.</summary>
    public static string Resolve(string? dataDirOverride = null) => Resolve(dataDirOverride, Environment.GetEnvironmentVariable);

    internal static string Resolve(string? dataDirOverride, Func<string, string?> environment) =>
        !string.IsNullOrWhiteSpace(dataDirOverride)
            ? Path.GetFullPath(dataDirOverride)
            : DataFolder.XdgFolder("XDG_STATE_HOME", Path.Combine(".local", "state"), "log folder", environment);

    /// <summary>Picks the folder and creates it (readable by the user only) if missing. Throws <see cref="IOException"/> with the reason when it cannot be created.</summary>
    public static string Open(string? dataDirOverride = null)
    {
        string path = Resolve(dataDirOverride);
        try
        {
            DataFolder.CreatePrivate(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new IOException($"cannot create the log folder {path}: {e.Message}", e);
        }
        return path;
    }
}
