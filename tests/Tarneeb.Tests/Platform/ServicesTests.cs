using Tarneeb.Platform;

namespace Tarneeb.Tests.Platform;

public class ServicesTests : ScopedTest
{
    /// <summary>
    /// Collects the lines logged while the action runs. The handler is removed even when the action
    /// throws, because the event is static and would go on feeding this list.
    /// </summary>
    private static List<string> Listen(Action act)
    {
        var lines = new List<string>();
        void OnLine(string l) => lines.Add(l);
        Log.LineWritten += OnLine;
        try { act(); }
        finally { Log.LineWritten -= OnLine; }
        return lines;
    }

    /// <summary>
    /// An address passes when it is absolute and its scheme is http or https. Other schemes, a bare
    /// host name, embedded spaces or line breaks and empty text are refused.
    /// </summary>
    [Theory]
    [InlineData("https://play.example.org/store/apps/details?id=a.b", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("https://exa mple.org/\n--x", false)]
    [InlineData("", false)]
    public void OnlyAbsoluteWebAddressesAreHandedToTheBrowser(string url, bool safe)
    {
        Assert.Equal(safe, SystemWebBrowser.IsSafe(url, out _));
    }

    [Fact]
    public void ARefusedAddressIsLoggedAndNothingIsStarted()
    {
        var lines = Listen(() => Assert.False(new SystemWebBrowser().Open("file:///etc/passwd")));
        Assert.Equal(["Refused to open web address: file:///etc/passwd"], lines);
    }

    [Fact]
    public void TheLocalizationPackageSelectsByIndexOnlyOnceInitialised()
    {
        var loc = new LocalizationPackage();
        Assert.Equal(["ar", "en"], loc.AvailableLocales.Select(l => l.Code));
        Assert.Equal(LocalizationPackage.EnglishIndex, loc.SelectedIndex);
        Assert.False(loc.InitializationFinished);
        // Selecting fails until the tables are loaded, and the selection stays on English
        // meanwhile.
        Assert.False(loc.Select(0));
        // The outer keys are locale indexes: 0 for "ar" and 1 for "en". Arabic has no "help"
        // entry, which forces the English fallback; a key found in neither table comes back as
        // itself.
        loc.Initialize(new Dictionary<int, IReadOnlyDictionary<string, string>>
        {
            [0] = new Dictionary<string, string> { ["quit"] = "خروج" },
            [1] = new Dictionary<string, string> { ["quit"] = "Quit", ["help"] = "How to play" },
        });
        Assert.True(loc.Select(0));
        Assert.True(loc.Selected.RightToLeft);
        Assert.Equal("خروج", loc.Get("quit"));
        Assert.Equal("How to play", loc.Get("help")); // falls back to English
        Assert.Equal("missing", loc.Get("missing"));
        // An index past the last locale is refused and the current selection is kept.
        Assert.False(loc.Select(2));
        Assert.Equal(0, loc.SelectedIndex);
    }

    [Fact]
    public void SharingPutsTheTextOnTheClipboardAndTellsTheGame()
    {
        // Services is shared static state, so it is reset before and after the test.
        Services.Reset();
        try
        {
            string? banner = null;
            Services.Share.Shared += m => banner = m;
            Services.Share.Share("Whist", "One of the best  Whist game.\n\n Android : https://example.org");
            // The clipboard receives the text exactly as given, double spaces and line breaks
            // included, and without the title.
            Assert.Equal("One of the best  Whist game.\n\n Android : https://example.org", Services.Clipboard.GetText());
            Assert.Equal(ShareService.CopiedMessage, banner);
        }
        finally { Services.Reset(); }
    }

    [Fact]
    public void TheStandInsLogEveryRequestAndNeverShowAnything()
    {
        var ads = new AdStandIn();
        var review = new ReviewStandIn();
        string? status = null;
        var lines = Listen(() =>
        {
            ads.Initialize(s => status = s);
            Assert.False(ads.Load("BannerAd").loaded);
            Assert.False(ads.Show("Interstitial Ad"));
            var flow = review.RequestReviewFlow();
            Assert.True(review.LaunchReviewFlow(flow!));
            new LogAnalytics().LogEvent("BrayGameStart");
        });
        Assert.NotNull(status);
        Assert.Equal(["BannerAd"], ads.Requests);
        Assert.Equal(1, review.Launches);
        // Six calls were made inside Listen and six lines are expected. The Show call is logged
        // but does not appear in Requests, which holds just the loaded unit.
        Assert.Equal(6, lines.Count);
        Assert.Contains("Analytics event: BrayGameStart", lines);
    }

    [Fact]
    public void SilentAudioSaysSoOnceAndRemembersWhatWouldHavePlayed()
    {
        var audio = new SilentAudio();
        var lines = Listen(() =>
        {
            var clip = audio.Load("audio/playCard")!;
            audio.PlayOnce(clip, 0.1f);
            audio.PlayOnce(clip, 2f);
            audio.PlayMusic("audio/music", 0.5f);
        });
        Assert.Single(lines);
        // The volume of 2 is stored as 1, the upper limit. Music is left out of this list and
        // tracked by IsMusicPlaying.
        Assert.Equal([("audio/playCard", 0.1f), ("audio/playCard", 1f)], audio.Played);
        Assert.True(audio.IsMusicPlaying);
        audio.StopMusic();
        Assert.False(audio.IsMusicPlaying);
    }
}
