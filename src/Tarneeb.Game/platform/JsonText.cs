using System.Globalization;
using System.Text;

namespace Tarneeb.Platform;

/// <summary>
/// Writes compact JSON text the way the stored texts have always been written: no spaces; strings
/// escaped only where JSON needs it (quote, backslash, control characters, and U+0085, U+2028 and
/// U+2029), with the short escapes where there is one and lower-case hex otherwise; everything else,
/// any language's letters included, as it is. The caller puts the members in order.
/// </summary>
public sealed class JsonText
{
    private readonly StringBuilder text;
    private bool first = true;

    public JsonText(int capacity = 256) => text = new StringBuilder(capacity);

    /// <summary>
    /// Whether an exception thrown while reading a stored text means the text is damaged: anything but
    /// the runtime's own distress. The readers meet hostile text, and the JSON reader alone throws
    /// JsonException, InvalidOperationException (a lone surrogate, invalid UTF-8), FormatException and
    /// more; each is "damaged", never a stopped table.
    /// </summary>
    public static bool IsDecodingFailure(Exception e) =>
        e is not (OutOfMemoryException or StackOverflowException or ThreadInterruptedException or OperationCanceledException);

    public JsonText BeginObject() => Open('{');
    public JsonText EndObject() => Close('}');
    public JsonText BeginArray() => Open('[');
    public JsonText EndArray() => Close(']');

    /// <summary>A member's name; its value comes next.</summary>
    public JsonText Name(string name)
    {
        Comma();
        AppendString(text, name);
        text.Append(':');
        first = true;   // the value that follows takes no comma
        return this;
    }

    public JsonText Value(int value)
    {
        Comma();
        text.Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    /// <summary>A finite number with at most three decimals, always with a decimal point (12.0, 0.125).</summary>
    public JsonText Value(double value)
    {
        Comma();
        text.Append(value.ToString("0.0##", CultureInfo.InvariantCulture));
        return this;
    }

    public JsonText Value(bool value)
    {
        Comma();
        text.Append(value ? "true" : "false");
        return this;
    }

    public JsonText Value(string? value)
    {
        Comma();
        if (value == null) text.Append("null");
        else AppendString(text, value);
        return this;
    }

    public JsonText Null()
    {
        Comma();
        text.Append("null");
        return this;
    }

    /// <summary>An object with no members; null stays null.</summary>
    public JsonText Empty(object? value) => value == null ? Null() : BeginObject().EndObject();

    public JsonText Member(string name, int value) => Name(name).Value(value);
    public JsonText Member(string name, bool value) => Name(name).Value(value);
    public JsonText Member(string name, double value) => Name(name).Value(value);
    public JsonText Member(string name, string? value) => Name(name).Value(value);

    public override string ToString() => text.ToString();

    private JsonText Open(char c)
    {
        Comma();
        text.Append(c);
        first = true;
        return this;
    }

    private JsonText Close(char c)
    {
        text.Append(c);
        first = false;
        return this;
    }

    private void Comma()
    {
        if (!first) text.Append(',');
        first = false;
    }

    public static void AppendString(StringBuilder to, string s)
    {
        to.Append('"');
        int plain = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c >= ' ' && c != '"' && c != '\\' && c != '\u0085' && c != '\u2028' && c != '\u2029') continue;
            to.Append(s, plain, i - plain);
            plain = i + 1;
            switch (c)
            {
                case '"': to.Append("\\\""); break;
                case '\\': to.Append("\\\\"); break;
                case '\n': to.Append("\\n"); break;
                case '\r': to.Append("\\r"); break;
                case '\t': to.Append("\\t"); break;
                case '\b': to.Append("\\b"); break;
                case '\f': to.Append("\\f"); break;
                default: to.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
            }
        }
        to.Append(s, plain, s.Length - plain).Append('"');
    }
}
