using System.Globalization;
using Tarneeb.Cards;
using Tarneeb.Online;

namespace Tarneeb.Server.Tables;

/// <summary>One event the table enters into its match: a deal, a call, a trump or a card. Kept as a short text in the table's record.</summary>
public readonly record struct Decision(DecisionKind kind, PlayerPosition seat, int bid, string? text)
{
    public static Decision Deal() => new(DecisionKind.Deal, default, 0, null);

    public static Decision Call(PlayerPosition seat, int bid) => new(DecisionKind.Call, seat, bid, null);

    public static Decision Trump(PlayerPosition seat, string suit) => new(DecisionKind.Trump, seat, 0, suit);

    public static Decision Card(PlayerPosition seat, string card) => new(DecisionKind.Card, seat, 0, card);

    /// <summary>"d", "c SOUTH 8", "t EAST H", "p NORTH H10".</summary>
    public string encode() => kind switch
    {
        DecisionKind.Deal => "d",
        DecisionKind.Call => string.Create(CultureInfo.InvariantCulture, $"c {Wire.Seat(seat)} {bid}"),
        DecisionKind.Trump => $"t {Wire.Seat(seat)} {text}",
        _ => $"p {Wire.Seat(seat)} {text}",
    };

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> Shared = new(StringComparer.Ordinal);

    /// <summary>
    /// The one copy of an event's text that every table's record holds: a match keeps hundreds of events,
    /// and the decisions of the game are a few hundred texts in all. Only a decoded event is passed here.
    /// </summary>
    public static string Share(string line) => Shared.GetOrAdd(line, line);

    public static bool TryDecode(string line, out Decision decision)
    {
        decision = default;
        if (line == "d")
        {
            decision = Deal();
            return true;
        }
        var parts = line.Split(' ');
        if (parts.Length != 3 || !Wire.TryParseSeat(parts[1], out var seat)) return false;
        switch (parts[0])
        {
            case "c" when int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int bid) && bid <= 13:
                decision = Call(seat, bid);
                return true;
            case "t" when Wire.IsSuit(parts[2]):
                decision = Trump(seat, parts[2]);
                return true;
            case "p" when Wire.TryParseCard(parts[2], out _, out _):
                decision = Card(seat, parts[2]);
                return true;
            default:
                return false;
        }
    }
}

public enum DecisionKind
{
    Deal,
    Call,
    Trump,
    Card,
}
