using Tarneeb.Platform;
using Tarneeb.Table;

namespace Tarneeb.Shell;

/// <summary>What the advert objects' events do: log, and after an interstitial, go on to the next match.</summary>
public static class AdLog
{
    public static void logOpened() => Log.Line("Ad opened.");

    public static void logError(string msg) => Log.Line("Failed to load ad because of " + msg);

    public static void interestialOpened() => Log.Line("InterstitialGameEnd opened");

    public static void interestialClosed()
    {
        Log.Line("InterstitialGameEnd closed");
        GamePlay.startNextMatchStatic();
    }

    public static void interestialFailed(string msg)
    {
        Log.Line("InterstitialGameEnd failed :  " + msg);
        GamePlay.startNextMatchStatic();
    }
}
