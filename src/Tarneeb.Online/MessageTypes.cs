namespace Tarneeb.Online;

/// <summary>The <c>type</c> of every message of the protocol.</summary>
public static class MessageTypes
{
    // client to server
    public const string Hello = "hello";
    public const string Create = "create";
    public const string Join = "join";
    public const string Resume = "resume";
    public const string Seat = "seat";
    public const string Ready = "ready";
    public const string Start = "start";
    public const string Leave = "leave";
    public const string Call = "call";
    public const string Trump = "trump";
    public const string Play = "play";
    public const string Ping = "ping";

    /// <summary>Both ways: a seat's picture (a client's own; the server relays a gallery picture to the others).</summary>
    public const string Picture = "picture";

    // server to client
    public const string Welcome = "welcome";
    public const string Joined = "joined";
    public const string Lobby = "lobby";
    public const string View = "view";
    public const string Refused = "refused";
    public const string Result = "result";
    public const string Error = "error";
    public const string Pong = "pong";

    public static readonly string[] FromClient = [Hello, Create, Join, Resume, Seat, Ready, Start, Leave, Call, Trump, Play, Ping, Picture];
}
