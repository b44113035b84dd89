using System.Reflection;

namespace Tarneeb.Online;

/// <summary>The version of this build, as the game and the server state it.</summary>
public static class Version
{
    public static string App { get; } =
        typeof(Version).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
}
