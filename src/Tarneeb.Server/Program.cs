/*
 * Turns the command line into a ServerOptions object and starts the server with it. The option
 * objects declared first serve twice: they tell the parser what to accept, and they are the keys
 * by which the root action later reads the parsed values. Cluster options and the two bench
 * subcommands are added by their own classes, which has to happen before the parse at the end. The
 * invoked command's result becomes the process's exit code.
 */
using System.CommandLine;
using System.Globalization;
using Tarneeb.Server;

var port = new Option<int>("--port") { Description = "The port to listen on", DefaultValueFactory = _ => 7461 };
// The loopback default admits only clients on the same machine until another address is given.
var host = new Option<string>("--host") { Description = "The address to listen on (0.0.0.0: every interface)", DefaultValueFactory = _ => "127.0.0.1" };
var dataDir = new Option<DirectoryInfo?>("--data-dir") { Description = "Folder for the tables' state (default $XDG_DATA_HOME/tarneeb-server)" };
var hold = new Option<int>("--seat-hold") { Description = "Seconds a dropped player's seat waits before the computer plays it", DefaultValueFactory = _ => 30 };
var emptyKeep = new Option<int>("--empty-table-minutes") { Description = "Minutes a table with nobody connected is kept", DefaultValueFactory = _ => 10 };
// IdleExit ends at once on 0. Otherwise it looks four times per limit, but no less than 250 ms and
// no more than 5 s apart: with 60 it looks every 5 s.
var exitIdle = new Option<int>("--exit-when-idle") { Description = "Seconds with no connection and no open table after which the server stops (0: never)", DefaultValueFactory = _ => 0 };
// Nullable and without a default, so that "not given" (null) differs from an explicit 0.
var emptyKeepSeconds = new Option<int?>("--empty-table-seconds") { Description = "Seconds a table with nobody connected is kept (instead of --empty-table-minutes; a test aid)", Hidden = true };
var turn = new Option<int>("--turn-seconds") { Description = "The turn timer of a table that does not choose one (0: none)", DefaultValueFactory = _ => 60 };
var idle = new Option<int>("--idle-seconds") { Description = "A connection that sends nothing this long is closed", DefaultValueFactory = _ => 120 };
var rate = new Option<int>("--max-messages-per-second") { Description = "Messages a second that close a connection when passed (the protocol's 20; bots of a test or benchmark may need more)", DefaultValueFactory = _ => 20 };
var perAddress = new Option<int>("--max-connections-per-address") { Description = "Connections one address may hold", DefaultValueFactory = _ => 16 };
var tablesPerAddress = new Option<int>("--max-tables-per-address") { Description = "Open tables one address may create", DefaultValueFactory = _ => 4 };
var maxConnections = new Option<int>("--max-connections") { Description = "Connections in all", DefaultValueFactory = _ => 10_000 };
var pacing = new Option<string>("--pacing") { Description = "on: computer seats wait as at the local table; off: they answer at once", DefaultValueFactory = _ => "on" };
// Any other word is a parse error, so the later comparison with "on" can take everything else to
// mean off.
pacing.AcceptOnlyFromAmong("on", "off");
var seed = new Option<ulong?>("--seed") { Description = "Test aid: every table deals from this seed (deals become predictable: never on a public server)" };
// With no default factory an absent option reads as 0, which makes RuntimeDiagnostics return
// without sampling.
var diagnostics = new Option<int>("--diagnostics-seconds") { Description = "Every this many seconds, a log line of the runtime's own figures: thread pool, lock contention, collector, journal (0: none)" };
var wrongDelay = new Option<int>("--wrong-try-ms") { Description = "Milliseconds before a wrong code or token is refused, added again for each wrong try of the last minute", DefaultValueFactory = _ => 500 };

// An option is recognised only if it is listed here, so a new one must be added to this list as
// well as read in the action below.
var root = new RootCommand("tarneeb-server: tables for four people to play Tarneeb together over the network")
{
    port, host, dataDir, hold, emptyKeep, emptyKeepSeconds, exitIdle, turn, idle, rate, perAddress, tablesPerAddress, maxConnections, pacing, seed, wrongDelay, diagnostics,
};
var clusterOptions = Tarneeb.Server.Cluster.ClusterCommandLine.AddTo(root);
// Runs only when the arguments parse without error and name no subcommand.
root.SetAction(r =>
{
    var cluster = clusterOptions.read(r, out var clusterError);
    // Cluster settings are checked before anything starts; a problem goes to standard error and
    // ends the process with code 2.
    if (clusterError != null)
    {
        Console.Error.WriteLine("tarneeb-server: " + clusterError);
        return 2;
    }
    // Plain numbers become time spans here, each in its option's own unit. For the empty table
    // time, seconds win whenever given, even 0: "--empty-table-seconds 5" keeps a table 5 s, and
    // neither option gives 10 minutes. A data folder given as a relative path is made absolute,
    // and the default is worked out only when none is given.
    var options = new ServerOptions
    {
        port = r.GetValue(port),
        host = r.GetValue(host)!,
        dataDir = (r.GetValue(dataDir)?.FullName) ?? DefaultDataDir(),
        seatHold = TimeSpan.FromSeconds(r.GetValue(hold)),
        emptyTableKeep = r.GetValue(emptyKeepSeconds) is int keepSeconds ? TimeSpan.FromSeconds(keepSeconds) : TimeSpan.FromMinutes(r.GetValue(emptyKeep)),
        exitWhenIdle = TimeSpan.FromSeconds(r.GetValue(exitIdle)),
        turnSeconds = r.GetValue(turn),
        idle = TimeSpan.FromSeconds(r.GetValue(idle)),
        maxMessagesPerSecond = r.GetValue(rate),
        maxConnectionsPerAddress = r.GetValue(perAddress),
        maxTablesPerAddress = r.GetValue(tablesPerAddress),
        maxConnections = r.GetValue(maxConnections),
        pacing = r.GetValue(pacing) == "on",
        seed = r.GetValue(seed),
        wrongTryDelay = TimeSpan.FromMilliseconds(r.GetValue(wrongDelay)),
        cluster = cluster,
        diagnostics = TimeSpan.FromSeconds(r.GetValue(diagnostics)),
    };
    return Serve.Run(options);
});
root.Subcommands.Add(Tarneeb.Server.Bench.LoadBench.Command());
root.Subcommands.Add(Tarneeb.Server.Bench.LoadBench.BotsCommand());
return root.Parse(args).Invoke();

static string DefaultDataDir()
{
    // An empty variable counts as unset. With a home of /home/u the result is then
    // /home/u/.local/share/tarneeb-server; with the variable set to /srv/data it is
    // /srv/data/tarneeb-server. The folder is only named here, not created.
    var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    if (string.IsNullOrEmpty(data)) data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    return Path.Combine(data, "tarneeb-server");
}
