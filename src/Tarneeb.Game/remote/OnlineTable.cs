using Tarneeb.Cards;

namespace Tarneeb.Remote;

/// <summary>Who holds a seat before and during the match, and the face the player shows there (null: the default avatar).</summary>
public sealed record LobbySeat(PlayerPosition seat, string? name, bool human, bool ready, bool connected, bool creator, SeatFace? face = null);

/// <summary>
/// What a human shows at a seat: a built-in avatar ("avatar3"), or a gallery picture received from the
/// table and read back (never stored on this machine).
/// </summary>
public sealed record SeatFace(string? avatar, Platform.Picture? picture);

/// <summary>The player's own picture for the table: a built-in avatar's name, or a gallery picture as the table takes it (a small PNG).</summary>
public sealed record OwnPicture(string? avatar, byte[]? png);

/// <summary>The table before its start: its rules and its four seats, in the server's seats.</summary>
public sealed record LobbyView(int target, bool bidderLeads, bool expert, bool started, IReadOnlyList<LobbySeat> seats);

/// <summary>
/// A seat taken at a table on a server: the lobby before the start, then the match (as an
/// <see cref="IRemoteTable"/>). Its callbacks come on any thread.
/// </summary>
public interface IOnlineTable : IRemoteTable
{
    /// <summary>The line to give friends: tarneeb://HOST:PORT/CODE.</summary>
    string invite { get; }

    /// <summary>The player's seat at the server's table.</summary>
    PlayerPosition seat { get; }

    /// <summary>Whether this player made the table (and may start it).</summary>
    bool creator { get; }

    /// <summary>The lobby as last shown; null before the first.</summary>
    LobbyView? lobby { get; }

    /// <summary>Called whenever the lobby changes.</summary>
    Action<LobbyView>? lobbyChanged { get; set; }

    /// <summary>Asks for a free seat (before the start).</summary>
    void takeSeat(PlayerPosition seat);

    /// <summary>Says whether this player is ready (before the start); taking another seat makes one not ready.</summary>
    void ready(bool isReady);

    /// <summary>Starts the match (the creator); the computer takes the empty seats.</summary>
    void start();

    /// <summary>Starts hearing the server, once the callbacks are set.</summary>
    void listen();

    /// <summary>Shows the player's picture at the seat (again after every lost connection); a server that takes no pictures is sent none.</summary>
    void sendPicture(OwnPicture picture) { }
}

/// <summary>What the host chooses for the table.</summary>
public sealed record HostChoice(int target, bool bidderLeads, bool expert, string? serverAddress);

/// <summary>Why hosting or joining did not work, in words for the player: a template and the words
/// it holds (an address, a folder), so that it can be said in the player's language.</summary>
public sealed class OnlineProblem(string template, params string[] words) : Exception(Shell.Localizer.Put(template, words))
{
    public string template { get; } = template;
    public IReadOnlyList<string> words { get; } = words;

    /// <summary>The problem in the selected language.</summary>
    public string shown => Shell.Localizer.Say(template, words);
}

/// <summary>
/// Hosting and joining tables. The desktop supplies it; nothing of it is made, and no socket is
/// opened, until the player asks to host or join.
/// </summary>
public interface IOnlinePlay
{
    /// <summary>Starts this machine's server when no address is given, then makes a table there.</summary>
    Task<IOnlineTable> host(HostChoice choice, string name, CancellationToken cancel);

    /// <summary>Joins the table of an invite; an <see cref="OnlineProblem"/> says what went wrong.</summary>
    Task<IOnlineTable> join(string invite, string name, CancellationToken cancel);

    /// <summary>The table this player was sitting at when the game last ended, if any: its invite line.</summary>
    string? savedSeat();

    /// <summary>Goes back to the saved seat.</summary>
    Task<IOnlineTable> rejoin(CancellationToken cancel);

    /// <summary>Forgets the saved seat (the player left the table, or its match is over).</summary>
    void forgetSeat();

    /// <summary>This machine's addresses that others on the network can reach.</summary>
    IReadOnlyList<string> reachableAddresses();

    /// <summary>Stops the server this machine started, if any.</summary>
    void stop();
}

/// <summary>The online play of the running game: made on first use, by the factory the host installs.</summary>
public static class OnlineServices
{
    /// <summary>Makes the online play; null where the build has none (the tests' tables).</summary>
    public static Func<IOnlinePlay>? factory { get => factorySlot.Value; set => factorySlot.Value = value; }
    private static readonly Platform.ScopedStatic<Func<IOnlinePlay>?> factorySlot = new(() => default);

    private static IOnlinePlay? made { get => madeSlot.Value; set => madeSlot.Value = value; }
    private static readonly Platform.ScopedStatic<IOnlinePlay?> madeSlot = new(() => default);

    /// <summary>The online play, made now if not yet; null when the host offers none.</summary>
    public static IOnlinePlay? play => made ??= factory?.Invoke();

    /// <summary>Answers whether a seat at a table was kept when the game last ended (a look at the data folder, nothing more).</summary>
    public static Func<bool>? seatKept { get => seatKeptSlot.Value; set => seatKeptSlot.Value = value; }
    private static readonly Platform.ScopedStatic<Func<bool>?> seatKeptSlot = new(() => default);

    /// <summary>Whether anything online has been made in this process.</summary>
    public static bool started => made != null;
}
