using System.Globalization;
using Tarneeb.Platform;
using Tarneeb.Views;

namespace Tarneeb.Shell;

/// <summary>The two on/off rules of the adverts.</summary>
public static class AdManager
{
    /// <summary>Banners only on screens at least 1.65 times as wide as high.</summary>
    public static bool isBannerAdEnabled()
    {
        float aspect = DeviceTypeChecker.getAspectRatio();
        Log.Line("deviceAspect is " + aspect.ToString(CultureInfo.InvariantCulture));
        return aspect >= 1.65f;
    }

    /// <summary>Interstitials are wired but switched off.</summary>
    public static bool isInterstitialAdEnabled() => false;
}
