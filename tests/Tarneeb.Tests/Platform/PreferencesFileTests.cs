/*
 * Checks the preferences file format in memory, without a store or a disk. Values pass through
 * SerializePayload and Encode into a byte array and come back through TryDecode; bad payloads go
 * straight to TryParsePayload, so the envelope around them plays no part. Each refusal must also
 * give its reason, and for an overlong key or string the exact byte.
 */
using System.Text;
using Tarneeb.Platform;

namespace Tarneeb.Tests.Platform;

public class PreferencesFileTests
{
    [Fact]
    public void AnEncodedFileDecodesToItsCounterAndValues()
    {
        // The lowest int, an empty key, a non-ASCII character, a quote and a newline are the
        // values most likely to suffer in a JSON round trip.
        var values = new Dictionary<string, object> { ["i"] = int.MinValue, ["s"] = "♠ \"x\"\n", [""] = "empty key" };

        byte[] file = PreferencesFile.Encode(12, PreferencesFile.SerializePayload(values));

        Assert.True(PreferencesFile.TryDecode(file, out long counter, out var decoded, out string reason), reason);
        Assert.Equal(12, counter);
        Assert.Equal(values, decoded);
    }

    [Fact]
    public void AByteOrderMarkBeforeAnIntactFileIsAccepted()
    {
        var values = new Dictionary<string, object> { ["n"] = 7 };
        // The three bytes are the UTF-8 byte order mark, put before the encoded header, so
        // decoding has to skip them before it reads anything else.
        byte[] file = [0xEF, 0xBB, 0xBF, .. PreferencesFile.Encode(3, PreferencesFile.SerializePayload(values))];

        Assert.True(PreferencesFile.TryDecode(file, out long counter, out var decoded, out string reason), reason);
        Assert.Equal(3, counter);
        Assert.Equal(values, decoded);
    }

    [Theory]
    [InlineData("[1,2]", "the payload is not an object")]
    [InlineData("{\"a\":1.5}", "key \"a\" is not a 32-bit integer")]
    [InlineData("{\"a\":2147483648}", "key \"a\" is not a 32-bit integer")]
    [InlineData("{\"a\":true}", "key \"a\" holds neither an integer nor a string")]
    [InlineData("{\"a\":null}", "key \"a\" holds neither an integer nor a string")]
    [InlineData("{\"a\":{\"b\":1}}", "key \"a\" holds neither an integer nor a string")]
    [InlineData("{\"a\":[[1]]}", "key \"a\" holds neither an integer nor a string")]
    [InlineData("{\"a\":1,\"a\":2}", "key \"a\" appears twice")]
    [InlineData("{\"a\":1} {}", "bad JSON")]
    [InlineData("{\"a\":1", "bad JSON")]
    [InlineData("{\"a\":1,}", "bad JSON")]
    [InlineData("{\"a\":\"\\ud800\"}", "bad JSON")]
    [InlineData("{/*c*/\"a\":1}", "bad JSON")]
    public void APayloadThatIsNotAFlatObjectOfIntsAndStringsIsRefused(string json, string reason)
    {
        var values = new Dictionary<string, object>();

        Assert.False(PreferencesFile.TryParsePayload(Encoding.UTF8.GetBytes(json), values, out string why));

        // A substring is enough here because a JSON error also carries its position, which these
        // rows leave open.
        Assert.Contains(reason, why);
    }

    [Fact]
    public void OverlongKeysAndStringsAndBrokenUtf8AreRefusedWithThePlace()
    {
        string longKey = $"{{\"{new string('k', PreferencesFile.MaxKeyChars + 1)}\":1}}";
        // Byte 11 in the expected message is the opening quote of the long value: {"a":1, fills
        // bytes 0 to 6, "s" bytes 7 to 9 and the colon byte 10.
        string longText = $"{{\"a\":1,\"s\":\"{new string('x', PreferencesFile.MaxStringChars + 1)}\"}}";
        // 0xff and 0xfe never occur in valid UTF-8. They sit inside a closed string, so the JSON
        // structure around them is complete and only the encoding is wrong.
        byte[] brokenUtf8 = [.. "{\"s\":\""u8.ToArray(), 0xff, 0xfe, .. "\"}"u8.ToArray()];

        string Why(byte[] payload)
        {
            Assert.False(PreferencesFile.TryParsePayload(payload, new Dictionary<string, object>(), out string why));
            return why;
        }

        Assert.Equal($"bad JSON at byte 1: a key longer than {PreferencesFile.MaxKeyChars} characters", Why(Encoding.UTF8.GetBytes(longKey)));
        Assert.Equal($"bad JSON at byte 11: key \"s\" holds a string longer than {PreferencesFile.MaxStringChars} characters", Why(Encoding.UTF8.GetBytes(longText)));
        Assert.StartsWith("bad JSON", Why(brokenUtf8));
    }
}
