using System.Globalization;
using System.Text;

namespace Tarneeb.Online;

/// <summary>
/// What a player hands a friend to join a table: the table's code and the addresses of the servers
/// that serve it, in a versioned text form: <c>tarneeb:v1:K7QM-3XPA-9RTW-HC2D@wss://play.example.org/table,ws://10.0.0.2:7461/table</c>.
/// Any of the addresses serves the table (a cluster's silos, or one name that resolves to several);
/// a client tries them in turn. An invite never holds a token.
/// </summary>
public sealed class Invite
{
    public const int Version = 1;
    private const string Scheme = "tarneeb:v";

    public Invite(string code, IReadOnlyList<Uri> servers)
    {
        if (servers.Count == 0) throw new ArgumentException("An invite names at least one server", nameof(servers));
        this.code = code;
        this.servers = servers;
    }

    public string code { get; }

    public IReadOnlyList<Uri> servers { get; }

    public override string ToString()
    {
        var text = new StringBuilder(Scheme).Append(Version.ToString(CultureInfo.InvariantCulture)).Append(':').Append(code).Append('@');
        for (int i = 0; i < servers.Count; i++)
        {
            if (i > 0) text.Append(',');
            text.Append(servers[i].OriginalString);
        }
        return text.ToString();
    }

    /// <summary>
    /// Reads an invite; an address may be a whole <c>ws://</c> or <c>wss://</c> address or a short
    /// <c>HOST:PORT</c> (then <c>ws://HOST:PORT/table</c>). False, with the reason, when it is not one
    /// this client reads (another version among them).
    /// </summary>
    public static bool TryParse(string? text, out Invite? invite, out string reason)
    {
        invite = null;
        text = text?.Trim();
        if (string.IsNullOrEmpty(text) || !text.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase)) return Fail("Not a table invite", out reason);
        int colon = text.IndexOf(':', Scheme.Length);
        if (colon < 0 || !int.TryParse(text.AsSpan(Scheme.Length, colon - Scheme.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int version))
            return Fail("Not a table invite", out reason);
        if (version != Version) return Fail($"An invite of version {version}; this client reads version {Version}", out reason);
        int at = text.IndexOf('@', colon + 1);
        if (at < 0) return Fail("The invite names no server", out reason);
        string code = text[(colon + 1)..at].Trim();
        if (code.Length == 0 || code.Length > 64) return Fail("The invite holds no table code", out reason);
        var servers = new List<Uri>();
        foreach (var part in text[(at + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (servers.Count == 16) return Fail("An invite names at most 16 servers", out reason);
            if (!TryServer(part, out var server)) return Fail($"Not a server address: {part}", out reason);
            servers.Add(server!);
        }
        if (servers.Count == 0) return Fail("The invite names no server", out reason);
        invite = new Invite(code, servers);
        reason = "";
        return true;
    }

    private static bool TryServer(string text, out Uri? server)
    {
        server = null;
        if (text.Contains("://", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out var full) || full.Scheme is not ("ws" or "wss") || full.Host.Length == 0 || full.UserInfo.Length > 0) return false;
            server = full;
            return true;
        }
        if (!Uri.TryCreate("ws://" + text + Protocol.Path, UriKind.Absolute, out var shortForm) || shortForm.Host.Length == 0 || shortForm.UserInfo.Length > 0
            || shortForm.AbsolutePath != Protocol.Path) return false;
        server = shortForm;
        return true;
    }

    private static bool Fail(string why, out string reason)
    {
        reason = why;
        return false;
    }

    /// <summary>
    /// Connects to the first of the invite's servers that answers, starting at <paramref name="first"/>
    /// (a client that lost its server starts at the next one). Throws the last failure when none answers.
    /// </summary>
    public async Task<(TableClient client, int index)> ConnectAsync(string clientName, int first = 0, TimeSpan? perServer = null, CancellationToken cancel = default)
    {
        Exception? last = null;
        for (int i = 0; i < servers.Count; i++)
        {
            int index = ((first % servers.Count) + servers.Count + i) % servers.Count;
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(perServer ?? TimeSpan.FromSeconds(5));
            try
            {
                return (await TableClient.ConnectAsync(servers[index], clientName, timeout.Token).ConfigureAwait(false), index);
            }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or System.Net.Http.HttpRequestException or OperationCanceledException or IOException
                && !cancel.IsCancellationRequested)
            {
                last = e;
            }
        }
        throw last ?? new InvalidOperationException("No server");
    }
}
