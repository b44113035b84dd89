using Tarneeb.Remote;

namespace Tarneeb.Desktop;

/// <summary>
/// Offers online play to the table. Nothing of it is made here: the factory runs when the player
/// first hosts or joins, and only then is the online library's code reached.
/// </summary>
public static class OnlineStart
{
    /// <summary>The server program shipped beside the game, if any.</summary>
    public static string ServerProgram =>
        Environment.GetEnvironmentVariable("TARNEEB_SERVER") is { Length: > 0 } given ? given : System.IO.Path.Combine(AppContext.BaseDirectory, "server", "tarneeb-server");

    public static void Offer(string dataDir)
    {
        OnlineServices.factory = () => Make(dataDir);
        OnlineServices.seatKept = () => File.Exists(System.IO.Path.Combine(dataDir, "online-seat"));
    }

    private static IOnlinePlay Make(string dataDir) =>
        new Tarneeb.Online.DesktopOnlinePlay(dataDir, "tarneeb " + Tarneeb.Platform.Application.Version, ServerProgram);
}
