using System.Security.Cryptography;
using System.Text;

namespace Tarneeb.Server.Tables;

/// <summary>
/// Table codes and seat tokens: random bits from the system's cryptographic generator, written in a
/// 32-letter alphabet without look-alikes (no I, L, O, U). The server keeps neither in the clear: a
/// table is found by a hash of its code, a player by a hash of its token.
/// </summary>
public static class TableCodes
{
    public const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";

    /// <summary>80 bits: 16 letters, shown in groups of four.</summary>
    public const int CodeLetters = 16;

    /// <summary>130 bits, of which 128 or more are random.</summary>
    public const int TokenLetters = 26;

    public static string NewCode()
    {
        var letters = RandomLetters(CodeLetters);
        return $"{letters[..4]}-{letters[4..8]}-{letters[8..12]}-{letters[12..]}";
    }

    public static string NewToken() => RandomLetters(TokenLetters);

    private static string RandomLetters(int count)
    {
        // 32 letters: each takes 5 bits of one random byte, with no bias.
        Span<byte> bytes = stackalloc byte[count];
        RandomNumberGenerator.Fill(bytes);
        var text = new StringBuilder(count);
        foreach (byte b in bytes) text.Append(Alphabet[b & 31]);
        return text.ToString();
    }

    /// <summary>A code as typed: case-blind, dashes and spaces ignored, look-alikes read as their letters; null when it cannot be one.</summary>
    public static string? Normalize(string? typed)
    {
        if (typed == null || typed.Length > 40) return null;
        var text = new StringBuilder(CodeLetters);
        foreach (char c in typed)
        {
            if (c is '-' or ' ') continue;
            char upper = char.ToUpperInvariant(c) switch
            {
                'O' => '0',
                'I' or 'L' => '1',
                var other => other,
            };
            if (Alphabet.IndexOf(upper) < 0) return null;
            text.Append(upper);
        }
        return text.Length == CodeLetters ? text.ToString() : null;
    }

    /// <summary>The grain key of a table: a hash of its code, so that the stored tables hold no code.</summary>
    public static string KeyOf(string normalizedCode) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes("table:" + normalizedCode)).AsSpan(0, 16));

    public static string HashToken(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes("token:" + token)));

    /// <summary>Whether a token is the one whose hash is kept, compared in fixed time.</summary>
    public static bool TokenMatches(string? token, string hash)
    {
        if (token == null || token.Length != TokenLetters) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(HashToken(token)), Encoding.ASCII.GetBytes(hash));
    }

    /// <summary>What the operator's log shows of a code: its first group.</summary>
    public static string Short(string code) => code.Length >= 4 ? code[..4] + "-…" : "…";
}
