using System.Buffers;
using System.Text.Json;
using Tarneeb.Cards;
using Tarneeb.Platform;

namespace Tarneeb.History;

/// <summary>
/// One hand as it was dealt and played: the four dealt hands, the first caller, every call in order,
/// trumps and the contract, the tricks card by card with their winners, and the result. Written as a
/// small JSON object of our own; reading checks every field (a record that breaks a rule of the game
/// is refused with the reason), since the file may have been damaged or edited.
/// </summary>
public sealed class HandRecord
{
    public const int MaxCalls = 64;
    public const string NoTrump = "";

    /// <summary>The hand's number in its match, from 1.</summary>
    public int number;

    /// <summary>The deal number the 52 cards came from; null when it is not known.</summary>
    public long? deal;

    /// <summary>The seat that called first and led the first trick.</summary>
    public PlayerPosition firstCaller;

    /// <summary>The 13 card ids dealt to each seat, in the order the seat received them.</summary>
    public readonly Dictionary<PlayerPosition, List<string>> hands = new(4);

    public readonly List<RecordedCall> calls = [];

    /// <summary>The trump suit ("S", "H", "D", "C"), or null until trumps are named.</summary>
    public string? trump;

    /// <summary>The winning call, or null while the bidding runs and for a hand thrown in.</summary>
    public RecordedCall? contract;

    public readonly List<RecordedTrick> tricks = new(13);

    /// <summary>True when four passes threw the hand in.</summary>
    public bool thrownIn;

    /// <summary>Set once the thirteenth trick is scored.</summary>
    public HandResult? result;

    /// <summary>Played out or thrown in: nothing more will happen to this hand.</summary>
    public bool finished => result != null || thrownIn;

    public static readonly string[] Suits = ["S", "H", "D", "C"];
    private static readonly string[] Numbers = ["2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K", "A"];
    private static readonly HashSet<string> AllCards = [.. Suits.SelectMany(s => Numbers.Select(n => s + n))];

    public static bool IsCard(string? id) => id != null && AllCards.Contains(id);

    /// <summary>Every seat's cards in one list: SOUTH, WEST, NORTH, EAST, as the deal hands them out.</summary>
    public IEnumerable<string> allCards() =>
        DealOrder.SelectMany(s => hands.TryGetValue(s, out var h) ? h : []);

    public static readonly PlayerPosition[] DealOrder =
        [PlayerPosition.SOUTH, PlayerPosition.WEST, PlayerPosition.NORTH, PlayerPosition.EAST];

    /// <summary>Tricks the two sides had taken once trick <paramref name="upTo"/> was over.</summary>
    public (int team1, int team2) tricksTaken(int upTo)
    {
        int t1 = 0, t2 = 0;
        for (int i = 0; i < Math.Min(upTo, tricks.Count); i++)
        {
            if (tricks[i].winner is not { } w) continue;
            if (w is PlayerPosition.SOUTH or PlayerPosition.NORTH) t1++;
            else t2++;
        }
        return (t1, t2);
    }

    // ---- writing ------------------------------------------------------------------------------

    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("n", number);
            if (deal is { } d) w.WriteNumber("deal", d);
            w.WriteString("first", Seat(firstCaller));
            w.WriteStartObject("hands");
            foreach (var seat in DealOrder)
            {
                if (!hands.TryGetValue(seat, out var cards)) continue;
                w.WriteStartArray(Seat(seat));
                foreach (var c in cards) w.WriteStringValue(c);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteStartArray("calls");
            foreach (var c in calls) Call(w, c);
            w.WriteEndArray();
            if (trump != null) w.WriteString("trump", trump);
            if (contract != null)
            {
                w.WritePropertyName("contract");
                Call(w, contract);
            }
            w.WriteStartArray("tricks");
            foreach (var t in tricks)
            {
                w.WriteStartObject();
                w.WriteStartArray("plays");
                foreach (var p in t.plays)
                {
                    w.WriteStartArray();
                    w.WriteStringValue(Seat(p.seat));
                    w.WriteStringValue(p.card);
                    w.WriteEndArray();
                }
                w.WriteEndArray();
                if (t.winner is { } win) w.WriteString("win", Seat(win));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (thrownIn) w.WriteBoolean("thrownIn", true);
            if (result is { } r)
            {
                w.WriteStartArray("result");
                foreach (int v in new[] { r.team1Tricks, r.team2Tricks, r.team1Score, r.team2Score, r.team1Total, r.team2Total })
                    w.WriteNumberValue(v);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void Call(Utf8JsonWriter w, RecordedCall c)
    {
        w.WriteStartArray();
        w.WriteStringValue(Seat(c.seat));
        w.WriteNumberValue(c.value);
        w.WriteEndArray();
    }

    private static string Seat(PlayerPosition seat) => PlayerPositionHelper.getName(seat);

    // ---- reading ------------------------------------------------------------------------------

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 5, AllowTrailingCommas = false };

    /// <summary>The record in <paramref name="json"/>, or null with the reason it was refused.</summary>
    public static HandRecord? FromJson(string json, out string reason)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, ReadOptions);
            var record = Read(doc.RootElement);
            reason = record.Check() ?? "";
            return reason.Length == 0 ? record : null;
        }
        // Whatever the text makes the reader throw (bad JSON, a lone surrogate, a number out of range) is a damaged record.
        catch (Exception e) when (JsonText.IsDecodingFailure(e))
        {
            reason = e.Message;
            return null;
        }
    }

    private static HandRecord Read(JsonElement root)
    {
        var r = new HandRecord
        {
            number = root.GetProperty("n").GetInt32(),
            deal = root.TryGetProperty("deal", out var d) ? d.GetInt64() : null,
            firstCaller = SeatOf(root.GetProperty("first")),
        };
        foreach (var seat in root.GetProperty("hands").EnumerateObject())
        {
            var s = SeatOf(seat.Name);
            if (r.hands.ContainsKey(s)) throw new FormatException($"the hand of {seat.Name} appears twice");
            r.hands[s] = [.. seat.Value.EnumerateArray().Select(c => c.GetString()!)];
        }
        foreach (var c in root.GetProperty("calls").EnumerateArray())
        {
            if (r.calls.Count == MaxCalls) throw new FormatException($"more than {MaxCalls} calls");
            r.calls.Add(CallOf(c));
        }
        if (root.TryGetProperty("trump", out var trump)) r.trump = trump.GetString();
        if (root.TryGetProperty("contract", out var contract)) r.contract = CallOf(contract);
        foreach (var t in root.GetProperty("tricks").EnumerateArray())
        {
            if (r.tricks.Count == 13) throw new FormatException("more than 13 tricks");
            var trick = new RecordedTrick();
            foreach (var p in t.GetProperty("plays").EnumerateArray())
            {
                if (trick.plays.Count == 4) throw new FormatException("a trick of more than four cards");
                if (p.GetArrayLength() != 2) throw new FormatException("a play is not [seat, card]");
                trick.plays.Add(new RecordedPlay(SeatOf(p[0]), p[1].GetString()!));
            }
            if (t.TryGetProperty("win", out var win)) trick.winner = SeatOf(win);
            r.tricks.Add(trick);
        }
        r.thrownIn = root.TryGetProperty("thrownIn", out var thrown) && thrown.GetBoolean();
        if (root.TryGetProperty("result", out var res))
        {
            if (res.GetArrayLength() != 6) throw new FormatException("a result is six numbers");
            r.result = new HandResult(res[0].GetInt32(), res[1].GetInt32(), res[2].GetInt32(), res[3].GetInt32(), res[4].GetInt32(), res[5].GetInt32());
        }
        return r;
    }

    private static RecordedCall CallOf(JsonElement c)
    {
        if (c.GetArrayLength() != 2) throw new FormatException("a call is not [seat, value]");
        return new RecordedCall(SeatOf(c[0]), c[1].GetInt32());
    }

    private static PlayerPosition SeatOf(JsonElement e) => SeatOf(e.GetString() ?? "");

    private static PlayerPosition SeatOf(string name) => name switch
    {
        "EAST" => PlayerPosition.EAST,
        "WEST" => PlayerPosition.WEST,
        "NORTH" => PlayerPosition.NORTH,
        "SOUTH" => PlayerPosition.SOUTH,
        _ => throw new FormatException($"\"{name}\" is not a seat"),
    };

    /// <summary>What breaks the game's rules in this record, or null when nothing does.</summary>
    public string? Check()
    {
        if (number is < 1 or > HandHistory.MaxHands) return $"hand number {number} out of range";
        if (deal is { } d && !DealNumber.IsValid(d)) return $"deal number {d} out of range";
        if (hands.Count != 4 || hands.Values.Any(h => h.Count != 13)) return "not four hands of 13 cards";
        var dealt = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in allCards())
            if (!IsCard(c) || !dealt.Add(c)) return $"card \"{c}\" is not one of 52 distinct cards";
        foreach (var c in calls.Append(contract))
            if (c != null && c.value != 0 && c.value is < 7 or > 13) return $"a call of {c.value}";
        if (contract is { pass: true }) return "the contract is a pass";
        if (trump != null && !Suits.Contains(trump)) return $"trump \"{trump}\" is not a suit";
        if (tricks.Count > 0 && (trump == null || contract == null)) return "tricks before trumps were named";
        var played = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < tricks.Count; i++)
        {
            var t = tricks[i];
            if (t.plays.Select(p => p.seat).Distinct().Count() != t.plays.Count) return $"a seat plays twice in trick {i + 1}";
            foreach (var p in t.plays)
                if (!hands[p.seat].Contains(p.card) || !played.Add(p.card)) return $"{p.seat} cannot play {p.card} in trick {i + 1}";
            if (t.winner != null && t.plays.Count != 4) return $"trick {i + 1} has a winner before its fourth card";
            if (i < tricks.Count - 1 && !t.complete) return $"trick {i + 1} is not complete but a later one is";
        }
        if (result != null && (tricks.Count != 13 || !tricks[12].complete)) return "a result before the thirteenth trick";
        if (thrownIn && (contract != null || tricks.Count > 0)) return "a hand thrown in with a contract";
        return null;
    }
}
