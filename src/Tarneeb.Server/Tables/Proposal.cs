/*
 * Copies a ClientMessage into a form a grain call can carry with Of, and back with message(), so
 * TableGrain.act can switch on the type and hand the rest to TableMatch.check.
 */
using Tarneeb.Online;

namespace Tarneeb.Server.Tables;

/// <summary>The members of a player's message that a table reads, as a grain call carries them.</summary>
[GenerateSerializer]
public sealed record Proposal
{
    /// <summary>
    /// Orleans matches members by these Id numbers, not by name, so a member must keep its number.
    /// </summary>
    [Id(0)] public string type { get; init; } = "";
    [Id(1)] public string? seat { get; init; }
    [Id(2)] public bool? ready { get; init; }
    [Id(3)] public int? hand { get; init; }
    [Id(4)] public int? bid { get; init; }
    [Id(5)] public string? suit { get; init; }
    [Id(6)] public string? card { get; init; }

    public static Proposal Of(ClientMessage m) => new()
    {
        type = m.Type ?? "",
        seat = m.Seat,
        ready = m.Ready,
        hand = m.Hand,
        bid = m.Bid,
        suit = m.Suit,
        card = m.Card,
    };

    public ClientMessage message() => new() { Type = type, Seat = seat, Ready = ready, Hand = hand, Bid = bid, Suit = suit, Card = card };
}
