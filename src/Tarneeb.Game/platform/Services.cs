namespace Tarneeb.Platform;

/// <summary>
/// The platform services the game reaches, each behind a small interface. The defaults are honest
/// desktop forms that need no device: the raylib host puts in its real audio and clipboard.
/// </summary>
public static class Services
{
    public static IAudio Audio { get; set; } = new SilentAudio();
    public static IAnalytics Analytics { get; set; } = new LogAnalytics();
    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();
    public static IWebBrowser Browser { get; set; } = new SystemWebBrowser();
    public static INetworkReachability Network { get; set; } = new SystemNetworkReachability();
    public static IAdService Ads { get; set; } = new AdStandIn();
    public static IReviewService Review { get; set; } = new ReviewStandIn();
    public static ShareService Share { get; set; } = new ShareService();
    public static LocalizationPackage Localization { get; set; } = new LocalizationPackage();
    public static IGalleryPicker Gallery { get; set; } = new DesktopGalleryPicker();
    public static IScreenCapture ScreenCapture { get; set; } = new NoScreenCapture();

    /// <summary>Back to the defaults (test isolation and start-up).</summary>
    public static void Reset()
    {
        Audio = new SilentAudio();
        Analytics = new LogAnalytics();
        Clipboard = new MemoryClipboard();
        Browser = new SystemWebBrowser();
        Network = new SystemNetworkReachability();
        Ads = new AdStandIn();
        Review = new ReviewStandIn();
        Share = new ShareService();
        Localization = new LocalizationPackage();
        Gallery = new DesktopGalleryPicker();
        ScreenCapture = new NoScreenCapture();
    }
}
