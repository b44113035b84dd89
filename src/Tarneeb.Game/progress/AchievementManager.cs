using Tarneeb.Engine;

namespace Tarneeb.Progress;

/// <summary>
/// Decides at the end of each hand and match which achievements and counters advance. Every manager
/// works on the one stored record. It has no public members, so a match writes it as an empty object.
/// </summary>
public class AchievementManager : MatchRecorder
{
    public const string GAME_ID = "SPADES_OFFLINE_NEW";

    public static class AchievementKey
    {
        public static string NUMBER_WIN = "NUMBER_WIN";
        public static string NEGATIVE_SCORE_MATCH = "NEGATIVE_SCORE_MATCH";
        public static string WINNING_ALL_THIRTEEN_HAND = "WINNING_ALL_THIRTEEN_HAND";
        public static string ACHIEVE_10_PLUS_TARGET = "ACHIEVE_10_PLUS_TARGET";
    }

    private readonly AchievementDao achievementDao;
    private readonly StatisticsDao statisticsDao;
    private readonly Achievement numberWin;
    private readonly Achievement negativeScoreMatch;
    private readonly Achievement winningAllThirteenHand;
    private readonly Achievement achieve10PlusTarget;

    public AchievementManager()
    {
        achievementDao = new AchievementDao();
        statisticsDao = new StatisticsDao();
        numberWin = new Achievement(AchievementKey.NUMBER_WIN, "Win 50 Tarneeb matches", 50, 0);
        negativeScoreMatch = new Achievement(AchievementKey.NEGATIVE_SCORE_MATCH, "Win 10 match when opponent score is less than zero", 10, 0);
        winningAllThirteenHand = new Achievement(AchievementKey.WINNING_ALL_THIRTEEN_HAND, "Win all 13 rounds 5 times", 5, 0);
        achieve10PlusTarget = new Achievement(AchievementKey.ACHIEVE_10_PLUS_TARGET, "Bid 10 or more and win the round", 20, 0);
    }

    /// <summary>Stores the record of the four achievements, carrying stored progress over by id.</summary>
    public void initiate()
    {
        var data = new AchievementData
        {
            gameType = GAME_ID,
            mode = "OFFLINE",
            achievements = [numberWin, negativeScoreMatch, winningAllThirteenHand, achieve10PlusTarget],
        };
        achievementDao.initiateAchievement(data);
    }

    public AchievementData? getAchievementData() => achievementDao.getAchievementData(GAME_ID);

    /// <summary>After every scored hand: all thirteen tricks to team 1, and team 1 making a bid of 10 or more.</summary>
    public override void updateOnGameComplete(WhistGameState gameState)
    {
        initiate();
        var call = gameState.bidding.winningCall;
        bool team1MadeTenPlus = call != null && call.bidValue >= 10 &&
                                gameState.getTeamNo(call.playerPosition) == 1 &&
                                gameState.winningTeamNo == 1;
        if (gameState.getAchieved(1) == 13)
        {
            achievementDao.incrementAchievement(GAME_ID, AchievementKey.WINNING_ALL_THIRTEEN_HAND);
            statisticsDao.increment(CallbreakStatisticsKey.WINNING_ALL_THIRTEEN_HAND);
        }
        if (team1MadeTenPlus)
        {
            achievementDao.incrementAchievement(GAME_ID, AchievementKey.ACHIEVE_10_PLUS_TARGET);
            statisticsDao.increment(CallbreakStatisticsKey.ACHIEVE_10_PLUS_TARGET);
        }
    }

    /// <summary>After the last hand: a win or a loss, and a win while the opponents' total is below zero.</summary>
    public override void updateOnMatchComplete(WhistMatchState matchState)
    {
        bool won = matchState.matchState == WhistMatchState.MatchState.COMPLETED && matchState.winnerTeam == 1;
        if (won)
        {
            achievementDao.incrementAchievement(GAME_ID, AchievementKey.NUMBER_WIN);
            statisticsDao.increment(CallbreakStatisticsKey.NUMBER_WIN);
        }
        else
        {
            statisticsDao.increment(CallbreakStatisticsKey.NUMBER_LOSS);
        }
        if (won && matchState.team2MatchScore < 0)
        {
            achievementDao.incrementAchievement(GAME_ID, AchievementKey.NEGATIVE_SCORE_MATCH);
            statisticsDao.increment(CallbreakStatisticsKey.NEGATIVE_SCORE_MATCH);
        }
    }
}
