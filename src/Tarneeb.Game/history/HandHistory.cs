using System.Globalization;
using Tarneeb.Platform;

namespace Tarneeb.History;

/// <summary>
/// The hands of the running match, kept in a file of their own in the data folder ("hands.dat",
/// written as the preferences are: the same store, so the same safe writes and checks). One string
/// per hand under "hand.N", "hands", the highest N stored, and "match", the identity a new match is
/// given when its first deal clears the file (what the statistics count its hands by), and "winner",
/// the winning team once the match is over. Nothing here is part of the saved match. Reading checks every record; a record that breaks the game's rules sets the file aside
/// (logged), and it and the hands after it are dropped.
/// </summary>
public sealed class HandHistory(IPreferences store)
{
    public const string FILE_NAME = "hands.dat";

    /// <summary>More hands than any match plays; a larger count is damage.</summary>
    public const int MaxHands = 500;

    private const string CountKey = "hands";
    private const string MatchKey = "match";
    private const string WinnerKey = "winner";
    private const string Tag = "Hand history: ";

    /// <summary>The game's history; in memory until the host opens the file.</summary>
    public static HandHistory Current { get => currentSlot.Value; set => currentSlot.Value = value; }
    private static readonly ScopedStatic<HandHistory> currentSlot = new(() => new(new MemoryPreferences()));

    public IPreferences Store => store;

    private static string Key(int n) => "hand." + n.ToString(CultureInfo.InvariantCulture);

    private static string GradesKey(int n) => "grades." + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every hand stored, in order; checked, so a damaged record never reaches the review.</summary>
    public List<HandRecord> Load()
    {
        var hands = new List<HandRecord>();
        int count = store.GetInt(CountKey);
        if (count is < 0 or > MaxHands)
        {
            Damaged($"a count of {count} hands", 0, count);
            return hands;
        }
        for (int n = 1; n <= count; n++)
        {
            if (!store.HasKey(Key(n))) continue;
            var record = HandRecord.FromJson(store.GetString(Key(n)), out string reason);
            if (record == null || record.number != n)
            {
                Damaged($"hand {n}: {(record == null ? reason : "it says it is hand " + record.number)}", n, count);
                break;
            }
            hands.Add(record);
        }
        return hands;
    }

    private void Damaged(string reason, int from, int count)
    {
        Log.Line(Tag + reason);
        if (store is PreferencesStore file) file.SetAside(reason);
        for (int n = Math.Max(1, from); n <= Math.Min(count, MaxHands); n++) Forget(n);
        store.SetInt(CountKey, Math.Max(0, Math.Min(from - 1, MaxHands)));
        store.Save();
    }

    /// <summary>Stores one hand (replacing an earlier version of it) and saves.</summary>
    public void Put(HandRecord record)
    {
        if (record.number is < 1 or > MaxHands)
        {
            Log.Line($"{Tag}hand {record.number} not kept: the history holds hands 1 to {MaxHands}");
            return;
        }
        store.SetString(Key(record.number), record.ToJson());
        if (record.number > store.GetInt(CountKey)) store.SetInt(CountKey, record.number);
        store.Save();
    }

    /// <summary>The identity of the match the file holds; empty when it has none (a file of an older game).</summary>
    public string MatchId => store.GetString(MatchKey);

    /// <summary>The team that won the match the file holds; 0 while it is not over.</summary>
    public int MatchWinner
    {
        get => store.GetInt(WinnerKey) switch { 1 => 1, 2 => 2, _ => 0 };
        set => store.SetInt(WinnerKey, value);
    }

    /// <summary>Gives the file a new match's identity (saved with the next write) and answers it.</summary>
    public string NewMatchId()
    {
        // Not from the game's generator: a seeded game replays its matches, and each must count anew.
        string id = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
        store.SetString(MatchKey, id);
        store.DeleteKey(WinnerKey);
        return id;
    }

    /// <summary>Forgets hands from <paramref name="from"/> on (all of them by default) and saves.</summary>
    public void Clear(int from = 1)
    {
        int count = store.GetInt(CountKey);
        if (count <= 0 || from > count) return;
        for (int n = Math.Max(1, from); n <= Math.Min(count, MaxHands); n++) Forget(n);
        store.SetInt(CountKey, Math.Max(0, from - 1));
        store.Save();
    }

    private void Forget(int n)
    {
        store.DeleteKey(Key(n));
        store.DeleteKey(GradesKey(n));
    }

    /// <summary>Keeps the review's grades of a hand beside it, and saves.</summary>
    public void PutGrades(HandRecord record, IReadOnlyList<HandGrade> grades)
    {
        if (record.number is < 1 or > MaxHands) return;
        store.SetString(GradesKey(record.number), GradesJson.Write(record, grades));
        store.Save();
    }

    /// <summary>The grades kept for this very record, or null when there are none for it.</summary>
    public List<HandGrade>? Grades(HandRecord record)
    {
        string key = GradesKey(record.number);
        if (record.number is < 1 or > MaxHands || !store.HasKey(key)) return null;
        var grades = GradesJson.Read(store.GetString(key), record, out string reason);
        if (grades == null) Log.Line($"{Tag}grades of hand {record.number} not used: {reason}");
        return grades;
    }
}
