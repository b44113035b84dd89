/*
 * Holds the current implementation of each platform service in its own slot, which a public
 * property reads and writes, so callers name only the property and a host or test can swap what
 * stands behind it. The slot's factory supplies the default, and Reset assigns new instances of
 * the same types through the setters. A default is therefore written twice, in the factory and in
 * Reset, and both must change together.
 */
namespace Tarneeb.Platform;

/// <summary>
/// The platform services the game reaches, each behind a small interface. The defaults are honest
/// desktop forms that need no device: the raylib host puts in its real audio and clipboard.
/// </summary>
public static class Services
{
    public static IAudio Audio { get => audioSlot.Value; set => audioSlot.Value = value; }
    private static readonly ScopedStatic<IAudio> audioSlot = new(() => new SilentAudio());
    public static IAnalytics Analytics { get => analyticsSlot.Value; set => analyticsSlot.Value = value; }
    private static readonly ScopedStatic<IAnalytics> analyticsSlot = new(() => new LogAnalytics());
    public static IClipboard Clipboard { get => clipboardSlot.Value; set => clipboardSlot.Value = value; }
    private static readonly ScopedStatic<IClipboard> clipboardSlot = new(() => new MemoryClipboard());
    public static IWebBrowser Browser { get => browserSlot.Value; set => browserSlot.Value = value; }
    private static readonly ScopedStatic<IWebBrowser> browserSlot = new(() => new SystemWebBrowser());
    /// <summary>
    /// The default asks the operating system at each read of Reachability, so two reads can differ.
    /// </summary>
    public static INetworkReachability Network { get => networkSlot.Value; set => networkSlot.Value = value; }
    private static readonly ScopedStatic<INetworkReachability> networkSlot = new(() => new SystemNetworkReachability());
    public static IAdService Ads { get => adsSlot.Value; set => adsSlot.Value = value; }
    private static readonly ScopedStatic<IAdService> adsSlot = new(() => new AdStandIn());
    public static IReviewService Review { get => reviewSlot.Value; set => reviewSlot.Value = value; }
    private static readonly ScopedStatic<IReviewService> reviewSlot = new(() => new ReviewStandIn());
    /// <summary>
    /// A concrete class, not an interface: its Share method reads Clipboard at each call, so a
    /// clipboard set later receives the text without replacing this object.
    /// </summary>
    public static ShareService Share { get => shareSlot.Value; set => shareSlot.Value = value; }
    private static readonly ScopedStatic<ShareService> shareSlot = new(() => new ShareService());
    public static LocalizationPackage Localization { get => localizationSlot.Value; set => localizationSlot.Value = value; }
    private static readonly ScopedStatic<LocalizationPackage> localizationSlot = new(() => new LocalizationPackage());
    public static IGalleryPicker Gallery { get => gallerySlot.Value; set => gallerySlot.Value = value; }
    private static readonly ScopedStatic<IGalleryPicker> gallerySlot = new(() => new DesktopGalleryPicker());
    public static IScreenCapture ScreenCapture { get => screenCaptureSlot.Value; set => screenCaptureSlot.Value = value; }
    private static readonly ScopedStatic<IScreenCapture> screenCaptureSlot = new(() => new NoScreenCapture());

    /// <summary>Back to the defaults (test isolation and start-up).</summary>
    public static void Reset()
    {
        // A new SilentAudio starts with an empty Played list and no music, so one test's sounds
        // don't show up in the next.
        Audio = new SilentAudio();
        Analytics = new LogAnalytics();
        Clipboard = new MemoryClipboard();
        Browser = new SystemWebBrowser();
        Network = new SystemNetworkReachability();
        Ads = new AdStandIn();
        Review = new ReviewStandIn();
        // A new ShareService has no Shared handlers, so whoever shows the banner must subscribe
        // again after a reset.
        Share = new ShareService();
        Localization = new LocalizationPackage();
        Gallery = new DesktopGalleryPicker();
        ScreenCapture = new NoScreenCapture();
    }
}
