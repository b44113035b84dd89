/*
 * Turns an achievement record into compact JSON text and back, keeping no state between calls.
 * Writing goes through the record once, nesting each achievement's object inside the list. Reading
 * moves one cursor forward through the text, handing it by reference to a helper for each list
 * entry, so both methods advance the same position. Nulls survive the round trip: a null list or
 * entry is written as null and read back as null.
 */
using System.Text.Json;
using Tarneeb.Platform;

namespace Tarneeb.Progress;

/// <summary>
/// The achievement record's text: <c>{"gameType":…,"mode":…,"achievements":[{"id":…,"description":…,"target":…,"achieved":…}]}</c>,
/// compact, members in this order. Reading starts from a new record and fills its list; a missing
/// member keeps its default, unknown members are passed over, anything malformed throws <see cref="JsonException"/>.
/// </summary>
public static class AchievementRecordJson
{
    public static string write(AchievementData data)
    {
        var w = new JsonText(512);
        w.BeginObject().Member("gameType", data.gameType).Member("mode", data.mode).Name("achievements");
        if (data.achievements == null) w.Null();
        else
        {
            w.BeginArray();
            foreach (var a in data.achievements)
            {
                if (a == null) w.Null();
                else
                    w.BeginObject().Member("id", a.id).Member("description", a.description)
                        .Member("target", a.target).Member("achieved", a.achieved).EndObject();
            }
            w.EndArray();
        }
        return w.EndObject().ToString();
    }

    public static AchievementData? read(string text, int maxDepth)
    {
        var j = new JsonCursor(text, maxDepth);
        // With no object to open, the result is null instead of an empty record, so callers must
        // allow for it.
        if (!j.BeginObject())
        {
            j.End();
            return null;
        }
        var data = new AchievementData();
        while (j.NextMember(out string name))
        {
            switch (name)
            {
                case "gametype": data.gameType = j.String()!; break;
                case "mode": data.mode = j.String()!; break;
                case "achievements":
                    if (!j.BeginArray()) data.achievements = null!;
                    else
                    {
                        // A repeated list member appends: arrays of four and two entries add six.
                        // After a null one, a new list starts.
                        data.achievements ??= new List<Achievement>();
                        while (j.NextItem()) data.achievements.Add(achievement(ref j)!);
                    }
                    break;
                default: j.Skip(); break;
            }
        }
        j.End();
        return data;
    }

    private static Achievement? achievement(ref JsonCursor j)
    {
        if (!j.BeginObject()) return null;
        // Locals gather the values because the constructor takes all four together, so member
        // order is free. A repeated member's last value wins; an absent id stays null, an absent
        // target 0.
        string? id = null, description = null;
        int target = 0, achieved = 0;
        while (j.NextMember(out string name))
        {
            switch (name)
            {
                case "id": id = j.String(); break;
                case "description": description = j.String(); break;
                case "target": target = j.Int(); break;
                case "achieved": achieved = j.Int(); break;
                default: j.Skip(); break;
            }
        }
        return new Achievement(id!, description!, target, achieved);
    }
}
