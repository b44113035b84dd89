/*
 * Names, as fixed strings, the reasons a server gives for turning a client's message down: first
 * the refusals, then the errors that end the connection. The strings are protocol text, so a
 * changed value no longer matches a peer built with the old one. As constants they are also copied
 * into calling assemblies at compile time, so those need a rebuild after a change.
 */
namespace Tarneeb.Online;

/// <summary>The <c>code</c> of a refusal or an error (docs/protocol.md lists when each is given).</summary>
public static class RefusalCodes
{
    public const string NotJson = "not-json";
    /// <summary>
    /// Distinct from "version" below, which belongs to the errors that close the connection.
    /// </summary>
    public const string BadVersion = "bad-version";
    public const string UnknownType = "unknown-type";
    public const string BadMessage = "bad-message";
    public const string NotJoined = "not-joined";
    public const string NoTable = "no-table";
    public const string BadToken = "bad-token";
    public const string TableFull = "table-full";
    public const string SeatTaken = "seat-taken";
    public const string Started = "started";
    public const string NotStarted = "not-started";
    public const string NotCreator = "not-creator";
    public const string NotReady = "not-ready";
    public const string NotYourSeat = "not-your-seat";
    public const string NotYourTurn = "not-your-turn";
    public const string Stale = "stale";
    public const string CardNotInHand = "card-not-in-hand";
    public const string FollowSuit = "follow-suit";
    public const string BidOutOfRange = "bid-out-of-range";
    public const string NoTrumpAsked = "no-trump-asked";
    public const string BadSuit = "bad-suit";
    public const string Limit = "limit";
    public const string Closed = "closed";
    public const string BadPicture = "bad-picture";

    // errors that close the connection
    public const string Version = "version";
    /// <summary>
    /// Protocol sets the limit at 4096 bytes, but 20 * 1024 = 20480 for a picture message.
    /// </summary>
    public const string TooLarge = "too-large";
    /// <summary>
    /// Protocol allows 20 messages in one second, so a 21st within it is too many.
    /// </summary>
    public const string Flood = "flood";
    public const string Idle = "idle";
}
