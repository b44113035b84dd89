using System.Reflection;

namespace Tarneeb.Platform;

/// <summary>The application around the game: version, frame rate, web addresses, quitting.</summary>
public static class Application
{
    /// <summary>The informational version of the game library, without build metadata.</summary>
    public static string Version { get; } = ReadVersion();

    public static int TargetFrameRate
    {
        get => Game.Current?.TargetFrameRate ?? -1;
        set { if (Game.Current != null) Game.Current.TargetFrameRate = value; }
    }

    /// <summary>Opens a web address in the system's browser (http and https only).</summary>
    public static bool OpenUrl(string url) => Services.Browser.Open(url);

    /// <summary>Asks the host to end the game after this frame.</summary>
    public static void Quit() => Game.Current?.RequestQuit();

    private static string ReadVersion()
    {
        var info = typeof(Application).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info)) return typeof(Application).Assembly.GetName().Version?.ToString() ?? "0.0.0";
        int plus = info.IndexOf('+');
        return plus < 0 ? info : info[..plus];
    }
}
