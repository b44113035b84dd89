using System.Text.Json.Serialization;

namespace Tarneeb.Online;

/// <summary>
/// A message from a client to the server: <see cref="Type"/> says which, and only the members of that
/// type are set (docs/protocol.md). The factory methods make each type.
/// </summary>
public sealed class ClientMessage
{
    [JsonPropertyOrder(-2)] public int V { get; set; } = Protocol.Version;
    [JsonPropertyOrder(-1)] public string? Type { get; set; }

    public string? Client { get; set; }
    public string? Name { get; set; }
    public string? Code { get; set; }
    public string? Token { get; set; }
    public string? Seat { get; set; }
    public bool? Ready { get; set; }
    public int? Target { get; set; }
    public string? FirstLead { get; set; }
    public string? Level { get; set; }
    public int? TurnSeconds { get; set; }
    public int? Hand { get; set; }
    public int? Bid { get; set; }
    public string? Suit { get; set; }
    public string? Card { get; set; }

    /// <summary>picture: a built-in avatar's name, or a gallery picture (a PNG, base64 on the wire).</summary>
    public string? Avatar { get; set; }
    public byte[]? Png { get; set; }

    public static ClientMessage Hello(string client) => new() { Type = MessageTypes.Hello, Client = client };

    public static ClientMessage Create(string name, int target = Protocol.TargetDefault, string firstLead = Protocol.FirstLeadCaller,
        string level = Protocol.LevelStandard, int? turnSeconds = null) =>
        new() { Type = MessageTypes.Create, Name = name, Target = target, FirstLead = firstLead, Level = level, TurnSeconds = turnSeconds };

    public static ClientMessage Join(string code, string name) => new() { Type = MessageTypes.Join, Code = code, Name = name };

    public static ClientMessage Resume(string code, string token) => new() { Type = MessageTypes.Resume, Code = code, Token = token };

    public static ClientMessage TakeSeat(string seat) => new() { Type = MessageTypes.Seat, Seat = seat };

    public static ClientMessage SetReady(bool ready) => new() { Type = MessageTypes.Ready, Ready = ready };

    public static ClientMessage StartMatch() => new() { Type = MessageTypes.Start };

    public static ClientMessage LeaveTable() => new() { Type = MessageTypes.Leave };

    /// <summary>A call: a bid from the minimum call to 13, or 0 to pass.</summary>
    public static ClientMessage CallBid(int hand, int bid) => new() { Type = MessageTypes.Call, Hand = hand, Bid = bid };

    public static ClientMessage NameTrump(int hand, string suit) => new() { Type = MessageTypes.Trump, Hand = hand, Suit = suit };

    public static ClientMessage PlayCard(int hand, string card) => new() { Type = MessageTypes.Play, Hand = hand, Card = card };

    /// <summary>The seat's picture: a built-in avatar, or a gallery picture; neither shows the default avatar.</summary>
    public static ClientMessage ShowPicture(string? avatar, byte[]? png) => new() { Type = MessageTypes.Picture, Avatar = avatar, Png = png };

    public static ClientMessage PingServer() => new() { Type = MessageTypes.Ping };
}
