using System.Text;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Progress;
using Tarneeb.Table;
using Tarneeb.Tests.Engine;
using Tarneeb.Tests.Platform;
using static Tarneeb.Engine.WhistGameState.GameStatus;

namespace Tarneeb.Tests.Table;

/// <summary>
/// What players keep on disk, byte for byte: the saved match at the moments a match can stop, the
/// achievement record and the preferences file around them, each written by today's code and read back.
/// </summary>
public class GoldenFileTests : ScopedTest
{
    private static readonly (string name, Func<WhistMatchState, WhistGameState, bool> holds)[] Moments =
    [
        ("dealt", (m, h) => h.gameNumber == 1 && h.bidding.playerLatestCallMap.Count == 0),
        ("bidding", (m, h) => h.bidding.playerLatestCallMap.Count == 2 && h.bidding.biddingStatus == CallBreakBidding.BiddingStatus.IN_PROGRESS),
        ("bidding-complete", (m, h) => h.bidding.biddingStatus == CallBreakBidding.BiddingStatus.COMPLETED && h.trumpCard == null),
        ("trump-named", (m, h) => h.trumpCard != null && h.rounds.Count == 1 && h.rounds[0].moves.Count == 0),
        ("mid-trick", (m, h) => h.rounds.Count == 5 && h.rounds[^1].moves.Count == 2),
        // A completed trick opens the next one at once: the sixth is won, the seventh has no card yet.
        ("trick-complete", (m, h) => h.rounds.Count == 7 && h.rounds[^1].moves.Count == 0),
        ("between-hands", (m, h) => h.gameNumber == 1 && h.gameStatus == COMPLETED),
        ("second-hand-mid-trick", (m, h) => h.gameNumber == 2 && h.rounds.Count == 3 && h.rounds[^1].moves.Count == 3),
    ];

    // Seed 2024: the first caller bids the least and the others pass. Seed 7: seats bid on their cards
    // and name their longest suit. Seed 3: everyone passes and the hand is thrown in.
    public static readonly TheoryData<string> SavedTexts = new(
        Moments.Select(s => "match-2024-" + s.name)
            .Concat(Moments.Select(s => "match-7-" + s.name))
            .Concat(["match-2024-last-save", "match-2024-completed", "match-7-last-save", "match-7-completed", "match-3-thrown-in"]));

    private static readonly Dictionary<int, Dictionary<string, string>> Played = new();

    /// <summary>The saved text at each moment of the seeded match, played through to its end once per seed.</summary>
    private static Dictionary<string, string> Play(int seed)
    {
        if (Played.TryGetValue(seed, out var known)) return known;
        var found = new Dictionary<string, string>();
        using var table = new TestTable(seed);
        if (seed == 7)
        {
            table.chooseBid = TestTable.heuristicBid;
            table.chooseTrump = TestTable.longestSuit;
        }
        if (seed == 3) table.chooseBid = (_, seat) => TestTable.pass(seat);
        string stored() => table.prefs.GetString(GamePlay.GAME_SAVED_JSON);
        void look()
        {
            string text = stored();
            if (text.Length == 0) return;
            found["last-save"] = text;
            var hand = table.match.latestCallbreakGame!;
            foreach (var (name, holds) in Moments)
                if (!found.ContainsKey(name) && holds(table.match, hand)) found[name] = text;
            if (hand.bidding.biddingStatus == CallBreakBidding.BiddingStatus.NO_BID) found.TryAdd("thrown-in", text);
        }

        table.match.startGame();
        look();
        for (int hands = 0; hands < 200 && table.match.matchState != WhistMatchState.MatchState.COMPLETED; hands++)
        {
            if (hands > 0)
            {
                table.match.startGame();
                look();
            }
            while (table.pendingCount > 0)
            {
                table.runNext();
                look();
            }
            if (seed == 3) break;
        }
        if (table.match.matchState == WhistMatchState.MatchState.COMPLETED)
        {
            Assert.Equal("", stored());   // a finished match is cleared; its own text is still the match's form
            found["completed"] = SavedMatch.serialize(table.match);
        }
        Played[seed] = found;
        return found;
    }

    [Theory]
    [MemberData(nameof(SavedTexts))]
    public void TheSeededMatchWritesTheGoldenText(string name)
    {
        string[] parts = name.Split('-', 3);
        var texts = Play(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(texts.TryGetValue(parts[2], out var text), $"the match never reached '{parts[2]}'");
        GoldenFiles.Check(name + ".json", text);
    }

    // Apart from the one above, so that a change in how a seed deals tells itself from a change of the text form.
    [Theory]
    [MemberData(nameof(SavedTexts))]
    public void TheGoldenTextReadsBackIntoTheSameText(string name)
    {
        string golden = GoldenFiles.ReadText(name + ".json");
        var match = SavedMatch.parse(golden)!;
        Assert.Equal(golden, SavedMatch.serialize(match));
        Assert.Empty(match.playerMap);
        if (!name.EndsWith("-completed", StringComparison.Ordinal))
        {
            Assert.NotNull(match.latestCallbreakGame);
            Assert.Null(SavedMatchCheck.findImpossibleState(match));
        }
    }

    // Forms the stored texts' earlier reader took as well: each reads as the golden text itself.
    [Theory]
    [InlineData("\"gameTarget\":41,\"matchState\"", "\"GAMETARGET\":\"41\",\"matchState\"")]           // any case; a number as a string
    [InlineData("\"gameStatus\":2}", "\"gameStatus\":\"IN_PROGRESS\", \"extra\": {\"a\": [1, {}]} }")]    // a name for a value; an unknown member; spaces
    [InlineData("\"team2MatchScore\":0}", "\"team2MatchScore\":0, /* a comment */ }")]                        // a comment and a trailing comma
    [InlineData("\"pass\":false}", "\"pass\":0}")]                                                             // a number for a boolean
    public void OtherFormsOfTheSameTextReadAlike(string canonical, string variant)
    {
        string golden = GoldenFiles.ReadText("match-7-mid-trick.json");
        Assert.Contains(canonical, golden);
        Assert.Equal(golden, SavedMatch.serialize(SavedMatch.parse(golden.Replace(canonical, variant))!));
    }

    /// <summary>The values the whole table stores over its first hand of seed 7, in the order it first stores them.</summary>
    private static List<KeyValuePair<string, object>> TableValues()
    {
        using var t = new TableFixture(7) { userCall = 7 };
        Assert.True(t.playUntil(() => t.count(WhistMatchState.NotificationStatus.GAME_COMPLETE) >= 1));
        new AchievementDao().incrementAchievement(AchievementManager.GAME_ID, AchievementManager.AchievementKey.ACHIEVE_10_PLUS_TARGET);
        // A value that needs escaping and one beyond ASCII, as a picture path can hold.
        PlayerPrefs.SetString("player_3avatarImageGalleryPath", "/home/\u0644\u0627\u0639\u0628/\"pic\"\\caf\u00e9\t.png");
        return t.prefs.Values.ToList();
    }

    [Fact]
    public void ThePreferencesAndTheAchievementRecordAreWrittenAndReadBackByteForByte()
    {
        var values = TableValues();
        Assert.Contains(values, v => v.Key == GamePlay.GAME_SAVED_JSON);
        string record = (string)values.Single(v => v.Key == AchievementManager.GAME_ID).Value;
        GoldenFiles.Check("achievements.json", record);
        byte[] payload = PreferencesFile.SerializePayload(values);
        GoldenFiles.Check("preferences-payload.json", payload);
        GoldenFiles.Check("preferences.dat", PreferencesFile.Encode(41, payload));

        // The record read back (on a thread of its own: no text this thread wrote is remembered there) and written again.
        string goldenRecord = GoldenFiles.ReadText("achievements.json");
        var prefs = new MemoryPreferences();
        PlayerPrefs.Store = prefs;
        try
        {
            prefs.SetString(AchievementManager.GAME_ID, goldenRecord);
            AchievementData? read = null;
            var reader = new Thread(() => read = new AchievementDao().getAchievementData(AchievementManager.GAME_ID));
            reader.Start();
            reader.Join();
            Assert.Equal([0, 0, 0, 1], read!.achievements.Select(a => a.achieved));
            var writer = new Thread(() => new AchievementDao().saveAchievementData(read));
            writer.Start();
            writer.Join();
            Assert.Equal(goldenRecord, prefs.GetString(AchievementManager.GAME_ID));
        }
        finally
        {
            PlayerPrefs.Store = new MemoryPreferences();
        }

        // The stored file, opened by the store as at a start, gives every value back and is written again alike.
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File(PreferencesStore.DefaultFileName), GoldenFiles.Read("preferences.dat"));
        using (var store = new PreferencesStore(folder.Path))
        {
            Assert.Equal(41, store.LoadedSaveCounter);
            foreach (var (key, value) in values)
                Assert.Equal(value, value is int ? store.GetInt(key) : store.GetString(key));
            store.Save();
            Assert.True(store.Drain());
        }
        byte[] again = File.ReadAllBytes(folder.File(PreferencesStore.DefaultFileName));
        Assert.Equal(PreferencesFile.Encode(42, GoldenFiles.Read("preferences-payload.json")), again);
    }
}
