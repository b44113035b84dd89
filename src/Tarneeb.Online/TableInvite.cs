using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Tarneeb.Online;

/// <summary>
/// The one line a host gives the friends they invite: the servers' addresses and the table's code,
/// <c>tarneeb://HOST:PORT/CODE</c> or, for a table several servers serve,
/// <c>tarneeb://HOST1:PORT1,HOST2:PORT2/CODE</c> (form 1 of the invite). A later form will begin
/// <c>tarneebN://</c> (N from 2), which this client refuses with a word about updating. What is read
/// from a pasted line is checked to the letter: each address becomes a WebSocket address and the code
/// goes only into a message, never into a command line or a path. An invite never holds a token.
/// </summary>
public sealed record TableInvite(string host, int port, string code)
{
    public const string Scheme = "tarneeb://";

    /// <summary>The invite form this client writes and reads.</summary>
    public const int Version = 1;

    public const int MaxServers = 16;

    /// <summary>The servers after the first, any of which serves the table too.</summary>
    public IReadOnlyList<(string host, int port)> more { get; init; } = [];

    /// <summary>All the servers, the first one first.</summary>
    public IReadOnlyList<(string host, int port)> servers => [(host, port), .. more];

    /// <summary>An invite to the servers at <paramref name="addresses"/> (at least one).</summary>
    public static TableInvite Of(string code, IReadOnlyList<(string host, int port)> addresses)
    {
        if (addresses.Count == 0) throw new ArgumentException("An invite names at least one server", nameof(addresses));
        return new TableInvite(addresses[0].host, addresses[0].port, code) { more = addresses.Skip(1).ToArray() };
    }

    public bool Equals(TableInvite? other) =>
        other is not null && host == other.host && port == other.port && code == other.code && more.SequenceEqual(other.more);

    public override int GetHashCode() => HashCode.Combine(host, port, code, more.Count);

    private static string Bracketed(string host) => host.Contains(':') ? "[" + host + "]" : host;

    /// <summary>The table endpoint of server <paramref name="index"/>.</summary>
    public Uri AddressOf(int index) => TableClient.Address(Bracketed(servers[index].host), servers[index].port);

    /// <summary>The table code's 32 letters: no I, L, O or U, which look like others.</summary>
    public const string CodeLetters = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";

    /// <summary>Letters in a table code (80 bits).</summary>
    public const int CodeLength = 16;

    private const int MaxText = 300;

    /// <summary>The server's table endpoint.</summary>
    public Uri address => AddressOf(0);

    public override string ToString() =>
        Scheme + string.Join(",", servers.Select(s => Bracketed(s.host) + ":" + s.port.ToString(CultureInfo.InvariantCulture))) + "/" + Grouped(code);

    /// <summary>The code in groups of four, as people read it out: K7QM-3XPA-9RTW-HC2D.</summary>
    public static string Grouped(string code) =>
        string.Join("-", Enumerable.Range(0, (code.Length + 3) / 4).Select(i => code.Substring(4 * i, Math.Min(4, code.Length - 4 * i))));

    /// <summary>The code as the server reads it: capitals, no dashes or spaces; null when a letter is not one of the code's.</summary>
    public static string? NormalCode(string text)
    {
        var letters = new char[text.Length];
        int n = 0;
        foreach (char c in text)
        {
            if (c is '-' or ' ') continue;
            char up = char.ToUpperInvariant(c);
            if (CodeLetters.IndexOf(up) < 0) return null;
            letters[n++] = up;
        }
        return new string(letters, 0, n);
    }

    /// <summary>Reads a pasted or typed invite; on failure <paramref name="problem"/> says, for the player, what is wrong with it.</summary>
    public static bool TryParse(string? text, out TableInvite? invite, out string problem)
    {
        invite = null;
        text = text?.Trim() ?? "";
        if (text.Length == 0) { problem = "Paste the invite you were sent"; return false; }
        if (text.Length > MaxText) { problem = "That is not an invite: it is far too long"; return false; }
        if (IsLaterForm(text)) { problem = NewerVersion; return false; }
        if (!text.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase)) { problem = "An invite begins with tarneeb://"; return false; }
        string rest = text[Scheme.Length..];
        int slash = rest.IndexOf('/');
        if (slash < 0) { problem = "The invite has no table code after the address"; return false; }
        string authorities = rest[..slash], codeText = rest[(slash + 1)..].TrimEnd('/');
        var addresses = new List<(string host, int port)>();
        foreach (var authority in authorities.Split(',', StringSplitOptions.TrimEntries))
        {
            if (addresses.Count == MaxServers) { problem = "An invite names at most 16 servers"; return false; }
            if (!TrySplitAuthority(authority, out var host, out int port, out problem)) return false;
            addresses.Add((host, port));
        }
        var code = NormalCode(codeText);
        if (code == null) { problem = "The table code holds a letter no code has"; return false; }
        if (code.Length != CodeLength) { problem = $"A table code has {CodeLength} letters; this one has {code.Length}"; return false; }
        invite = Of(code, addresses);
        problem = "";
        return true;
    }

    public const string NewerVersion = "This invite is of a newer version than this game reads; update the game to join";

    // tarneebN:// with N from 2 on: a later form this client does not know.
    private static bool IsLaterForm(string text)
    {
        int end = "tarneeb".Length;
        if (!text.StartsWith("tarneeb", StringComparison.OrdinalIgnoreCase)) return false;
        while (end < text.Length && char.IsAsciiDigit(text[end])) end++;
        return text.AsSpan(end).StartsWith("://") && end - 7 is > 0 and < 6
            && int.Parse(text.AsSpan(7, end - 7), CultureInfo.InvariantCulture) >= 2;
    }

    /// <summary>
    /// Connects to the first of the invite's servers that answers, starting at <paramref name="first"/>
    /// (a client that lost its server starts at the next one). Throws the last failure when none answers.
    /// </summary>
    public async Task<(TableClient client, int index)> ConnectAsync(string clientName, int first = 0, TimeSpan? perServer = null, CancellationToken cancel = default)
    {
        var all = servers;
        Exception? last = null;
        for (int i = 0; i < all.Count; i++)
        {
            int index = ((first % all.Count) + all.Count + i) % all.Count;
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(perServer ?? TimeSpan.FromSeconds(5));
            try
            {
                return (await TableClient.ConnectAsync(AddressOf(index), clientName, timeout.Token).ConfigureAwait(false), index);
            }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or System.Net.Http.HttpRequestException or OperationCanceledException or IOException
                && !cancel.IsCancellationRequested)
            {
                last = e;
            }
        }
        throw last ?? new InvalidOperationException("No server");
    }

    internal static bool TrySplitAuthority(string authority, out string host, out int port, out string problem)
    {
        host = "";
        port = 0;
        string portText;
        if (authority.StartsWith('['))
        {
            int close = authority.IndexOf(']');
            if (close < 0 || close + 1 >= authority.Length || authority[close + 1] != ':') { problem = "The invite's address has no port"; return false; }
            host = authority[1..close];
            portText = authority[(close + 2)..];
            if (!IPAddress.TryParse(host, out var v6) || v6.AddressFamily != AddressFamily.InterNetworkV6) { problem = "The invite's address is not one a computer can have"; return false; }
        }
        else
        {
            int colon = authority.LastIndexOf(':');
            if (colon < 0) { problem = "The invite's address has no port"; return false; }
            host = authority[..colon].ToLowerInvariant();
            portText = authority[(colon + 1)..];
            if (!IsHostName(host)) { problem = "The invite's address is not one a computer can have"; return false; }
        }
        if (portText.Length is 0 or > 5 || !portText.All(char.IsAsciiDigit) ||
            !int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
        {
            problem = "The invite's port is not a number from 1 to 65535";
            return false;
        }
        problem = "";
        return true;
    }

    // A dotted IPv4 address or a DNS name: labels of letters, digits and inner hyphens.
    private static bool IsHostName(string host)
    {
        if (host.Length is 0 or > 253) return false;
        foreach (var label in host.Split('.'))
        {
            if (label.Length is 0 or > 63 || label[0] == '-' || label[^1] == '-') return false;
            if (!label.All(c => char.IsAsciiLetterOrDigit(c) || c == '-')) return false;
        }
        return true;
    }
}
