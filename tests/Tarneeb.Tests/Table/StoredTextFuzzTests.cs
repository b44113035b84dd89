using System.Text;
using Tarneeb.Engine;
using Tarneeb.History;
using Tarneeb.Platform;
using Tarneeb.Progress;
using Tarneeb.Shell;
using Tarneeb.Table;
using Tarneeb.Tests.Engine;
using Xunit.Abstractions;

namespace Tarneeb.Tests.Table;

/// <summary>
/// Every reader of stored text meets mutated copies of real stored texts (the saved match at each
/// moment a match can stop, the achievement record, a hand of the history, the preferences file
/// itself, shell.json, the house rules, the window's size), each stored as the game would find it
/// under a valid checksum: none may throw, whatever the text; each answers "damaged" (or reads what
/// it can). A sample of them is then put where the table starts from: the table must start a match
/// (or resume one) and report no error. Bounded: a fixed number of mutants a reader, a new seed each run.
/// </summary>
public sealed class StoredTextFuzzTests(ITestOutputHelper output) : ScopedTest
{
    private const int MutantsPerText = 2000;
    private const int TableStarts = 150;

    // Pieces a damaged or hostile text is made of: broken escapes, surrogates alone, numbers past every
    // range, nesting, the wrong kinds of value.
    private static readonly string[] Pieces =
    [
        "\\ud800", "\\udfff", "\\ud800\\u0041", "\\u0000", "\\", "\\x", "\"", "\u00e9", "\ud83c\udca1", "1e999", "-1",
        "2147483648", "-2147483649", "99999999999999999999", "0.5", "null", "true", "[]", "{}", "[[[[[[[[[[[[[[[[[[[[",
        "{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":1}}}}}}}", ",", ":", "}", "]", "NaN", new string('9', 400),
    ];

    private static string Mutate(string text, Random random)
    {
        var s = new StringBuilder(text);
        int edits = 1 + random.Next(4);
        for (int e = 0; e < edits; e++)
        {
            int at = s.Length == 0 ? 0 : random.Next(s.Length);
            int length = Math.Min(s.Length - at, 1 + random.Next(12));
            switch (random.Next(6))
            {
                case 0:
                    s.Insert(at, Pieces[random.Next(Pieces.Length)]);
                    break;
                case 1:
                    s.Remove(at, length);
                    break;
                case 2:
                    s.Remove(at, length).Insert(at, Pieces[random.Next(Pieces.Length)]);
                    break;
                case 3:
                    if (s.Length > 0) s[at] = (char)(s[at] ^ (1 << random.Next(7)));
                    break;
                case 4:
                    // A digit run becomes another number.
                    if (s.Length > 0 && char.IsDigit(s[at])) s.Insert(at, random.Next(-100000, 100000));
                    else s.Insert(at, random.Next(10));
                    break;
                default:
                    // A piece of the text itself, somewhere else.
                    s.Insert(random.Next(s.Length + 1), s.ToString(at, length));
                    break;
            }
        }
        return s.ToString();
    }

    private static string HandText()
    {
        var store = new MemoryPreferences();
        var table = new TestTable(3) { chooseBid = TestTable.heuristicBid, chooseTrump = TestTable.longestSuit };
        var recorder = new HandRecorder(new HandHistory(store));
        table.observe = (seat, match, status) =>
        {
            if (seat.playerPosition == Tarneeb.Cards.PlayerPosition.EAST) recorder.notify(match, status);
        };
        using (table) table.playMatch();
        return recorder.Hands.First(h => h.result != null).ToJson();
    }

    [Fact]
    public void NoReaderOfStoredTextThrowsOnAMutatedTextAndTheTableStillStarts()
    {
        int seed = Environment.TickCount;
        var random = new Random(seed);
        var matches = Directory.GetFiles(GoldenFiles.Folder(), "match-*.json").Select(File.ReadAllText).ToList();
        string achievements = GoldenFiles.ReadText("achievements.json");
        string payload = GoldenFiles.ReadText("preferences-payload.json");
        string hand = HandText();
        string shell = "{\"storePageAddress\":\"https://example.org/{id}\",\"otherGames\":[{\"gameName\":\"A\",\"androidGameBundle\":\"a.b\"}],\"shareGameId\":\"x\",\"screenshotFolder\":\"/tmp\"}";
        int mutants = 0, refusedFiles = 0;
        var failures = new List<string>();

        void Read(string what, string text, Action<string> reader)
        {
            mutants++;
            try
            {
                reader(text);
            }
            catch (Exception e)
            {
                if (failures.Count < 5) failures.Add($"{what}: {e.GetType().Name}: {e.Message} in {Shorten(text)}");
            }
        }

        using var folder = new Platform.TempFolder();
        var prefs = new MemoryPreferences();
        PlayerPrefs.Store = prefs;
        for (int i = 0; i < MutantsPerText; i++)
        {
            // The preferences file: a mutated payload under a valid checksum.
            Read("preferences file", Mutate(payload, random), text =>
            {
                if (!PreferencesFile.TryDecode(PreferencesFile.Encode(5, Encoding.UTF8.GetBytes(text)), out _, out _, out _)) refusedFiles++;
            });
            string match = Mutate(matches[random.Next(matches.Count)], random);
            Read("saved match", match, text =>
            {
                prefs.SetString(GamePlay.GAME_SAVED_JSON, text);
                SavedMatch.read("test-1", GamePlay.GAME_VARIANT);
            });
            Read("achievement record", Mutate(achievements, random), text =>
            {
                prefs.SetString(AchievementManager.GAME_ID, text);
                new AchievementManager().initiate();
                Assert.NotNull(new AchievementDao().getAchievementData(AchievementManager.GAME_ID));
            });
            Read("hand of the history", Mutate(hand, random), text =>
            {
                var store = new MemoryPreferences();
                store.SetInt("hands", 1);
                store.SetString("hand.1", text);
                new HandHistory(store).Load();
            });
            Read("shell.json", Mutate(shell, random), text =>
            {
                // Bytes as a hand editor would leave them: a surrogate alone becomes U+FFFD.
                File.WriteAllBytes(Path.Combine(folder.Path, ShellConfig.FILE_NAME), Encoding.UTF8.GetBytes(text));
                ShellConfig.Load(folder.Path);
            });
            Read("house rules", Mutate("lead=bidder;target=31", random), text => HouseRules.decode(text));
            Read("window size", Mutate("1280x720", random), text => WindowPlacement.ParseSize(text));
        }
        output.WriteLine($"{mutants} mutants (seed {seed}); {refusedFiles} preferences payloads refused");
        Assert.True(failures.Count == 0, $"seed {seed}: " + string.Join("\n", failures));

        // Where the table starts from: a mutated saved match, achievement record and house rules together.
        int resumed = 0;
        for (int i = 0; i < TableStarts; i++)
        {
            var stored = new MemoryPreferences();
            stored.SetString(GamePlay.GAME_SAVED_JSON, i % 4 == 0 ? matches[random.Next(matches.Count)].Replace("\"test-1\"", "\"" + GamePlay.appVersion + "\"")
                : Mutate(matches[random.Next(matches.Count)], random).Replace("\"test-1\"", "\"" + GamePlay.appVersion + "\""));
            stored.SetString(AchievementManager.GAME_ID, Mutate(achievements, random));
            stored.SetString(HouseRules.MATCH_KEY, Mutate("lead=caller;target=41", random));
            using var t = new TableFixture(i, stored);
            bool started = t.playUntil(() => GamePlay.matchState?.latestCallbreakGame is { } h && (h.bidding.playerLatestCallMap.Count > 0 || h.rounds.Count > 0), 30);
            var errors = t.log.Where(l => l.StartsWith("Error in", StringComparison.Ordinal)).ToList();
            if (t.log.Any(l => l.StartsWith("Saved match: resuming", StringComparison.Ordinal))) resumed++;
            Assert.True(started && errors.Count == 0, $"seed {seed}, start {i}: {(started ? "" : "no match under way; ")}{string.Join(" | ", errors)}");
        }
        output.WriteLine($"{TableStarts} table starts from mutated texts, {resumed} of them resumed a match");
    }

    private static string Shorten(string text) => text.Length <= 160 ? text : text[..160] + "…";
}
