using System.Globalization;
using System.Net;
using System.Text.Json;
using StackExchange.Redis;

namespace Tarneeb.Server.Cluster;

/// <summary>
/// How a silo joins a cluster: the Redis that holds the membership and the tables' state, the
/// cluster's names, and the address and port other silos reach this one at. Given on the command
/// line (<c>--cluster redis://HOST:PORT</c>) or in a JSON file (<c>--cluster-config FILE</c>). The
/// Redis password never comes from either: only from the environment, and it is never logged.
/// </summary>
public sealed class ClusterSettings
{
    /// <summary>The environment variable the Redis password is read from.</summary>
    public const string PasswordVariable = "TARNEEB_REDIS_PASSWORD";

    public string redisHost = "127.0.0.1";
    public int redisPort = 6379;
    public int redisDatabase;
    public bool redisTls;
    public string? redisUser;

    /// <summary>The cluster's name: silos with the same one form one cluster.</summary>
    public string clusterId = "tarneeb";

    /// <summary>The service's name: the prefix of every key of the tables' state in Redis.</summary>
    public string serviceId = "tarneeb-server";

    /// <summary>The port other silos reach this one at (0: any free port).</summary>
    public int siloPort = 11111;

    /// <summary>The address other silos reach this one at; null: the first of the listen address or this host's.</summary>
    public IPAddress? advertise;

    /// <summary>The Redis endpoint as the log shows it: host, port and database, never a password.</summary>
    public string redisShown => $"{(redisTls ? "rediss" : "redis")}://{redisHost}:{redisPort.ToString(CultureInfo.InvariantCulture)}/{redisDatabase.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>The StackExchange.Redis configuration; the password from the environment, when set.</summary>
    public ConfigurationOptions redisOptions()
    {
        var options = new ConfigurationOptions
        {
            EndPoints = { { redisHost, redisPort } },
            DefaultDatabase = redisDatabase,
            Ssl = redisTls,
            User = redisUser,
            Password = Environment.GetEnvironmentVariable(PasswordVariable) is { Length: > 0 } password ? password : null,
            AbortOnConnectFail = false,
            ConnectTimeout = 5000,
            SyncTimeout = 5000,
            AsyncTimeout = 5000,
            ClientName = "tarneeb-server",
        };
        if (redisTls) options.SslHost = redisHost;
        return options;
    }

    /// <summary>Reads <c>redis://[user@]HOST[:PORT][/DB]</c> (or <c>rediss://</c> for TLS); an error says what is wrong.</summary>
    public static ClusterSettings FromUrl(string url, out string? error)
    {
        var settings = new ClusterSettings();
        error = settings.setRedis(url);
        return settings;
    }

    private string? setRedis(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("redis" or "rediss") || uri.Host.Length == 0)
            return $"not a Redis address: {Shown(url)} (redis://HOST:PORT or rediss://HOST:PORT)";
        if (uri.UserInfo.Contains(':'))
            return $"a password in the Redis address would show in the process list and logs; set {PasswordVariable} instead";
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0) return "the Redis address takes no query";
        redisTls = uri.Scheme == "rediss";
        redisHost = uri.IdnHost.Trim('[', ']');
        redisPort = uri.IsDefaultPort || uri.Port < 0 ? 6379 : uri.Port;
        redisUser = uri.UserInfo.Length > 0 ? Uri.UnescapeDataString(uri.UserInfo) : null;
        string path = uri.AbsolutePath.Trim('/');
        if (path.Length > 0 && (!int.TryParse(path, NumberStyles.None, CultureInfo.InvariantCulture, out redisDatabase) || redisDatabase > 15))
            return $"the Redis database is a number from 0 to 15, not {path}";
        return null;
    }

    /// <summary>
    /// Reads a JSON file: <c>{"redis": "redis://HOST:PORT", "clusterId": "...", "serviceId": "...",
    /// "siloPort": 11111, "advertise": "10.0.0.5"}</c>; every member but <c>redis</c> is optional.
    /// </summary>
    public static ClusterSettings FromFile(string path, out string? error)
    {
        var settings = new ClusterSettings();
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail(settings, "the cluster file is not a JSON object", out error);
            foreach (var member in root.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "redis" when member.Value.ValueKind == JsonValueKind.String:
                        if (settings.setRedis(member.Value.GetString()!) is { } bad) return Fail(settings, bad, out error);
                        break;
                    case "clusterId" when member.Value.ValueKind == JsonValueKind.String:
                        settings.clusterId = member.Value.GetString()!;
                        break;
                    case "serviceId" when member.Value.ValueKind == JsonValueKind.String:
                        settings.serviceId = member.Value.GetString()!;
                        break;
                    case "siloPort" when member.Value.TryGetInt32(out int port) && port is >= 0 and <= 65535:
                        settings.siloPort = port;
                        break;
                    case "advertise" when member.Value.ValueKind == JsonValueKind.String && IPAddress.TryParse(member.Value.GetString(), out var address):
                        settings.advertise = address;
                        break;
                    default:
                        return Fail(settings, $"the cluster file's member \"{member.Name}\" is unknown or of the wrong kind", out error);
                }
            }
            if (!root.TryGetProperty("redis", out _)) return Fail(settings, "the cluster file names no \"redis\"", out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return Fail(settings, $"the cluster file {path} cannot be read: {e.Message}", out error);
        }
        error = settings.checkNames();
        return settings;
    }

    /// <summary>Applies the command line's own choices over a file's or a URL's; an error says what is wrong.</summary>
    public string? apply(string? clusterId, string? serviceId, int? siloPort, string? advertise)
    {
        if (clusterId != null) this.clusterId = clusterId;
        if (serviceId != null) this.serviceId = serviceId;
        if (siloPort is int port)
        {
            if (port is < 0 or > 65535) return $"the silo port {port} is not a port";
            this.siloPort = port;
        }
        if (advertise != null)
        {
            if (!IPAddress.TryParse(advertise, out var address)) return $"the advertised address {advertise} is not an IP address";
            this.advertise = address;
        }
        return checkNames();
    }

    private string? checkNames()
    {
        foreach (var (what, name) in new[] { ("cluster id", clusterId), ("service id", serviceId) })
            if (name.Length is 0 or > 64 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
                return $"the {what} is 1 to 64 letters, digits, '-', '_' or '.'";
        return null;
    }

    private static ClusterSettings Fail(ClusterSettings settings, string why, out string? error)
    {
        error = why;
        return settings;
    }

    // An address as an error shows it: whatever stands before an '@' is left out.
    private static string Shown(string url)
    {
        int at = url.LastIndexOf('@');
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        return at > 0 && scheme >= 0 && at > scheme ? url[..(scheme + 3)] + "…@" + url[(at + 1)..] : url;
    }
}
