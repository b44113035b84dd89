using Tarneeb.Platform;
using Tarneeb.Views;

namespace Tarneeb.Shell;

/// <summary>The two on/off rules of the adverts.</summary>
public static class AdManager
{
    /// <summary>The smallest aspect ratio (long side over short side) that gets a banner.</summary>
    public const float BANNER_MIN_ASPECT = 1.65f;

    /// <summary>Banners only on screens wide enough for one beside the table.</summary>
    public static bool isBannerAdEnabled()
    {
        float aspect = DeviceTypeChecker.getAspectRatio();
        Log.Line("deviceAspect is " + aspect);
        return aspect >= BANNER_MIN_ASPECT;
    }

    /// <summary>Interstitial adverts between matches are wired but switched off.</summary>
    public static bool isInterstitialAdEnabled() => false;
}
