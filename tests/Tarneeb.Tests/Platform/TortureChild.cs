/*
 * Builds the start information for a child process that runs the torture assembly from the test
 * output folder; the caller starts it. Both output streams are redirected, so the caller has to
 * read them.
 */
using System.Diagnostics;

namespace Tarneeb.Tests.Platform;

/// <summary>How a test starts the torture child (Tarneeb.PrefsTorture) with the dotnet host running the tests.</summary>
public static class TortureChild
{
    public static ProcessStartInfo Info(params string[] args)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarneeb.PrefsTorture.dll"));
        foreach (string a in args) info.ArgumentList.Add(a);
        return info;
    }

    private static string DotnetHost()
    {
        // Tries the host named by the environment, then this process if it is itself dotnet; any
        // other executable could not be handed a dll to run. The bare name is left to the system's
        // search path.
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
