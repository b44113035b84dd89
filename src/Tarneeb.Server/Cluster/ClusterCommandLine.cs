/*
 * Declares the cluster options and turns their parsed values into one ClusterSettings. AddTo
 * registers the options on the root command before parsing, and read is then called on the
 * returned object with the parse result. The settings come from a Redis URL or a JSON file, never
 * both, and the remaining options are laid over them.
 */
using System.CommandLine;

namespace Tarneeb.Server.Cluster;

/// <summary>The command line's cluster options; with none of them the server runs alone, as it does by default.</summary>
public sealed class ClusterCommandLine
{
    private readonly Option<string?> redis = new("--cluster")
    {
        Description = "Run as a silo of a cluster whose membership and tables are in this Redis: redis://HOST:PORT[/DB] (rediss:// for TLS; the password from $"
            + ClusterSettings.PasswordVariable + ")",
    };

    private readonly Option<FileInfo?> file = new("--cluster-config") { Description = "The cluster's settings in a JSON file (redis, clusterId, serviceId, siloPort, advertise)" };
    /// <summary>
    /// Nullable, so that an option not given can be told from a port of 0, which is a valid choice.
    /// </summary>
    private readonly Option<int?> siloPort = new("--silo-port") { Description = "The port the other silos reach this one at (default 11111)" };
    private readonly Option<string?> advertise = new("--advertise") { Description = "The address the other silos reach this one at (default: the listen address, or this host's)" };
    private readonly Option<string?> clusterId = new("--cluster-id") { Description = "The cluster's name (default tarneeb)" };

    /// <summary>
    /// The caller keeps the returned object, because read looks values up by these same option
    /// instances.
    /// </summary>
    public static ClusterCommandLine AddTo(RootCommand root)
    {
        var line = new ClusterCommandLine();
        root.Options.Add(line.redis);
        root.Options.Add(line.file);
        root.Options.Add(line.siloPort);
        root.Options.Add(line.advertise);
        root.Options.Add(line.clusterId);
        return line;
    }

    /// <summary>The settings given, or null for a server alone; an error when they are wrong.</summary>
    public ClusterSettings? read(ParseResult result, out string? error)
    {
        // A null result with no error means a server alone; a null result with an error means the
        // options were wrong.
        error = null;
        string? url = result.GetValue(redis);
        var path = result.GetValue(file);
        if (url == null && path == null)
        {
            // These options do nothing without a cluster, so giving one alone is an error instead
            // of being silently ignored.
            if (result.GetValue(siloPort) != null || result.GetValue(advertise) != null || result.GetValue(clusterId) != null)
                error = "--silo-port, --advertise and --cluster-id are for a silo of a cluster: give --cluster or --cluster-config too";
            return null;
        }
        if (url != null && path != null)
        {
            error = "give --cluster or --cluster-config, not both";
            return null;
        }
        var settings = url != null ? ClusterSettings.FromUrl(url, out error) : ClusterSettings.FromFile(path!.FullName, out error);
        // Runs only when loading gave no error, so the first error is the one reported. A
        // --silo-port of 11112 replaces a file's 11111; null stands for the service id, which has
        // no option here.
        error ??= settings.apply(result.GetValue(clusterId), null, result.GetValue(siloPort), result.GetValue(advertise));
        return error == null ? settings : null;
    }
}
