namespace Tarneeb.Platform;

/// <summary>
/// The folder that holds the player's data: the preferences file, gallery pictures and the log.
/// <c>$XDG_DATA_HOME/tarneeb</c>, or <c>~/.local/share/tarneeb</c> when that is unset, empty or not an
/// absolute path (as the XDG rules say); a folder given on the command line replaces both.
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "tarneeb";

    /// <summary>The folder chosen by the last <see cref="Open"/>; null before it.</summary>
    public static string? Current { get => currentSlot.Value; private set => currentSlot.Value = value; }
    private static readonly ScopedStatic<string?> currentSlot = new(() => default);

    /// <summary>Picks the folder and creates it (readable by the user only) if missing. Throws <see cref="IOException"/> with the reason when it cannot be created.</summary>
    public static string Open(string? overrideDir = null)
    {
        string path = Resolve(overrideDir);
        try
        {
            CreatePrivate(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new IOException($"cannot create the data folder {path}: {e.Message}", e);
        }
        Current = path;
        return path;
    }

    /// <summary>The folder's full path for this environment, without touching the disk.</summary>
    public static string Resolve(string? overrideDir = null) => Resolve(overrideDir, Environment.GetEnvironmentVariable);

    internal static string Resolve(string? overrideDir, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        return XdgFolder("XDG_DATA_HOME", Path.Combine(".local", "share"), "data folder", environment);
    }

    /// <summary>The game's folder under an XDG base folder: the variable's value when it is an absolute
    /// path, else the fallback under the home folder.</summary>
    internal static string XdgFolder(string variable, string homeFallback, string what, Func<string, string?> environment)
    {
        string? baseDir = environment(variable);
        if (!string.IsNullOrEmpty(baseDir) && Path.IsPathRooted(baseDir))
            return Path.GetFullPath(Path.Combine(baseDir, AppFolderName));

        string? home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
            throw new IOException($"cannot find the {what}: neither {variable} nor HOME is set; pass --data-dir");
        return Path.GetFullPath(Path.Combine(home, homeFallback, AppFolderName));
    }

    /// <summary>Creates the folder, readable by the user only, if it is missing.</summary>
    internal static void CreatePrivate(string path)
    {
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
