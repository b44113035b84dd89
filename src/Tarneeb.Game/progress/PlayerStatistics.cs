using System.Security.Cryptography;
using System.Text;
using Tarneeb.Cards;
using Tarneeb.History;
using Tarneeb.Platform;

namespace Tarneeb.Progress;

/// <summary>
/// The statistics panel's counters: what the player's real matches came to. They live in a file of
/// their own ("statistics.dat", the preferences' store and format), apart from the lifetime counters
/// of the achievements, which they never touch. Counted from the table's hand recorder, so
/// simulated matches never reach them. Each hand is counted by its identity (its match's, from the
/// hand history, and its number), kept in the file with the counters: a hand or a match heard twice
/// (a resume replays the notification that a kill cut short) counts once, and the hands a resumed
/// match shows played out that the file has not counted yet (a kill between the writes) are counted
/// when it is taken up, and those of a match over when the next one begins.
/// </summary>
public sealed class PlayerStatistics(IPreferences store)
{
    public const string FILE_NAME = "statistics.dat";

    public const string MATCHES_PLAYED = "matchesPlayed";
    public const string MATCHES_WON = "matchesWon";
    public const string HANDS_PLAYED = "handsPlayed";
    public const string CONTRACTS_BID = "contractsBid";
    public const string CONTRACTS_MADE = "contractsMade";
    public const string HIGHEST_CONTRACT_MADE = "highestContractMade";
    public const string BEST_MARGIN = "bestMargin";
    public const string WORST_MARGIN = "worstMargin";
    public const string CURRENT_RUN = "currentRun";
    public const string LONGEST_RUN = "longestRun";
    private const string LAST_HAND = "lastHand";
    private const string LAST_MATCH = "lastMatch";

    // What a reset clears; what was counted stays marked, so a resume after it counts nothing again.
    private static readonly string[] Keys =
    [
        MATCHES_PLAYED, MATCHES_WON, HANDS_PLAYED, CONTRACTS_BID, CONTRACTS_MADE, HIGHEST_CONTRACT_MADE,
        BEST_MARGIN, WORST_MARGIN, CURRENT_RUN, LONGEST_RUN,
    ];

    /// <summary>The game's statistics; in memory until the host opens the file.</summary>
    public static PlayerStatistics Current { get => currentSlot.Value; set => currentSlot.Value = value; }
    private static readonly ScopedStatic<PlayerStatistics> currentSlot = new(() => new(new MemoryPreferences()));

    public int get(string key) => store.GetInt(key);

    public bool has(string key) => store.HasKey(key);

    /// <summary>Whether the hand of that match is counted already.</summary>
    public bool counted(HandRecord hand, string match = "")
    {
        string last = store.GetString(LAST_HAND);
        int slash = last.IndexOf('/');
        // A mark of an older game: the hand's fingerprint.
        if (slash < 0 || match.Length == 0) return last == Fingerprint(hand);
        return last.AsSpan(0, slash).SequenceEqual(match)
               && int.TryParse(last.AsSpan(slash + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
               && hand.number <= n;
    }

    /// <summary>Counts a hand that was played out, once: a hand of <paramref name="match"/> is counted after those before it.</summary>
    public void countHand(HandRecord hand, string match = "")
    {
        if (hand.result is not { } result) return;
        if (counted(hand, match)) return;
        store.SetString(LAST_HAND, match.Length == 0 ? Fingerprint(hand) : match + "/" + hand.number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Add(HANDS_PLAYED, 1);
        if (hand.contract is { seat: PlayerPosition.SOUTH or PlayerPosition.NORTH } contract)
        {
            Add(CONTRACTS_BID, 1);
            if (result.team1Tricks >= contract.value)
            {
                Add(CONTRACTS_MADE, 1);
                if (contract.value > store.GetInt(HIGHEST_CONTRACT_MADE)) store.SetInt(HIGHEST_CONTRACT_MADE, contract.value);
            }
        }
        store.Save();
    }

    /// <summary>Counts a match that ended; <paramref name="last"/> is its final hand.</summary>
    public void countMatch(int winnerTeam, int team1Total, int team2Total, HandRecord last, string match = "")
    {
        string mark = match.Length == 0 ? Fingerprint(last) : match;
        string stored = store.GetString(LAST_MATCH);
        if (stored == mark || stored == Fingerprint(last)) return;
        store.SetString(LAST_MATCH, mark);
        Add(MATCHES_PLAYED, 1);
        int margin = team1Total - team2Total;
        if (!store.HasKey(BEST_MARGIN) || margin > store.GetInt(BEST_MARGIN)) store.SetInt(BEST_MARGIN, margin);
        if (!store.HasKey(WORST_MARGIN) || margin < store.GetInt(WORST_MARGIN)) store.SetInt(WORST_MARGIN, margin);
        if (winnerTeam == 1)
        {
            Add(MATCHES_WON, 1);
            int run = store.GetInt(CURRENT_RUN) + 1;
            store.SetInt(CURRENT_RUN, run);
            if (run > store.GetInt(LONGEST_RUN)) store.SetInt(LONGEST_RUN, run);
        }
        else
        {
            store.SetInt(CURRENT_RUN, 0);
        }
        store.Save();
    }

    /// <summary>Back to nothing counted (the panel asks first).</summary>
    public void reset()
    {
        foreach (var key in Keys) store.DeleteKey(key);
        store.Save();
        Log.Line("Statistics reset");
    }

    /// <summary>Listens to the table's recorder.</summary>
    public void follow(HandRecorder recorder)
    {
        recorder.handPlayed += hand => countHand(hand, recorder.matchId);
        recorder.matchOver += (match, last) => countMatch(match.winnerTeam, match.team1MatchScore, match.team2MatchScore, last, recorder.matchId);
        recorder.resumed += hands =>
        {
            foreach (var hand in hands) countHand(hand, recorder.matchId);
        };
        // What the history shows of the match before that this file lacks (its write failed, and the
        // game was killed before it was tried again) is counted before the file starts afresh.
        recorder.earlierMatch += (match, hands, winner) =>
        {
            foreach (var hand in hands) countHand(hand, match);
            if (winner != 0 && hands.Count > 0 && hands[^1].result is { } last)
                countMatch(winner, last.team1Total, last.team2Total, hands[^1], match);
        };
    }

    private void Add(string key, int n) => store.SetInt(key, store.GetInt(key) + n);

    // The hand's number and its deal: the same hand heard again has the same mark, another hand another.
    private static string Fingerprint(HandRecord hand)
    {
        var text = new StringBuilder().Append(hand.number).Append(':');
        foreach (var c in hand.allCards()) text.Append(c).Append(',');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(text.ToString())))[..16];
    }
}
