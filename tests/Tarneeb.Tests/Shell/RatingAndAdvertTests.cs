using System.Numerics;
using Tarneeb.Platform;
using Tarneeb.Shell;

namespace Tarneeb.Tests.Shell;

public class RatingTests : ScopedTest
{
    private sealed class FixedNetwork(NetworkReachability r) : INetworkReachability
    {
        public NetworkReachability Reachability => r;
    }

    private static RatingManager Rating(ShellFixture t) => t.On<RatingManager>(RatingManager.PANEL);

    /// <summary>
    /// The target is 5 and must be passed, not met: 5 wins give false, 6 give true. One earlier
    /// opening or an unreachable network blocks the panel whatever the wins.
    /// </summary>
    [Theory]
    [InlineData(5, 0, true, false)]
    [InlineData(6, 0, true, true)]
    [InlineData(6, 1, true, false)]
    [InlineData(9, 0, false, false)]
    public void ThePanelOpensOnceAfterMoreWinsThanTheTargetWithANetwork(int wins, int opened, bool network, bool opens)
    {
        using var t = new ShellFixture();
        Services.Network = new FixedNetwork(network ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);
        t.prefs.SetInt("openCount", opened);
        for (int i = 0; i < wins; i++) Rating(t).increment();
        Assert.Equal(wins, t.prefs.GetInt("shouldOpenRatingManager", 0));
        Assert.Equal(opens, Rating(t).shouldOpen());
    }

    [Fact]
    public void OpeningCountsAndShowsThePanelAfterASecond()
    {
        using var t = new ShellFixture();
        var panel = t.View(RatingManager.PANEL);
        // Closed means parked at x = 5 * 1280 = 6400, far right of the 1280-wide screen; open
        // means centred at 640.
        Assert.Equal(new Vector3(5 * 1280, 360, 0), panel.Position);
        Rating(t).open();
        Assert.Equal(1, t.prefs.GetInt("openCount", 0));
        Assert.Equal(new Vector3(640, 360, 0), panel.Position);
        // The move to the centre is immediate, but the scale stays 0 through the first second:
        // still 0 at 0.9 s, full at 1.4 s.
        t.host.Run(0.9);
        Assert.Equal(0f, panel.LocalScale.X, 3);
        t.host.Run(0.5);
        Assert.Equal(1f, panel.LocalScale.X, 3);
        Assert.False(Rating(t).shouldOpen());
    }

    [Fact]
    public void AStarLightsOnlyItsOwnImages()
    {
        using var t = new ShellFixture();
        t.host.Step(1.0 / 60);
        Rating(t).open();
        t.host.Run(1.5);
        // Five is tapped before three so that the second choice has to put out the lights of the
        // first.
        t.host.Tap(t.View("star5"));
        t.host.Tap(t.View("star3"));
        Assert.Equal((true, 3), (RatingManager.ratingSet, RatingManager.ratingValue));
        // Star n holds n images, 15 in all, and only the three under star3 may be lit.
        for (int n = 1; n <= 5; n++)
            for (int k = 1; k <= n; k++)
                Assert.Equal(n == 3 ? RatingSetter.LIT : RatingSetter.UNLIT, t.View($"star{n}/singlestar{k}").Image!.Color);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(4, true)]
    [InlineData(3, false)]
    [InlineData(0, false)]
    public void SubmitThanksHighRatingsAndLeadsThemToTheReview(int stars, bool review)
    {
        using var t = new ShellFixture();
        var reviews = new ReviewStandIn();
        var panel = t.View(RatingManager.PANEL);
        panel.GetBehaviour<AppReview>()!.reviewManager = reviews;
        Rating(t).open();
        t.host.Run(1.5);
        if (stars > 0) t.host.Tap(t.View("star" + stars));
        t.host.Tap(t.View("ratingsubmit"));
        // Submitting puts the stars out for every rating, also when none was chosen.
        Assert.All(Enumerable.Range(1, 5), n => Assert.Equal(RatingSetter.UNLIT, t.View($"star{n}/singlestar1").Image!.Color));

        if (!review)
        {
            // A low rating parks the panel without a thank-you; the five seconds that follow would
            // expose a review launched late.
            Assert.Equal(new Vector3(5 * 1280, 360, 0), panel.Position);
            t.host.Run(5);
            Assert.Equal(0, reviews.Launches);
            return;
        }
        t.host.Run(0.5);
        Assert.Equal(1f, t.View("thanksnote").Image!.Alpha, 2);
        Assert.Equal(0f, t.View("ratingsubmit").Image!.Alpha);
        Assert.Equal(new Vector3(640, 360, 0), panel.Position);
        // This is 3.1 s after the submit, when the panel is parked but the review has not started;
        // it launches by 3.5 s.
        t.host.Run(2.6);
        Assert.Equal(new Vector3(5 * 1280, 360, 0), panel.Position); // closed after 3 s
        Assert.Equal(0, reviews.Launches);
        t.host.Run(0.4);
        Assert.Equal(1, reviews.Launches);
        Assert.True(t.Says("Review: the review flow ran"));
        Assert.False(RatingManager.ratingSet);
    }
}

public class AdvertTests : ScopedTest
{
    /// <summary>
    /// The limit is inclusive: 1320 / 800 = 1.65 gets a banner, 1280 / 800 = 1.6 does not.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, false)] // 1.6
    [InlineData(1320, 800, true)]  // 1.65
    [InlineData(1280, 720, true)]  // 16:9
    public void BannersOnlyOnScreensAtLeastOnePointSixFiveWide(int w, int h, bool banner)
    {
        using var t = new ShellFixture(width: w, height: h);
        Assert.Equal(banner, AdManager.isBannerAdEnabled());
        Assert.True(t.Says("deviceAspect is "));
    }

    [Fact]
    public void TheSetUpInitialisesTheStandInAndLoadsNoInterstitial()
    {
        using var t = new ShellFixture();
        var ads = new AdStandIn();
        Services.Ads = ads;
        Tarneeb.Table.GamePlay.setupAds();
        Assert.True(t.Says("Ads: stand-in initialised"));
        Assert.False(AdManager.isInterstitialAdEnabled());
        // Set-up must stop at initialising: a request recorded here would mean an advert was
        // loaded too early.
        Assert.Empty(ads.Requests);
    }

    [Fact]
    public void TheAdvertEventsAreLogged()
    {
        using var t = new ShellFixture();
        AdLog.logOpened();
        AdLog.logError("no fill");
        AdLog.interestialOpened();
        Assert.True(t.Says("Ad opened."));
        Assert.True(t.Says("Failed to load ad because of no fill"));
        Assert.True(t.Says("InterstitialGameEnd opened"));
        AdLog.interestialFailed("timeout");
        // Says looks for the exact substring, so both spaces after the colon count.
        Assert.True(t.Says("InterstitialGameEnd failed :  timeout"));
    }
}
