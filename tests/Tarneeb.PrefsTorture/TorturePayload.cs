using System.Text;

namespace Tarneeb.PrefsTorture;

/// <summary>
/// What the kill test saves: a counter and a text that must match it. The text's length varies with
/// the counter, so a file mixing two saves could not pass for either.
/// </summary>
public static class TorturePayload
{
    public const string CounterKey = "counter";
    public const string TextKey = "payload";

    public static string For(int counter)
    {
        int length = 2000 + (int)((uint)counter * 7919u % 30000u);
        var text = new StringBuilder(length + 16);
        text.Append("save ").Append(counter).Append(':');
        uint x = (uint)counter * 2654435761u | 1u;
        while (text.Length < length)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            text.Append((char)('a' + x % 26));
        }
        return text.ToString();
    }
}
