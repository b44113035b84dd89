/*
 * Plays matches from a StandInTable on the ordinary table and compares what the table holds and
 * draws with the server's own state. switchOnline replaces the local feed with a RemoteSeatFeed,
 * and playOnline lets the fixture act for the player while the server is pumped. Two kinds of
 * proof are used: the mirrored cards and scores must match the server's once seats are turned, and
 * a table that was switched or reconnected must draw the same as a freshly built one. GamePlay and
 * the stores are static, so states are captured as strings before the next fixture starts.
 */
using System.Globalization;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.History;
using Tarneeb.Platform;
using Tarneeb.Progress;
using Tarneeb.Remote;
using Tarneeb.Table;
using Tarneeb.Tests.Table;
using Status = Tarneeb.Engine.WhistMatchState.NotificationStatus;

namespace Tarneeb.Tests.Remote;

/// <summary>
/// The table fed by a seat at a table elsewhere: drawn as the local match is, the player's seat at
/// SOUTH, nothing of it kept on this machine; and a table switched from one feed to the other and
/// back is the table a fresh start builds.
/// </summary>
public class RemoteTableTests : ScopedTest
{
    /// <summary>A store that notes every key whose value a write changes (the table's start writes some keys again as they are).</summary>
    private sealed class NotingPreferences(IPreferences inner) : IPreferences
    {
        /// <summary>
        /// Keys stand in the order they changed, and a deletion is noted with a leading minus. An
        /// empty list means that no write changed the store.
        /// </summary>
        public readonly List<string> written = [];
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetInt(string key, int value)
        {
            // The key's presence is tested first, because a missing key reads as the default:
            // setting 0 on an empty store would otherwise go unnoticed.
            if (!inner.HasKey(key) || inner.GetInt(key) != value) written.Add(key);
            inner.SetInt(key, value);
        }
        public void SetString(string key, string value)
        {
            if (!inner.HasKey(key) || inner.GetString(key) != value) written.Add(key);
            inner.SetString(key, value);
        }
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteKey(string key) { if (inner.HasKey(key)) written.Add("-" + key); inner.DeleteKey(key); }
        public void Save() => inner.Save();
        public string? SaveProblem => inner.SaveProblem;
    }

    /// <summary>
    /// Sorted by ordinal order, so two hands compare equal whatever order their cards are held in.
    /// </summary>
    private static List<string> ids(IEnumerable<Card> cards) => cards.Select(c => c.getCardId()).OrderBy(s => s, StringComparer.Ordinal).ToList();

    // The user acting when asked, the server taking a step every half second of the table's clock.
    private static bool playOnline(TableFixture t, StandInTable server, Func<bool> until, double seconds = 3000, Action? eachStep = null)
    {
        double next = t.now;
        return t.playUntil(() =>
        {
            if (t.now >= next)
            {
                server.pump();
                next = t.now + 0.5;
                // Runs after the pump and before until, so the last pump of a match is checked
                // too.
                eachStep?.Invoke();
            }
            return until();
        }, seconds);
    }

    private static RemoteSeatFeed switchOnline(TableFixture t, StandInTable server)
    {
        var feed = new RemoteSeatFeed(server, t.host.Game);
        TableSwitch.to(feed);
        t.host.Step(1.0 / 60);
        return feed;
    }

    /// <summary>
    /// EAST makes the teams trade places, NORTH turns the table within the same team, and SOUTH
    /// needs no turning.
    /// </summary>
    [Theory]
    [InlineData(PlayerPosition.EAST, 11)]
    [InlineData(PlayerPosition.NORTH, 12)]
    [InlineData(PlayerPosition.SOUTH, 13)]
    public void AWholeMatchOnlineIsDrawnWithThePlayerAtSouthAndKeepsNothingHere(PlayerPosition serverSeat, int seed)
    {
        using var t = new TableFixture(seed);
        // A local match has to exist before its save is noted. The comparison at the end would
        // otherwise say nothing about a match being left alone.
        Assert.True(t.runUntil(() => GamePlay.matchState?.latestCallbreakGame != null, 2));
        string saved = t.savedText;
        var prefs = new NotingPreferences(t.prefs);
        // The stores are replaced after the table's start, so whatever they note comes from the
        // switch and the play online.
        PlayerPrefs.Store = prefs;
        var history = new NotingPreferences(new MemoryPreferences());
        HandHistory.Current = new HandHistory(history);
        var statistics = new NotingPreferences(new MemoryPreferences());
        PlayerStatistics.Current = new PlayerStatistics(statistics);

        var server = new StandInTable(serverSeat, target: 31);
        var feed = switchOnline(t, server);
        Assert.False(GamePlay.feed.offline);
        int checkedHands = 0;
        void check()
        {
            var mirror = GamePlay.matchState?.latestCallbreakGame;
            // The server may have dealt again while the table still shows the earlier deal.
            // Comparing then would mix two deals.
            if (mirror == null || mirror.gameNumber != server.hand.gameNumber) return;
            var seats = feed.seats!;
            // Every card played is the server's, turned to the screen; the player's own cards are SOUTH's.
            var theirs = server.hand.rounds.SelectMany(r => r.moves).Select(m => (seats.screen(m.playerPosition), m.card.getCardId())).ToList();
            var ours = mirror.rounds.SelectMany(r => r.moves).Select(m => (m.playerPosition, m.card.getCardId())).ToList();
            // The table may lag behind the server, so its moves have to be the beginning of the
            // server's: with 6 played there and 4 drawn here, the first 4 are compared. A move the
            // server does not have fails as well.
            Assert.Equal(theirs.Take(ours.Count), ours);
            if (ours.Count == theirs.Count)
                Assert.Equal(ids(server.hand.playerMap[serverSeat].remainingCards), ids(mirror.playerMap[PlayerPosition.SOUTH].remainingCards));
            // The card views are compared only when the hand is at rest and the table has caught
            // up, since a card on its way would count on one side alone.
            if (t.southToPlay && !t.handBusy && ours.Count == theirs.Count)
            {
                Assert.Equal(ids(server.hand.playerMap[serverSeat].remainingCards), ids(t.handCards().Where(c => c.inHand).Select(c => c.card!)));
                checkedHands++;
            }
        }
        Assert.True(playOnline(t, server, () => server.match.matchState == WhistMatchState.MatchState.COMPLETED &&
                                                 GamePlay.matchState?.matchState == WhistMatchState.MatchState.COMPLETED, eachStep: check));
        var match = GamePlay.matchState!;
        // The server counts EAST and WEST as team 2. Drawn at SOUTH, that player belongs to team 1
        // here, so the two scores are compared crosswise.
        bool swapped = serverSeat is PlayerPosition.EAST or PlayerPosition.WEST;
        Assert.Equal(swapped ? server.match.team2MatchScore : server.match.team1MatchScore, match.team1MatchScore);
        Assert.Equal(swapped ? server.match.team1MatchScore : server.match.team2MatchScore, match.team2MatchScore);
        Assert.Equal(server.match.team1ScoreCard.Count, match.team1ScoreCard.Count);
        // Guards against a run in which the conditions above never held and the hand on screen was
        // never compared.
        Assert.True(checkedHands > 0);
        Assert.Empty(server.refusals);
        Assert.Equal(saved, t.savedText);
        Assert.Empty(prefs.written);
        Assert.Empty(history.written);
        Assert.Empty(statistics.written);
        Assert.Equal(HouseRules.Standard, HouseRules.Chosen());
    }

    // Every view object as it is drawn, for comparing two tables.
    private static List<string> drawn(TableFixture t) =>
        t.host.Scene.All().Where(v => v.ActiveInHierarchy && v.LossyScale.X != 0).Select(v =>
        {
            var p = v.Position;
            // The your-turn reminder blinks for as long as it waits: its strength at a moment says nothing.
            float alpha = v.Name is "turnWarning" or "warningtxt" ? 0 : v.Image?.Color.a ?? 0;
            // Positions are rounded to one decimal, scale and alpha to two, so tiny differences in
            // movement do not count. The invariant culture keeps the text the same on each
            // machine.
            return string.Create(CultureInfo.InvariantCulture,
                $"{v.Path} {p.X:F1},{p.Y:F1} {v.LocalScale.X:F2} {v.Text?.Text} {v.Image?.Sprite} {v.Image?.Enabled} {alpha:F2}");
        }).ToList();

    /// <summary>
    /// Reads GamePlay's static map, which belongs to the table now running, so it has to be called
    /// before the next fixture is made.
    /// </summary>
    private static List<string> remaining() =>
        PlayerPositionHelper.PLAYER_POSITIONS.Select(s => s + ":" + string.Join(" ", ids(GamePlay.playerPosMap[s].remainingCards))).ToList();

    [Fact]
    public void SwitchingOnlineAndBackMidHandBuildsTheTablesAFreshStartBuilds()
    {
        // The fresh local table gets this seed and the save noted below. The fresh online table
        // gets seed + 1, so its likeness can come only from the server.
        const int seed = 21;
        List<string> back, backCards, online;
        string saved;
        StandInTable server;
        using (var t = new TableFixture(seed))
        {
            Assert.True(t.playUntil(() => GamePlay.matchState?.latestCallbreakGame is { gameStatus: WhistGameState.GameStatus.IN_PROGRESS } h &&
                                          h.rounds.Count >= 3 && t.southToPlay && !t.handBusy));
            saved = t.savedText;

            server = new StandInTable(PlayerPosition.WEST);
            switchOnline(t, server);
            Assert.True(playOnline(t, server, () => GamePlay.matchState?.latestCallbreakGame is { rounds.Count: >= 2 } && t.southToPlay && !t.handBusy));
            Assert.Equal(saved, t.savedText);

            TableSwitch.to(LocalMatchFeed.Instance);
            Assert.True(t.runUntil(() => GamePlay.matchState != null, 6));
            // The fresh tables get the same 8 seconds, so both sides are compared after their
            // opening movements.
            t.runTo(t.now + 8);
            back = drawn(t);
            backCards = remaining();

            // And online once more: the same server's table, built as its first view built it.
            switchOnline(t, server);
            // The server is not pumped from here on. It therefore stands at the same card when the
            // fresh table below joins it.
            server.back();
            t.runTo(t.now + 8);
            online = drawn(t);
        }

        // The store holds the saved match and nothing else, as it was noted before going online.
        var kept = new MemoryPreferences();
        kept.SetString(GamePlay.GAME_SAVED_JSON, saved);
        using (var fresh = new TableFixture(seed, kept))
        {
            Assert.True(fresh.runUntil(() => GamePlay.matchState != null, 6));
            fresh.runTo(fresh.now + 8);
            Assert.Equal(drawn(fresh), back);
            Assert.Equal(remaining(), backCards);
            Assert.Equal(saved, fresh.savedText);
        }
        using (var fresh = new TableFixture(seed + 1))
        {
            switchOnline(fresh, server);
            server.back();
            fresh.runTo(fresh.now + 8);
            Assert.Equal(drawn(fresh), online);
        }
    }

    /// <summary>
    /// Wants at least three rounds, a card lying in the server's current round and a hand at rest,
    /// so that the table to be rebuilt includes a trick only partly played.
    /// </summary>
    private static bool midHand(TableFixture t, StandInTable server) =>
        GamePlay.matchState?.latestCallbreakGame is { gameStatus: WhistGameState.GameStatus.IN_PROGRESS, rounds.Count: >= 3 } &&
        server.hand.getCurrentRound() is { moveNumber: >= 1 } && !t.handBusy;

    [Fact]
    public void ADroppedConnectionSaysSoAndTheTableComesBackAtTheCurrentEventAsAFreshOneWould()
    {
        List<string> after;
        StandInTable server = new(PlayerPosition.NORTH);
        using (var t = new TableFixture(31))
        {
            switchOnline(t, server);
            Assert.True(playOnline(t, server, () => midHand(t, server)));
            // One step is enough for the status line to change. The server object lives on and
            // keeps its match.
            server.drop();
            t.host.Step(1.0 / 60);
            Assert.Equal("Reconnecting...", t.View(OnlineTableScript.STATUS).Text!.Text);
            // The server goes on meanwhile (a timer, the computer): the player sees nothing of it until back.
            int before = server.hand.rounds.Sum(r => r.moves.Count);
            // Two more cards are enough to make the table fall behind. The wait also ends when the
            // turn comes to this player's seat, which may happen before two cards are played.
            Assert.True(playOnline(t, server, () => server.hand.rounds.Sum(r => r.moves.Count) >= before + 2 || server.hand.getCurrentRound()?.nextMovePlayer == server.seat, 120));
            server.back();
            t.runTo(t.now + 8);
            Assert.Equal("", t.View(OnlineTableScript.STATUS).Text!.Text);
            var mirror = GamePlay.matchState!.latestCallbreakGame!;
            // Cards are counted over all rounds of the deal, so equal sums mean that nothing
            // played in the meantime was missed.
            Assert.Equal(server.hand.rounds.Sum(r => r.moves.Count), mirror.rounds.Sum(r => r.moves.Count));
            after = drawn(t);
        }
        // Another seed than the first table's, so equal drawings cannot come from the local deal.
        using (var fresh = new TableFixture(32))
        {
            switchOnline(fresh, server);
            server.back();
            fresh.runTo(fresh.now + 8);
            Assert.Equal(drawn(fresh), after);
        }
    }

    [Fact]
    public void ARefusedCardGoesBackToTheHandAndTheBannerGivesTheServersReason()
    {
        using var t = new TableFixture(41);
        var server = new StandInTable(PlayerPosition.EAST);
        switchOnline(t, server);
        Assert.True(playOnline(t, server, () => t.southToPlay && !t.handBusy && GamePlay.matchState!.latestCallbreakGame!.rounds.Count >= 2));
        server.refuseNextCard = "The computer played for you: your time was up";
        // Noted before the card is played, so it includes the card that is about to be refused.
        var inHand = ids(t.handCards().Where(c => c.inHand).Select(c => c.card!));
        Assert.True(t.actForUser());
        // The text alone is not enough: the banner must also lie below the top of the screen,
        // where the player can read it.
        Assert.True(t.runUntil(() => t.host.Scene.FindObject(WarningScript.BANNER_TEXT)?.Text?.Text == "The computer played for you: your time was up" &&
                                     t.View(WarningScript.BANNER).Position.Y < Screen.Height, 5));
        t.runTo(t.now + 2);
        Assert.Equal(inHand, ids(t.handCards().Where(c => c.inHand).Select(c => c.card!)));
        // The server never took the card, so its EAST and the table's SOUTH must still hold the
        // same cards.
        Assert.Equal(ids(server.hand.playerMap[PlayerPosition.EAST].remainingCards), ids(GamePlay.playerPosMap[PlayerPosition.SOUTH].remainingCards));
    }

    /// <summary>
    /// Leaves through the bottom bar and the confirmation, and expects the local match to return
    /// where it stood.
    /// </summary>
    [Fact]
    public void LeavingTheTableHandsTheSeatToTheComputerAndBringsBackTheSavedMatch()
    {
        using var t = new TableFixture(51);
        Assert.True(t.playUntil(() => GamePlay.matchState?.latestCallbreakGame is { rounds.Count: >= 2 } && t.southToPlay && !t.handBusy));
        string saved = t.savedText;
        // Despite its name this counts single cards, summed over the rounds, so even a trick
        // broken off halfway has to come back exactly.
        int tricks = GamePlay.matchState!.latestCallbreakGame!.rounds.Sum(r => r.moves.Count);
        var server = new StandInTable(PlayerPosition.SOUTH);
        switchOnline(t, server);
        Assert.True(playOnline(t, server, () => GamePlay.matchState?.latestCallbreakGame != null && t.southToPlay));
        Assert.Equal("Leave the table", t.View("bottomBar/icon4/name").Text!.Text);
        Assert.Equal("The computer will play your seat.", t.View("quitnote").Text!.Text);
        t.host.Tap(t.View("bottomBar/icon4"));
        t.runTo(t.now + 1);
        t.host.Tap(t.View("restartconfirm"));
        Assert.True(t.runUntil(() => GamePlay.feed.offline && GamePlay.matchState != null, 8));
        Assert.True(server.left);
        Assert.Equal(saved, t.savedText);
        Assert.Equal(tricks, GamePlay.matchState!.latestCallbreakGame!.rounds.Sum(r => r.moves.Count));
        // The same button carries its offline label again, so the online wording did not outlast
        // the switch.
        Assert.Equal("New match", t.View("bottomBar/icon4/name").Text!.Text);
    }
}
