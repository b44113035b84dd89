/*
 * Checks the two rules a player can choose, the target total and who leads the first trick, from
 * the stored choice through to a match in play. The table tests drive a whole table through
 * TableFixture, and handing the same MemoryPreferences to a second fixture acts as a restart of
 * the program. A choice takes effect when the next match is created, and that match's rules are
 * then kept under MATCH_KEY, apart from the choices. The last two tests need no table: one covers
 * the condition that ends a match, the other the decoding of kept rules.
 */
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.History;
using Tarneeb.Platform;
using Tarneeb.Progress;
using Tarneeb.Shell;
using Tarneeb.Table;
using Tarneeb.Tests.Table;

namespace Tarneeb.Tests.Progress;

public class HouseRulesTests : ScopedTest
{
    private static readonly string[] RuleKeys = [HouseRules.FIRST_LEAD_KEY, HouseRules.TARGET_KEY, HouseRules.MATCH_KEY];

    /// <summary>
    /// One round in the list means the first trick is open, but it may hold no card yet. Callers
    /// that read moves[0] must check the count as well.
    /// </summary>
    private static bool FirstTrickLed(TableFixture t) =>
        t.hand.gameStatus == WhistGameState.GameStatus.IN_PROGRESS && t.hand.rounds.Count == 1;

    [Fact]
    public void WithNothingChangedTheMatchPlaysToFortyOneAndNoRuleKeyIsWritten()
    {
        using var t = new TableFixture(4);
        Assert.True(t.playUntil(() => GamePlay.matchState?.latestCallbreakGame != null && FirstTrickLed(t)));
        Assert.Equal(41, t.match.gameTarget);
        // The target is stored as the total that has to be passed: 41 is reached once a total is
        // above 40.
        Assert.Equal(40, t.match.endAbove);
        // The table may stop before or after the first card, so the leader is taken from the first
        // move if there is one, and otherwise from the seat due to move.
        Assert.Equal(t.hand.matchStarter, t.hand.rounds[0].moves.Count > 0 ? t.hand.rounds[0].moves[0].playerPosition : t.hand.rounds[0].nextMovePlayer);
        Assert.All(RuleKeys, k => Assert.False(t.prefs.HasKey(k), k));
        Assert.Contains("\"gameTarget\":41,", t.savedText);
        Assert.Equal("", t.View(TableRecords.RULES_NOTE).Text!.Text);
    }

    [Theory]
    [InlineData(31, true)]
    [InlineData(61, false)]
    public void ChosenRulesApplyFromTheNextNewMatchAndAResumedMatchKeepsItsOwn(int target, bool bidderLeads)
    {
        var prefs = new MemoryPreferences();
        using (var t = new TableFixture(6, prefs))
        {
            Assert.True(t.runUntil(() => GamePlay.matchState?.latestCallbreakGame != null, 2));
            var first = t.match;
            // Chosen during a match: stored, but this match plays on under the game's own rules.
            Assert.True(HouseRules.choose(HouseRules.TARGET_KEY, target));
            // choose reports whether the stored choice changed. FIRST_CALLER is already in force
            // by default, so choosing it gives false, as does the repeated target on the next
            // line.
            Assert.Equal(bidderLeads, HouseRules.choose(HouseRules.FIRST_LEAD_KEY, bidderLeads ? HouseRules.WINNING_BIDDER : HouseRules.FIRST_CALLER));
            Assert.False(HouseRules.choose(HouseRules.TARGET_KEY, target));
            Assert.Equal(40, first.endAbove);
            // The running match was created under the default rules, so nothing is kept for it.
            Assert.False(prefs.HasKey(HouseRules.MATCH_KEY));

            // The next new match takes them, shows its target and keeps its rules beside the saved match.
            t.Behaviour<GamePlay>("ScriptEmpty").restartMatch();
            // The old match may still be in place after the restart, so the wait asks for a
            // different object whose first hand exists.
            Assert.True(t.runUntil(() => GamePlay.matchState is { } m && !ReferenceEquals(m, first) && m.latestCallbreakGame != null, 6));
            Assert.Equal(target, t.match.gameTarget);
            Assert.Equal(target - 1, t.match.endAbove);
            Assert.Equal(target.ToString(), t.View("endscore").Text!.Text);
            Assert.Equal(new HouseRules(bidderLeads, target), HouseRules.decode(prefs.GetString(HouseRules.MATCH_KEY)));
            Assert.Contains(target.ToString(), t.View(TableRecords.RULES_NOTE).Text!.Text);
            // The help pages that name the target show this match's.
            var help = t.Behaviour<HowToPlayScript>(HowToPlayScript.PANEL);
            var page = t.View(HowToPlayScript.PANEL + "/helpimage").Image!;
            help.show();
            // The first help page has a picture for each target, while the second shares one. The
            // half second run below lets the page turn before its picture is read.
            Assert.Equal("howtoplay/help1-" + target, page.Sprite);
            help.next();
            t.host.Run(0.5);
            Assert.Equal("howtoplay/help2", page.Sprite);
            help.close();
            Assert.True(t.playUntil(() => FirstTrickLed(t) && t.hand.rounds[0].moves.Count > 0));
            var leader = t.hand.rounds[0].moves[0].playerPosition;
            Assert.Equal(bidderLeads ? t.hand.trumpSetter : t.hand.matchStarter, leader);
            // The seed is one whose bidding is won by another seat than the first caller, so the rule shows.
            Assert.NotEqual(t.hand.matchStarter, t.hand.trumpSetter);

            // Back to the game's own rules in the settings: the running match is not affected.
            HouseRules.choose(HouseRules.TARGET_KEY, 41);
            HouseRules.choose(HouseRules.FIRST_LEAD_KEY, HouseRules.FIRST_CALLER);
        }

        // A new process on the same store resumes the match under the rules it began with.
        using var r = new TableFixture(99, prefs);
        // The choices now say 41 and first caller, so the values checked below can come only from
        // the rules kept with the match. Seed 99 differs from the first table's 6.
        Assert.True(r.runUntil(() => GamePlay.matchState != null, 6));
        Assert.DoesNotContain(r.log, l => l.Contains("Exception in resuming", StringComparison.Ordinal) || l.Contains("impossible", StringComparison.Ordinal));
        Assert.Equal(target - 1, r.match.endAbove);
        Assert.Equal(bidderLeads, r.hand.bidderLeads);
        Assert.Equal(target, r.match.gameTarget);
    }

    [Theory]
    [InlineData(30, 31, false)]
    [InlineData(30, 30, true)]
    [InlineData(40, 41, false)]
    [InlineData(60, 55, true)]
    public void TheMatchEndsWhenATotalPassesTheTargetLessOne(int endAbove, int total, bool goesOn)
    {
        // The limit is exclusive: with endAbove 30, a total of 30 plays on and 31 ends the match.
        // Team 2 stays at 3, so team 1 decides.
        var match = new WhistMatchState { endAbove = endAbove, team1MatchScore = total, team2MatchScore = 3 };
        Assert.Equal(!goesOn, match.isMatchCompleted());
    }

    [Theory]
    [InlineData("lead=bidder;target=31", true, 31)]
    [InlineData("lead=caller;target=61", false, 61)]
    [InlineData("lead=bidder;target=40", null, 0)]
    [InlineData("lead=nobody;target=41", null, 0)]
    [InlineData("target=41", null, 0)]
    [InlineData("", null, 0)]
    public void KeptRulesAreReadBackOnlyWhenTheyAreRules(string text, bool? bidderLeads, int target)
    {
        var rules = HouseRules.decode(text);
        // A null bidderLeads marks a text that must be refused as a whole, such as a target that
        // is not offered or a missing lead; the 0 beside it is not used. Accepted texts must
        // encode back to the same characters.
        Assert.Equal(bidderLeads == null ? null : new HouseRules(bidderLeads.Value, target), rules);
        if (rules != null) Assert.Equal(text, rules.encode());
    }
}
