/*
 * Plays seeded hands at the full table with the computer seats set to a chosen level, and checks
 * which strategy object each seat ends up with. Levels are read from preferences, so two tests
 * store them before building the table, while the third changes one during a hand to see when it
 * takes effect. Completed hands go through PlayedLegally, whose text also serves to compare two
 * runs.
 */
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Players;
using Tarneeb.Players.Expert;
using Tarneeb.Progress;
using Tarneeb.Table;
using Tarneeb.Tests.Players.Expert;
using Status = Tarneeb.Engine.WhistMatchState.NotificationStatus;

namespace Tarneeb.Tests.Table;

/// <summary>The computer players' levels at the table: the expert opponents and partner play there.</summary>
public class TableLevelTests : ScopedTest
{
    [Fact]
    public void ExpertSeatsPlaySeededHandsLegallyAndTheSameEachRun()
    {
        var first = PlayTwoHands();
        var second = PlayTwoHands();
        Assert.Equal(first, second);
    }

    /// <summary>
    /// Builds a new table with the same seed and levels on each call and returns the records of its
    /// first two completed hands, so any difference between calls comes from play that is not
    /// repeatable.
    /// </summary>
    private static string PlayTwoHands()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(LevelSettings.OPPONENTS_KEY, LevelSettings.EXPERT);
        prefs.SetInt(LevelSettings.PARTNER_KEY, LevelSettings.EXPERT);
        using var t = new TableFixture(23, prefs) { userCall = 1 };
        var record = new List<string>();
        WhistGameState? seen = null;
        Assert.True(t.playUntil(() =>
        {
            var hand = GamePlay.matchState?.latestCallbreakGame;
            // The condition runs again on every frame and a completed hand stays the latest one
            // for a while, so the reference check keeps it from being recorded twice.
            if (hand != null && !ReferenceEquals(hand, seen) && hand.gameStatus == WhistGameState.GameStatus.COMPLETED)
            {
                seen = hand;
                record.Add(PlayedLegally.Check(hand));
            }
            return record.Count >= 2;
        }, 1200));
        // Equal records alone would not show who played; this proves that the three computer seats
        // used the expert. It has to run before the table is disposed, which resets the
        // class-level state.
        foreach (var seat in new[] { PlayerPosition.NORTH, PlayerPosition.EAST, PlayerPosition.WEST })
            Assert.IsType<ExpertStrategy>(((CallbreakPlayer)GamePlay.playerPosMap[seat]).strategy);
        return string.Join("\n", record);
    }

    [Fact]
    public void BeginnerSeatsPlayWholeHandsLegallyAtTheTable()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(LevelSettings.OPPONENTS_KEY, LevelSettings.BEGINNER);
        prefs.SetInt(LevelSettings.PARTNER_KEY, LevelSettings.BEGINNER);
        // A userCall of 0 makes the user pass at each call, leaving the contract to the beginner
        // seats.
        using var t = new TableFixture(29, prefs) { userCall = 0 };
        int hands = 0;
        WhistGameState? seen = null;
        Assert.True(t.playUntil(() =>
        {
            var hand = GamePlay.matchState?.latestCallbreakGame;
            if (hand != null && !ReferenceEquals(hand, seen) && hand.gameStatus == WhistGameState.GameStatus.COMPLETED)
            {
                seen = hand;
                PlayedLegally.Check(hand);
                hands++;
            }
            return hands >= 2;
        }, 1200));
        foreach (var seat in new[] { PlayerPosition.NORTH, PlayerPosition.EAST, PlayerPosition.WEST })
            Assert.IsType<BeginnerStrategy>(((CallbreakPlayer)GamePlay.playerPosMap[seat]).strategy);
    }

    [Fact]
    public void ALevelChangedDuringAHandAppliesFromTheNextHand()
    {
        using var t = new TableFixture(5) { userCall = 0 };
        Assert.True(t.playUntil(() => t.count(Status.CARD_DISTRIBUTED) >= 1 && t.count(Status.BID) >= 1, 60));
        // These player objects are kept across the deal, so the later checks look at the strategy
        // of the same two seats' players.
        var east = (CallbreakPlayer)GamePlay.playerPosMap[PlayerPosition.EAST];
        var north = (CallbreakPlayer)GamePlay.playerPosMap[PlayerPosition.NORTH];
        LevelSettings.set(LevelSettings.OPPONENTS_KEY, LevelSettings.EXPERT);
        // Six moves reach into the second trick, well after the setting changed, and east must
        // still hold its old strategy.
        Assert.True(t.playUntil(() => t.count(Status.MOVE) >= 6, 120));
        Assert.IsType<ClassicStrategy>(east.strategy);

        int dealt = t.count(Status.CARD_DISTRIBUTED);
        Assert.True(t.playUntil(() => t.count(Status.CARD_DISTRIBUTED) > dealt && t.count(Status.BID) > 0, 900));
        // Waits for a notification after the deal's own, so the new hand is under way when the
        // strategies are read.
        Assert.True(t.playUntil(() => t.notifications[^1].status != Status.CARD_DISTRIBUTED, 30));
        Assert.IsType<ExpertStrategy>(east.strategy);
        // North is the user's partner and only the opponents' key was changed, so its level stays.
        Assert.IsType<ClassicStrategy>(north.strategy);
    }
}
