namespace Tarneeb.Platform;

/// <summary>The adverts SDK as the game uses it: initialise, load and show advert objects by name.
/// Every call returns at once and never delays the game.</summary>
public interface IAdService
{
    /// <summary>Initialises; the callback gets a status text.</summary>
    void Initialize(Action<string>? onInitialized);

    /// <summary>Requests the advert object of that name ("BannerAd", "Interstitial Ad").</summary>
    AdRequest Load(string unit);

    /// <summary>Shows it if loaded; answers whether anything was shown.</summary>
    bool Show(string unit);
}
