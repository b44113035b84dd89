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

    /// <summary>The largest picture a seat shows, as PNG bytes (welcome's <c>pictureBytes</c>).</summary>
    public const int MaxPictureBytes = Platform.SmallPicture.MaxBytes;

    /// <summary>The largest <c>picture</c> message: the PNG in base64 and its members; every other message keeps <see cref="MaxMessageBytes"/>.</summary>
    public const int MaxPictureMessageBytes = 20 * 1024;

    /// <summary>The built-in avatars a seat may show by name.</summary>
    public static readonly string[] Avatars = ["avatar1", "avatar2", "avatar3", "avatar4", "avatar5", "avatar6", "avatar7", "avatar8"];

    public static bool IsAvatar(string? name) => name != null && Array.IndexOf(Avatars, name) >= 0;
}
