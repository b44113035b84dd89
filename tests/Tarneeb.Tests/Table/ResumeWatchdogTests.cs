using Newtonsoft.Json.Linq;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Table;

namespace Tarneeb.Tests.Table;

/// <summary>
/// Saved matches edited at random, as a damaged or hand-edited file would hold them: every one the
/// check lets through must play on when resumed (the user played by the driver), never sit still and
/// never fall back to a new match.
/// </summary>
public class ResumeWatchdogTests : ScopedTest
{
    private const int MutantsPerSave = 150;

    // After the resume's wait, the slowest seat answers within a few seconds.
    private const double PacingSeconds = 15;

    /// <summary>The saved text after every notification of a seeded table's first hand and the next deal.</summary>
    private static List<string> RealSaves()
    {
        var saves = new List<string>();
        using var t = new TableFixture(3);
        int seen = 0;
        t.playUntil(() =>
        {
            if (t.notifications.Count > seen)
            {
                seen = t.notifications.Count;
                saves.Add(t.savedText);
            }
            return GamePlay.matchState?.latestCallbreakGame is { gameNumber: 2 };
        });
        return saves;
    }

    private static string Mutate(string text, Random rng, out string what)
    {
        var root = JObject.Parse(text);
        var tokens = root.DescendantsAndSelf().Where(t => t.Parent != null && t is not JProperty).ToList();
        var target = tokens[rng.Next(tokens.Count)];
        switch (rng.Next(3))
        {
            case 0 when target is JValue { Type: JTokenType.Integer or JTokenType.Boolean or JTokenType.Null }:
                // Mostly values an enumeration or a count can take, so that many edits pass the envelope of checks.
                var value = target.Type == JTokenType.Boolean ? new JValue(!(bool)target!) : new JValue(rng.Next(4) == 0 ? rng.Next(-1, 15) : rng.Next(0, 4));
                what = $"{target.Path}={value}";
                target.Replace(value);
                break;
            case 1 when target.Parent is JArray list:
                // The last element most often: a list cut short.
                var gone = rng.Next(2) == 0 ? list.Last! : target;
                what = $"{gone.Path}:remove";
                gone.Remove();
                break;
            default:
                if (target.Parent is JProperty p && p.Parent is JObject)
                {
                    what = $"{p.Path}:remove";
                    p.Remove();
                }
                else
                {
                    what = $"{target.Path}=null";
                    target.Replace(JValue.CreateNull());
                }
                break;
        }
        return root.ToString(Newtonsoft.Json.Formatting.None);
    }

    private static bool Accepted(string text)
    {
        var store = new MemoryPreferences();
        store.SetString(GamePlay.GAME_SAVED_JSON, text);
        var before = PlayerPrefs.Store;
        PlayerPrefs.Store = store;
        try
        {
            return SavedMatch.read(GamePlay.appVersion, GamePlay.GAME_VARIANT) != null;
        }
        finally
        {
            PlayerPrefs.Store = before;
        }
    }

    [Fact]
    public void EveryAcceptedEditOfARealSavePlaysOnAfterItsResume()
    {
        var rng = new Random(20261225);
        var saves = RealSaves();
        var stalled = new List<string>();
        int tried = 0, accepted = 0;
        foreach (string save in saves.Where((_, i) => i % Math.Max(1, saves.Count / 12) == 0))
        {
            for (int m = 0; m < MutantsPerSave; m++)
            {
                string text = Mutate(save, rng, out string what);
                tried++;
                if (text == save || !Accepted(text)) continue;
                accepted++;
                var kept = new MemoryPreferences();
                kept.SetString(GamePlay.GAME_SAVED_JSON, text);
                using var r = new TableFixture(99, kept);
                bool moved = r.playUntil(() => r.notifications.Count >= 1, PacingSeconds);
                bool fresh = r.log.Any(l => l.StartsWith("Exception in resuming", StringComparison.Ordinal)
                                            || l.StartsWith("Saved match is gone before its resume", StringComparison.Ordinal));
                if (!moved || fresh) stalled.Add($"{what}: {(moved ? "a new match instead" : "no event in " + PacingSeconds + " s")}");
            }
        }
        Assert.True(accepted > 20, $"only {accepted} of {tried} edits were accepted");
        Console.WriteLine($"resume watchdog: {accepted} of {tried} edits accepted, {stalled.Count} did not play on");
        Assert.True(stalled.Count == 0, $"{stalled.Count} of {accepted} accepted edits did not play on: " + string.Join("; ", stalled.Take(8)));
    }
}
