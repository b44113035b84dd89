namespace Tarneeb.Server;

/// <summary>The server's options, from its command line.</summary>
public sealed class ServerOptions
{
    public string host = "127.0.0.1";
    public int port = 7461;
    public string dataDir = "";

    /// <summary>The cluster this server is a silo of; null: one server alone, tables in the data folder.</summary>
    public Cluster.ClusterSettings? cluster;

    /// <summary>How long a dropped player's seat waits before the computer plays it.</summary>
    public TimeSpan seatHold = TimeSpan.FromSeconds(30);

    /// <summary>How long a table with nobody connected is kept.</summary>
    public TimeSpan emptyTableKeep = TimeSpan.FromMinutes(10);

    /// <summary>With no connection and no open table this long the server stops; zero: it never does.</summary>
    public TimeSpan exitWhenIdle = TimeSpan.Zero;

    /// <summary>The turn timer of a table that does not choose its own; zero: none.</summary>
    public int turnSeconds = 60;

    /// <summary>A connection that sends nothing this long is closed.</summary>
    public TimeSpan idle = TimeSpan.FromSeconds(120);

    /// <summary>More messages than this in a second close the connection (the protocol's bound; a test's bots may be allowed more).</summary>
    public int maxMessagesPerSecond = Online.Protocol.MaxMessagesPerSecond;

    public int maxConnectionsPerAddress = 16;
    public int maxTablesPerAddress = 4;
    public int maxConnections = 10_000;

    /// <summary>Whether computer seats wait as the table would (as a person at the table expects); off for tests and the benchmark.</summary>
    public bool pacing = true;

    /// <summary>For tests only: every table deals from this seed, so a match can be replayed offline. Null: a random seed per table.</summary>
    public ulong? seed;

    /// <summary>The fixed wait before a wrong code or token is refused, and the step it grows by per recent wrong try.</summary>
    public TimeSpan wrongTryDelay = TimeSpan.FromMilliseconds(500);

    public TimeSpan maxWrongTryDelay = TimeSpan.FromSeconds(10);

    /// <summary>How often the runtime's own figures are logged (a measuring aid); zero: never.</summary>
    public TimeSpan diagnostics = TimeSpan.Zero;
}
