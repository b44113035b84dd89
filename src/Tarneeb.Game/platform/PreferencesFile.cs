using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tarneeb.Platform;

/// <summary>
/// The preferences file format. One ASCII header line, then the payload:
/// <c>TARNEEB-PREFS &lt;version&gt; &lt;save counter&gt; &lt;payload bytes&gt; &lt;sha256&gt;\n{json}</c>.
/// The checksum covers the header fields before it as well as the payload, so a damaged counter or
/// length is caught too. The payload is one flat JSON object whose values are 32-bit integers or strings.
/// Nothing read from disk is trusted: sizes, depth, key and string lengths are capped.
/// </summary>
internal static class PreferencesFile
{
    public const string Magic = "TARNEEB-PREFS";
    public const int FormatVersion = 1;

    /// <summary>Largest file accepted (checked before reading) and written.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    /// <summary>Most keys accepted: the game uses a few dozen; a file with many more is not its own.</summary>
    public const int MaxKeys = 4096;

    /// <summary>Longest key, in UTF-16 characters.</summary>
    public const int MaxKeyChars = 256;

    /// <summary>Longest string value, in UTF-16 characters.</summary>
    public const int MaxStringChars = 1024 * 1024;

    /// <summary>Far more saves than a lifetime of play; a larger counter is damage, and could not count up.</summary>
    public const long MaxSaveCounter = 1_000_000_000_000_000;

    // The payload is flat: the object is depth 1; anything nested deeper is refused by the reader itself.
    private const int MaxJsonDepth = 2;
    private const int MaxHeaderBytes = 200;
    private static ReadOnlySpan<byte> Utf8Mark => [0xEF, 0xBB, 0xBF];

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // The file is never shown in a web page; keep non-ASCII text readable and compact.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        MaxDepth = MaxJsonDepth,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    /// <summary>The JSON payload of these values (ints as numbers, strings as strings).</summary>
    public static byte[] SerializePayload(IEnumerable<KeyValuePair<string, object>> values)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
            {
                if (value is int i) writer.WriteNumber(key, i);
                else writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The whole file: header line and payload.</summary>
    public static byte[] Encode(long saveCounter, ReadOnlySpan<byte> payload, int version = FormatVersion)
    {
        string fields = string.Create(CultureInfo.InvariantCulture, $"{Magic} {version} {saveCounter} {payload.Length} ");
        byte[] fieldBytes = Encoding.ASCII.GetBytes(fields);
        string checksum = Checksum(fieldBytes, payload);
        byte[] file = new byte[fieldBytes.Length + checksum.Length + 1 + payload.Length];
        fieldBytes.CopyTo(file, 0);
        int at = fieldBytes.Length + Encoding.ASCII.GetBytes(checksum, 0, checksum.Length, file, fieldBytes.Length);
        file[at++] = (byte)'\n';
        payload.CopyTo(file.AsSpan(at));
        return file;
    }

    /// <summary>
    /// Reads a whole file. On success gives its save counter and values; otherwise a short reason
    /// (with the place in the input where there is one).
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> file, out long saveCounter, out Dictionary<string, object> values, out string reason)
    {
        saveCounter = 0;
        values = new Dictionary<string, object>(StringComparer.Ordinal);

        // An editor may put a UTF-8 byte-order mark before an intact file; it is no part of the header.
        if (file.StartsWith(Utf8Mark)) file = file[Utf8Mark.Length..];
        int newline = file[..Math.Min(file.Length, MaxHeaderBytes)].IndexOf((byte)'\n');
        if (newline < 0)
        {
            reason = "not a preferences file (no header line)";
            return false;
        }
        string header;
        try
        {
            header = new ASCIIEncoding().GetString(file[..newline]);
        }
        catch (DecoderFallbackException)
        {
            reason = "not a preferences file (header is not text)";
            return false;
        }
        string[] parts = header.Split(' ');
        if (parts.Length < 2 || parts[0] != Magic || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version))
        {
            reason = "not a preferences file (bad header)";
            return false;
        }
        if (version > FormatVersion)
        {
            reason = $"newer format (version {version}; this game reads up to {FormatVersion})";
            return false;
        }
        if (version < 1 || parts.Length != 5
            || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long counter)
            || !int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out int length))
        {
            reason = "not a preferences file (bad header fields)";
            return false;
        }

        if (counter > MaxSaveCounter)
        {
            reason = $"save counter {counter} out of range";
            return false;
        }

        ReadOnlySpan<byte> payload = file[(newline + 1)..];
        if (payload.Length < length)
        {
            reason = $"truncated ({payload.Length} of {length} payload bytes)";
            return false;
        }
        if (payload.Length > length)
        {
            reason = $"unexpected bytes after the payload ({payload.Length - length} bytes)";
            return false;
        }
        int checksumStart = header.Length - parts[4].Length;
        if (!string.Equals(Checksum(file[..checksumStart], payload), parts[4], StringComparison.Ordinal))
        {
            reason = "bad checksum";
            return false;
        }
        if (!TryParsePayload(payload, values, out reason)) return false;
        saveCounter = counter;
        return true;
    }

    /// <summary>Parses a payload into <paramref name="values"/>; refuses anything but a flat object of ints and strings.</summary>
    public static bool TryParsePayload(ReadOnlySpan<byte> payload, Dictionary<string, object> values, out string reason)
    {
        var reader = new Utf8JsonReader(payload, ReaderOptions);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return Bad(ref reader, "the payload is not an object", out reason);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                // An escaped form is never shorter than its text, so the raw length bounds it before decoding.
                if (reader.ValueSpan.Length > MaxKeyChars * 6)
                    return Bad(ref reader, $"a key longer than {MaxKeyChars} characters", out reason);
                string key = reader.GetString()!;
                if (key.Length > MaxKeyChars)
                    return Bad(ref reader, $"a key longer than {MaxKeyChars} characters", out reason);
                if (values.ContainsKey(key))
                    return Bad(ref reader, $"key \"{key}\" appears twice", out reason);
                if (values.Count == MaxKeys)
                    return Bad(ref reader, $"more than {MaxKeys} keys", out reason);
                reader.Read();
                switch (reader.TokenType)
                {
                    case JsonTokenType.Number:
                        if (!reader.TryGetInt32(out int number))
                            return Bad(ref reader, $"key \"{key}\" is not a 32-bit integer", out reason);
                        values[key] = number;
                        break;
                    case JsonTokenType.String:
                        if (reader.ValueSpan.Length > MaxStringChars * 6L)
                            return Bad(ref reader, $"key \"{key}\" holds a string longer than {MaxStringChars} characters", out reason);
                        string text = reader.GetString()!;
                        if (text.Length > MaxStringChars)
                            return Bad(ref reader, $"key \"{key}\" holds a string longer than {MaxStringChars} characters", out reason);
                        values[key] = text;
                        break;
                    default:
                        return Bad(ref reader, $"key \"{key}\" holds neither an integer nor a string", out reason);
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject)
                return Bad(ref reader, "the payload is not a flat object", out reason);
            if (reader.Read())
                return Bad(ref reader, "content after the payload object", out reason);
        }
        catch (JsonException e)
        {
            values.Clear();
            reason = $"bad JSON: {e.Message}";
            return false;
        }
        catch (Exception e) when (JsonText.IsDecodingFailure(e))
        {
            // GetString refuses text that is not valid UTF-8 or a lone surrogate.
            values.Clear();
            reason = $"bad JSON at byte {reader.TokenStartIndex}: {e.Message}";
            return false;
        }
        reason = "";
        return true;
    }

    private static bool Bad(ref Utf8JsonReader reader, string what, out string reason)
    {
        reason = $"bad JSON at byte {reader.TokenStartIndex}: {what}";
        return false;
    }

    private static string Checksum(ReadOnlySpan<byte> fields, ReadOnlySpan<byte> payload)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(fields);
        hash.AppendData(payload);
        Span<byte> digest = stackalloc byte[32];
        hash.GetHashAndReset(digest);
        return Convert.ToHexStringLower(digest);
    }
}
