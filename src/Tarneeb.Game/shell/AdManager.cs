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

    public const string BANNER_AD = "BannerAd";
    public const string INTERSTITIAL_AD = "Interstitial Ad";

    /// <summary>
    /// The advert set-up of the table's start: the request configuration (one empty test-device
    /// identifier), pausing the app while an advert covers it, and the SDK's initialisation, whose
    /// callback loads the interstitial when interstitials are on. A failure leaves the table without
    /// adverts. On the desktop the SDK is a stand-in that loads and shows nothing.
    /// </summary>
    public static void setupAds()
    {
        try
        {
            Log.Line("Ads: request configuration with test devices [\"\"]");
            Log.Line("Ads: the app pauses while an advert covers it");
            Services.Ads.Initialize(status =>
            {
                Log.Line("Ads: initialised: " + status);
                if (isInterstitialAdEnabled()) Load(INTERSTITIAL_AD);
            });
        }
        catch (Exception e)
        {
            Log.Line("Faiiled with exception" + e.Message);
        }
    }

    /// <summary>Requests an advert object; a request that fails is logged as its load-failure event.</summary>
    public static void Load(string unit)
    {
        var request = Services.Ads.Load(unit);
        if (!request.loaded) Log.Line("Failed to load ad because of " + (request.error ?? "no advert"));
    }
}
