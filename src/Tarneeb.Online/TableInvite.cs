using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Tarneeb.Online;

/// <summary>
/// The one line a host gives the friends they invite: the server's address and the table's code,
/// <c>tarneeb://HOST:PORT/CODE</c>. What is read from a pasted line is checked to the letter: the
/// address becomes a WebSocket address and the code goes only into a message, never into a command
/// line or a path.
/// </summary>
public sealed record TableInvite(string host, int port, string code)
{
    public const string Scheme = "tarneeb://";

    /// <summary>The table code's 32 letters: no I, L, O or U, which look like others.</summary>
    public const string CodeLetters = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";

    /// <summary>Letters in a table code (80 bits).</summary>
    public const int CodeLength = 16;

    private const int MaxText = 300;

    /// <summary>The server's table endpoint.</summary>
    public Uri address => TableClient.Address(host.Contains(':') ? "[" + host + "]" : host, port);

    public override string ToString() =>
        Scheme + (host.Contains(':') ? "[" + host + "]" : host) + ":" + port.ToString(CultureInfo.InvariantCulture) + "/" + Grouped(code);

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
        if (!text.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase)) { problem = "An invite begins with tarneeb://"; return false; }
        string rest = text[Scheme.Length..];
        int slash = rest.IndexOf('/');
        if (slash < 0) { problem = "The invite has no table code after the address"; return false; }
        string authority = rest[..slash], codeText = rest[(slash + 1)..].TrimEnd('/');
        if (!TrySplitAuthority(authority, out var host, out int port, out problem)) return false;
        var code = NormalCode(codeText);
        if (code == null) { problem = "The table code holds a letter no code has"; return false; }
        if (code.Length != CodeLength) { problem = $"A table code has {CodeLength} letters; this one has {code.Length}"; return false; }
        invite = new TableInvite(host, port, code);
        problem = "";
        return true;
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
