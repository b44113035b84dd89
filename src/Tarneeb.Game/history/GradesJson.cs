using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tarneeb.Cards;

namespace Tarneeb.History;

/// <summary>
/// A hand's grades as a small JSON object of our own, kept beside the hand in the history file: the
/// fingerprint of the record they were worked out from, then one array per grade. Grades whose
/// fingerprint is not the record's (the hand was replaced, or the file edited) are not read.
/// </summary>
public static class GradesJson
{
    public const int MaxGrades = 64;

    /// <summary>FNV-1a over the record's JSON text: the same hand played alike gives the same print.</summary>
    public static string Fingerprint(HandRecord record)
    {
        ulong hash = 0xCBF29CE484222325UL;
        foreach (byte b in Encoding.UTF8.GetBytes(record.ToJson()))
        {
            hash ^= b;
            hash *= 0x100000001B3UL;
        }
        return hash.ToString("x16", CultureInfo.InvariantCulture);
    }

    public static string Write(HandRecord record, IReadOnlyList<HandGrade> grades)
    {
        var buffer = new ArrayBufferWriter<byte>(2048);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("of", Fingerprint(record));
            w.WriteStartArray("grades");
            foreach (var g in grades)
            {
                w.WriteStartArray();
                w.WriteStringValue(PlayerPositionHelper.getName(g.seat));
                w.WriteNumberValue((int)g.kind);
                w.WriteNumberValue(g.trick);
                w.WriteStringValue(g.choice);
                w.WriteStringValue(g.best);
                w.WriteNumberValue(Math.Round(g.cost, 3));
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The grades stored for this very record, or null (none, another record's, or damaged: the reason).</summary>
    public static List<HandGrade>? Read(string json, HandRecord record, out string reason)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            if (root.GetProperty("of").GetString() != Fingerprint(record))
            {
                reason = "they are of another hand";
                return null;
            }
            var grades = new List<HandGrade>();
            foreach (var g in root.GetProperty("grades").EnumerateArray())
            {
                if (grades.Count == MaxGrades) throw new FormatException($"more than {MaxGrades} grades");
                if (g.GetArrayLength() != 6) throw new FormatException("a grade is six values");
                var seat = PlayerPositionHelper.getName(PlayerPosition.SOUTH) == g[0].GetString() ? PlayerPosition.SOUTH
                    : PlayerPositionHelper.getName(PlayerPosition.NORTH) == g[0].GetString() ? PlayerPosition.NORTH
                    : throw new FormatException($"\"{g[0].GetString()}\" is not a graded seat");
                int kind = g[1].GetInt32();
                if (kind is < 0 or > (int)GradeKind.Card) throw new FormatException($"grade kind {kind}");
                double cost = g[5].GetDouble();
                if (!double.IsFinite(cost) || cost < 0 || cost > 200) throw new FormatException($"a cost of {cost}");
                grades.Add(new HandGrade(seat, (GradeKind)kind, g[2].GetInt32(), g[3].GetString() ?? "", g[4].GetString() ?? "", cost));
            }
            reason = "";
            return grades;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            reason = e.Message;
            return null;
        }
    }
}
