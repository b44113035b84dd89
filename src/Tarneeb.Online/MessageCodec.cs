using System.Text.Json;

namespace Tarneeb.Online;

/// <summary>Turns messages into the bytes of one WebSocket text frame and back, checking what the protocol asks of them.</summary>
public static class MessageCodec
{
    public static byte[] Encode(ClientMessage message) => JsonSerializer.SerializeToUtf8Bytes(message, ProtocolJson.Default.ClientMessage);

    public static byte[] Encode(ServerMessage message) => JsonSerializer.SerializeToUtf8Bytes(message, ProtocolJson.Default.ServerMessage);

    /// <summary>
    /// Reads a client's message. False with a refusal code and reason when it is not a JSON object,
    /// not of this version, of an unknown type, or has a member of the wrong kind; the message is
    /// then still given when it could be read, so that a refusal can say what it answers.
    /// </summary>
    public static bool TryDecodeClient(ReadOnlySpan<byte> bytes, out ClientMessage? message, out string code, out string reason)
    {
        message = null;
        if (bytes.Length > SizeLimit(bytes))
            return Fail(RefusalCodes.TooLarge, TooLargeReason(bytes), out code, out reason);
        if (!IsJsonObject(bytes))
            return Fail(RefusalCodes.NotJson, "The message is not a JSON object", out code, out reason);
        try
        {
            message = JsonSerializer.Deserialize(bytes, ProtocolJson.Default.ClientMessage);
        }
        catch (JsonException e)
        {
            return Fail(RefusalCodes.BadMessage, $"A member is of the wrong kind ({e.Path})", out code, out reason);
        }
        if (message == null) return Fail(RefusalCodes.NotJson, "The message is not a JSON object", out code, out reason);
        if (message.V != Protocol.Version)
            return Fail(RefusalCodes.BadVersion, $"This server speaks protocol {Protocol.Version}", out code, out reason);
        if (message.Type == null || Array.IndexOf(MessageTypes.FromClient, message.Type) < 0)
            return Fail(RefusalCodes.UnknownType, "Unknown message type", out code, out reason);
        code = reason = "";
        return true;
    }

    /// <summary>
    /// The most bytes a client's message may have, told from its first members (at least as far as
    /// its <c>type</c>): a <c>picture</c> message may hold up to <see cref="Protocol.MaxPictureMessageBytes"/>,
    /// every other one <see cref="Protocol.MaxMessageBytes"/>.
    /// </summary>
    public static int SizeLimit(ReadOnlySpan<byte> head)
    {
        var reader = new Utf8JsonReader(head, isFinalBlock: false, new JsonReaderState(new JsonReaderOptions { MaxDepth = 8 }));
        try
        {
            // {"v":1,"type":"picture" ...: the protocol puts v and type first.
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return Protocol.MaxMessageBytes;
            if (!reader.Read() || reader.TokenType != JsonTokenType.PropertyName || !reader.ValueTextEquals("v"u8)) return Protocol.MaxMessageBytes;
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number) return Protocol.MaxMessageBytes;
            if (!reader.Read() || reader.TokenType != JsonTokenType.PropertyName || !reader.ValueTextEquals("type"u8)) return Protocol.MaxMessageBytes;
            if (!reader.Read() || reader.TokenType != JsonTokenType.String || !reader.ValueTextEquals(MessageTypes.Picture)) return Protocol.MaxMessageBytes;
            return Protocol.MaxPictureMessageBytes;
        }
        catch (JsonException)
        {
            return Protocol.MaxMessageBytes;
        }
    }

    /// <summary>What the error says of a message over its limit.</summary>
    public static string TooLargeReason(ReadOnlySpan<byte> head) => SizeLimit(head) == Protocol.MaxPictureMessageBytes
        ? $"A picture message is at most {Protocol.MaxPictureMessageBytes} bytes"
        : $"A message is at most {Protocol.MaxMessageBytes} bytes";

    /// <summary>Reads a server's message; null when it is not one.</summary>
    public static ServerMessage? DecodeServer(ReadOnlySpan<byte> bytes)
    {
        try
        {
            return JsonSerializer.Deserialize(bytes, ProtocolJson.Default.ServerMessage);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool IsJsonObject(ReadOnlySpan<byte> bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 8 });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            reader.Skip();
            return !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool Fail(string failCode, string failReason, out string code, out string reason)
    {
        code = failCode;
        reason = failReason;
        return false;
    }
}
