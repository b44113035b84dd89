using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tarneeb.Server.Storage;

/// <summary>
/// The form of one stored grain state: an ASCII header line, then the payload the grain-storage
/// serializer made: <c>TARNEEB-GRAIN &lt;format&gt; &lt;etag&gt; &lt;grain id&gt; &lt;payload bytes&gt; &lt;sha256&gt;\n</c>.
/// The checksum covers the header fields before it and the payload, so a damaged file is refused
/// rather than read as another state. Nothing read from disk is trusted: sizes are capped.
/// </summary>
public static class TableFile
{
    public const string Magic = "TARNEEB-GRAIN";
    public const int Format = 1;

    /// <summary>Largest file read or written: a match's record is a few tens of kilobytes.</summary>
    public const int MaxBytes = 1024 * 1024;

    private const int MaxHeaderBytes = 512;

    public static byte[] Encode(long etag, string grainId, ReadOnlySpan<byte> payload)
    {
        string id = Convert.ToBase64String(Encoding.UTF8.GetBytes(grainId));
        byte[] fields = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{Magic} {Format} {etag} {id} {payload.Length} "));
        byte[] sum = Encoding.ASCII.GetBytes(Checksum(fields, payload));
        var file = new byte[fields.Length + sum.Length + 1 + payload.Length];
        fields.CopyTo(file, 0);
        sum.CopyTo(file, fields.Length);
        file[fields.Length + sum.Length] = (byte)'\n';
        payload.CopyTo(file.AsSpan(fields.Length + sum.Length + 1));
        return file;
    }

    /// <summary>Reads a whole file; false with a short reason when it is not an intact state of this format.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> file, out long etag, out string grainId, out byte[] payload, out string reason)
    {
        etag = 0;
        grainId = "";
        payload = [];
        int newline = file[..Math.Min(file.Length, MaxHeaderBytes)].IndexOf((byte)'\n');
        if (newline < 0) return Bad("no header line", out reason);
        string header;
        try
        {
            header = new ASCIIEncoding().GetString(file[..newline]);
        }
        catch (DecoderFallbackException)
        {
            return Bad("the header is not text", out reason);
        }
        var parts = header.Split(' ');
        if (parts.Length != 6 || parts[0] != Magic) return Bad("not a stored table", out reason);
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int format) || format != Format)
            return Bad($"format {parts[1]} (this server reads {Format})", out reason);
        if (!long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out etag)
            || !int.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out int length))
            return Bad("bad header fields", out reason);
        var body = file[(newline + 1)..];
        if (body.Length != length) return Bad($"{body.Length} payload bytes where the header says {length}", out reason);
        int sumAt = header.Length - parts[5].Length;
        if (Checksum(file[..sumAt], body) != parts[5]) return Bad("bad checksum", out reason);
        try
        {
            grainId = Encoding.UTF8.GetString(Convert.FromBase64String(parts[3]));
        }
        catch (FormatException)
        {
            return Bad("bad grain id", out reason);
        }
        payload = body.ToArray();
        reason = "";
        return true;
    }

    private static bool Bad(string why, out string reason)
    {
        reason = why;
        return false;
    }

    private static string Checksum(ReadOnlySpan<byte> fields, ReadOnlySpan<byte> payload)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(fields);
        hash.AppendData(payload);
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
