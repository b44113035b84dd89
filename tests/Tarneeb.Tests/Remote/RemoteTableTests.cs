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
        public readonly List<string> written = [];
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetInt(string key, int value)
        {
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

    [Theory]
    [InlineData(PlayerPosition.EAST, 11)]
    [InlineData(PlayerPosition.NORTH, 12)]
    [InlineData(PlayerPosition.SOUTH, 13)]
    public void AWholeMatchOnlineIsDrawnWithThePlayerAtSouthAndKeepsNothingHere(PlayerPosition serverSeat, int seed)
    {
        using var t = new TableFixture(seed);
        Assert.True(t.runUntil(() => GamePlay.matchState?.latestCallbreakGame != null, 2));
        string saved = t.savedText;
        var prefs = new NotingPreferences(t.prefs);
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
            if (mirror == null || mirror.gameNumber != server.hand.gameNumber) return;
            var seats = feed.seats!;
            // Every card played is the server's, turned to the screen; the player's own cards are SOUTH's.
            var theirs = server.hand.rounds.SelectMany(r => r.moves).Select(m => (seats.screen(m.playerPosition), m.card.getCardId())).ToList();
            var ours = mirror.rounds.SelectMany(r => r.moves).Select(m => (m.playerPosition, m.card.getCardId())).ToList();
            Assert.Equal(theirs.Take(ours.Count), ours);
            if (ours.Count == theirs.Count)
                Assert.Equal(ids(server.hand.playerMap[serverSeat].remainingCards), ids(mirror.playerMap[PlayerPosition.SOUTH].remainingCards));
            if (t.southToPlay && !t.handBusy && ours.Count == theirs.Count)
            {
                Assert.Equal(ids(server.hand.playerMap[serverSeat].remainingCards), ids(t.handCards().Where(c => c.inHand).Select(c => c.card!)));
                checkedHands++;
            }
        }
        Assert.True(playOnline(t, server, () => server.match.matchState == WhistMatchState.MatchState.COMPLETED &&
                                                 GamePlay.matchState?.matchState == WhistMatchState.MatchState.COMPLETED, eachStep: check));
        var match = GamePlay.matchState!;
        bool swapped = serverSeat is PlayerPosition.EAST or PlayerPosition.WEST;
        Assert.Equal(swapped ? server.match.team2MatchScore : server.match.team1MatchScore, match.team1MatchScore);
        Assert.Equal(swapped ? server.match.team1MatchScore : server.match.team2MatchScore, match.team2MatchScore);
        Assert.Equal(server.match.team1ScoreCard.Count, match.team1ScoreCard.Count);
        Assert.True(checkedHands > 0);
        Assert.Empty(server.refusals);
        Assert.Equal(saved, t.savedText);
        Assert.Empty(prefs.written);
        Assert.Empty(history.written);
        Assert.Empty(statistics.written);
        Assert.Equal(HouseRules.Specified, HouseRules.Chosen());
    }

    // Every view object as it is drawn, for comparing two tables.
    private static List<string> drawn(TableFixture t) =>
        t.host.Scene.All().Where(v => v.ActiveInHierarchy).Select(v =>
        {
            var p = v.Position;
            return string.Create(CultureInfo.InvariantCulture,
                $"{v.Path} {p.X:F1},{p.Y:F1} {v.LocalScale.X:F2} {v.Text?.Text} {v.Image?.Sprite} {v.Image?.Enabled} {v.Image?.Color.a:F2}");
        }).ToList();

    private static List<string> remaining() =>
        PlayerPositionHelper.PLAYER_POSITIONS.Select(s => s + ":" + string.Join(" ", ids(GamePlay.playerPosMap[s].remainingCards))).ToList();

    [Fact]
    public void SwitchingOnlineAndBackMidHandBuildsTheTablesAFreshStartBuilds()
    {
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
            t.runTo(t.now + 8);
            back = drawn(t);
            backCards = remaining();

            // And online once more: the same server's table, built as its first view built it.
            switchOnline(t, server);
            server.back();
            t.runTo(t.now + 8);
            online = drawn(t);
        }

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
}
