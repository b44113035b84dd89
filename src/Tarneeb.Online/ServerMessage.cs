using System.Text.Json.Serialization;

namespace Tarneeb.Online;

/// <summary>
/// A message from the server: <see cref="Type"/> says which, and only the members of that type are
/// set (docs/protocol.md). A view carries only what its seat may know.
/// </summary>
public sealed class ServerMessage
{
    [JsonPropertyOrder(-2)] public int V { get; set; } = Tarneeb.Online.Protocol.Version;
    [JsonPropertyOrder(-1)] public string? Type { get; set; }

    // welcome, error
    public string? Server { get; set; }
    public int? Protocol { get; set; }

    /// <summary>welcome: the largest gallery picture the server takes, in PNG bytes; absent from a server that takes none.</summary>
    public int? PictureBytes { get; set; }

    // picture: a seat's gallery picture, named as the seats name it
    public string? Picture { get; set; }
    public byte[]? Png { get; set; }

    // refused, error
    public string? To { get; set; }
    public string? Reason { get; set; }

    // joined, lobby
    public string? Code { get; set; }
    public string? Seat { get; set; }
    public string? Token { get; set; }
    public bool? Creator { get; set; }
    public int? Target { get; set; }
    public string? FirstLead { get; set; }
    public string? Level { get; set; }
    public int? TurnSeconds { get; set; }
    public bool? Started { get; set; }
    public List<SeatInfo>? Seats { get; set; }

    // view
    public long? Seq { get; set; }
    public string? Event { get; set; }
    public string? You { get; set; }
    public int? Hand { get; set; }
    public string? Phase { get; set; }
    public List<string>? Cards { get; set; }
    public string? CallStarter { get; set; }
    public List<CallInfo>? Calls { get; set; }
    public CallInfo? Contract { get; set; }
    public string? Trump { get; set; }
    public string? TrumpSetter { get; set; }
    public int? MinimumCall { get; set; }
    public List<TrickInfo>? Tricks { get; set; }
    public Dictionary<string, int>? TricksWon { get; set; }
    public int? Team1 { get; set; }
    public int? Team2 { get; set; }
    public List<HandScore>? HandScores { get; set; }
    public string? Turn { get; set; }
    public string? Decision { get; set; }
    public List<string>? Legal { get; set; }
    public int? SecondsLeft { get; set; }

    // result
    public int? Winner { get; set; }
    public List<HandScore>? Hands { get; set; }
}

/// <summary>One seat of the table as everyone sees it.</summary>
public sealed class SeatInfo
{
    public string Seat { get; set; } = "";
    public string Name { get; set; } = "";

    /// <summary>"human", "computer" or "empty".</summary>
    public string Kind { get; set; } = "";
    public bool Ready { get; set; }
    public bool Connected { get; set; }
    public bool Creator { get; set; }

    /// <summary>A human seat the computer plays for now (its player is away).</summary>
    public bool Computer { get; set; }

    /// <summary>A human's built-in avatar, when the player sent one.</summary>
    public string? Avatar { get; set; }

    /// <summary>The name of the human's gallery picture (its <c>picture</c> message), when the player sent one.</summary>
    public string? Picture { get; set; }
}

/// <summary>A call: <see cref="Bid"/> 0 is a pass.</summary>
public sealed class CallInfo
{
    public string Seat { get; set; } = "";
    public int Bid { get; set; }
}

/// <summary>A trick: its leader, its cards in the order played, its winner once complete.</summary>
public sealed class TrickInfo
{
    public string Leader { get; set; } = "";
    public List<PlayInfo> Plays { get; set; } = new();
    public string? Winner { get; set; }
}

public sealed class PlayInfo
{
    public string Seat { get; set; } = "";
    public string Card { get; set; } = "";
}

/// <summary>A scored hand's points of each partnership.</summary>
public sealed class HandScore
{
    public int Hand { get; set; }
    public int Team1 { get; set; }
    public int Team2 { get; set; }
}
