namespace Tarneeb.Players;

/// <summary>
/// Every delay and animation time of the table. Fields ending in "InSeconds" and the bidding-animation
/// waits are seconds; the rest are milliseconds, divided by 1000 by their readers.
/// </summary>
public class CallbreakTimingConfig
{
    public float delayFirstBid = 3500;
    public float delayBetweenBid = 1000;
    public float delayBetweenMoves = 500;
    public float delayBetweenFirstRoundFirstMove = 2000;
    public float delayBetweenPassingFirstRoundFirstMove = 20000;
    public float delayBetweenRoundFirstMove = 2500;
    public float cardDistributionDelay = 800;
    public float humanCardPlayAnimation = 500;
    public float humanCardBringToInitialPos = 200;
    public float scoreboardAutoDisappearTime = 5000;
    public float winningMoveAnimationTimeInSeconds = 0.5f;
    public float waitBeforeBiddingAnimation = 1.25f;
    public float waitBeforeWinningMoveAnimationInSeconds;
    public float waitBeforeBiddingEnableAnimation;
    public float waitBeforeShowingScoreboardAfterRoundsInSeconds;

    public CallbreakTimingConfig()
    {
        // Derived after the base values, in this order: the scoreboard wait builds on the first.
        waitBeforeWinningMoveAnimationInSeconds = humanCardPlayAnimation * 1.8f / 1000;
        waitBeforeBiddingEnableAnimation = waitBeforeBiddingAnimation * 1.5f;
        waitBeforeShowingScoreboardAfterRoundsInSeconds =
            waitBeforeWinningMoveAnimationInSeconds + 0.5f + winningMoveAnimationTimeInSeconds * 1.6f;
    }
}
