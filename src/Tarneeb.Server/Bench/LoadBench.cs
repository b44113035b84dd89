using System.CommandLine;

namespace Tarneeb.Server.Bench;

/// <summary>The load benchmark: many tables of four bots against a server process of its own.</summary>
public static partial class LoadBench
{
    public static Command Command()
    {
        var command = new Command("bench", "Load benchmark: N tables of four bots on one server, pacing off, the standard strategy; prints tables per second, decision-to-view times, CPU and memory per table");
        return command;
    }
}
