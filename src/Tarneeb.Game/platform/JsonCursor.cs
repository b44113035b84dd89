using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tarneeb.Platform;

/// <summary>
/// Reads JSON text value by value, for readers that know the shape they expect. The cursor always
/// stands on the first token of the value to read next. Lenient where the stored texts' old reader
/// was (member names in any case, numbers given as strings, enumerations by value or by name, comments
/// and trailing commas, unknown members skipped), strict everywhere else: a value of the wrong kind, a
/// number out of range or text after the value throws <see cref="JsonException"/> with the place.
/// </summary>
public ref struct JsonCursor
{
    private Utf8JsonReader reader;

    public JsonCursor(string text, int maxDepth)
    {
        reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), new JsonReaderOptions
        {
            MaxDepth = maxDepth,
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        if (!reader.Read()) throw Fail("no JSON value");
    }

    public readonly bool IsNull => reader.TokenType == JsonTokenType.Null;

    /// <summary>Refuses anything after the one value the text holds.</summary>
    public void End()
    {
        if (reader.Read()) throw Fail("more after the value");
    }

    /// <summary>On an object: true, ready for <see cref="NextMember"/>. On null: false. Anything else throws.</summary>
    public readonly bool BeginObject()
    {
        if (reader.TokenType == JsonTokenType.StartObject) return true;
        if (reader.TokenType == JsonTokenType.Null) return false;
        throw Fail("an object expected");
    }

    /// <summary>On an array: true, ready for <see cref="NextItem"/>. On null: false. Anything else throws.</summary>
    public readonly bool BeginArray()
    {
        if (reader.TokenType == JsonTokenType.StartArray) return true;
        if (reader.TokenType == JsonTokenType.Null) return false;
        throw Fail("an array expected");
    }

    /// <summary>Moves to the next member's value and gives its name in lower case; false at the end of the object.</summary>
    public bool NextMember(out string name)
    {
        Read();
        if (reader.TokenType == JsonTokenType.EndObject)
        {
            name = "";
            return false;
        }
        name = reader.GetString()!.ToLowerInvariant();
        Read();
        return true;
    }

    /// <summary>Moves to the next member's value and gives its name as written; false at the end of the object.</summary>
    public bool NextKey(out string key)
    {
        Read();
        if (reader.TokenType == JsonTokenType.EndObject)
        {
            key = "";
            return false;
        }
        key = reader.GetString()!;
        Read();
        return true;
    }

    /// <summary>Moves to the next item; false at the end of the array.</summary>
    public bool NextItem()
    {
        Read();
        return reader.TokenType != JsonTokenType.EndArray;
    }

    /// <summary>Passes over the value under the cursor, however deep.</summary>
    public void Skip() => reader.Skip();

    public readonly int Int()
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                if (reader.TryGetInt32(out int n)) return n;
                throw Fail("not a 32-bit integer");
            case JsonTokenType.String:
                if (int.TryParse(reader.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)) return s;
                throw Fail("not a 32-bit integer");
            default:
                throw Fail("an integer expected");
        }
    }

    public readonly bool Bool() => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        JsonTokenType.Number => Int() != 0,
        JsonTokenType.String when bool.TryParse(reader.GetString(), out bool b) => b,
        _ => throw Fail("true or false expected"),
    };

    public readonly string? String() => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Null => null,
        JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False => Encoding.UTF8.GetString(reader.ValueSpan),
        _ => throw Fail("a string expected"),
    };

    /// <summary>An enumeration from its integer value, or from its name or value as a string.</summary>
    public readonly T Enum<T>() where T : struct, Enum
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            string text = reader.GetString()!;
            if (System.Enum.TryParse(text, ignoreCase: true, out T named)) return named;
            throw Fail($"'{text}' is no {typeof(T).Name}");
        }
        // Every enumeration read here is an int underneath.
        int value = Int();
        return System.Runtime.CompilerServices.Unsafe.As<int, T>(ref value);
    }

    public readonly JsonException Fail(string what) =>
        new($"{what} at byte {reader.TokenStartIndex} of the text", null, null, reader.TokenStartIndex);

    private void Read()
    {
        if (!reader.Read()) throw Fail("the text ends too early");
    }
}
