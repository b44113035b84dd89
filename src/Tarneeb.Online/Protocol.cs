namespace Tarneeb.Online;

/// <summary>The table protocol's fixed numbers (docs/protocol.md).</summary>
public static class Protocol
{
    /// <summary>The version this library and the server speak.</summary>
    public const int Version = 1;

    /// <summary>The largest message a client may send, in bytes; a larger one closes the connection.</summary>
    public const int MaxMessageBytes = 4096;

    /// <summary>The most messages a client may send in one second; more closes the connection.</summary>
    public const int MaxMessagesPerSecond = 20;

    /// <summary>The WebSocket path of the server.</summary>
    public const string Path = "/table";

    public const int TargetDefault = 41;

    public static readonly int[] Targets = [31, 41, 61];

    public const string FirstLeadCaller = "caller";
    public const string FirstLeadBidder = "bidder";

    public const string LevelStandard = "standard";
    public const string LevelExpert = "expert";

    /// <summary>The longest player name kept; longer ones are cut.</summary>
    public const int MaxNameChars = 20;
}
