/*
 * Pins the timing values, with waits in seconds and dispatcher delays in milliseconds, so a change
 * to any value checked here must be repeated in these tests.
 */
using Tarneeb.Players;

namespace Tarneeb.Tests.Players;

public class TimingConfigTests
{
    [Fact]
    public void DerivedWaitsFollowFromTheBaseValues()
    {
        var c = new ConfigManager().callbreakTimingConfig;
        // Compared to five decimals, since float arithmetic need not be exact.
        Assert.Equal(0.9f, c.waitBeforeWinningMoveAnimationInSeconds, 5);
        Assert.Equal(1.875f, c.waitBeforeBiddingEnableAnimation, 5);
        Assert.Equal(2.2f, c.waitBeforeShowingScoreboardAfterRoundsInSeconds, 5);
    }

    [Fact]
    public void DispatcherDelaysAreInMilliseconds()
    {
        var c = new CallbreakTimingConfig();
        // The arrays are matched by position: 3500 belongs to delayFirstBid, 5000 to
        // scoreboardAutoDisappearTime.
        Assert.Equal(
            new[] { 3500f, 1000f, 500f, 2000f, 20000f, 2500f, 800f, 500f, 200f, 5000f },
            new[]
            {
                c.delayFirstBid, c.delayBetweenBid, c.delayBetweenMoves, c.delayBetweenFirstRoundFirstMove,
                c.delayBetweenPassingFirstRoundFirstMove, c.delayBetweenRoundFirstMove, c.cardDistributionDelay,
                c.humanCardPlayAnimation, c.humanCardBringToInitialPos, c.scoreboardAutoDisappearTime,
            });
    }
}
