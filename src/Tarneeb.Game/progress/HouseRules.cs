using System.Globalization;
using Tarneeb.Engine;
using Tarneeb.Platform;

namespace Tarneeb.Progress;

/// <summary>
/// The two rules tables differ on: who leads the first trick (the first caller, as the game plays,
/// or the winning bidder) and the target (41, as the game plays, or 31 or 61; the match ends once a
/// total passes the target less one). The settings choose them for the next new match; a match keeps
/// the rules it began with. A match under other rules than the game's own has them under
/// <see cref="MATCH_KEY"/>, beside the saved match (whose text stays as it is); no key is written
/// while nothing is changed.
/// </summary>
public sealed record HouseRules(bool bidderLeads, int target)
{
    public const string FIRST_LEAD_KEY = "TarneebFirstLead";
    public const string TARGET_KEY = "TarneebTarget";
    public const string MATCH_KEY = "TarneebMatchRules";

    public const int FIRST_CALLER = 0;
    public const int WINNING_BIDDER = 1;

    public static readonly int[] Targets = [31, 41, 61];

    public const string NOTE_ROW = "houserulesnextmatch";

    public static readonly TableOption FirstLead = new(FIRST_LEAD_KEY, "firstleadrow", "First trick led by", FIRST_CALLER,
        (FIRST_CALLER, "First caller"), (WINNING_BIDDER, "Winning bidder"));

    public static readonly TableOption Target = new(TARGET_KEY, "targetrow", "Target", 41,
        Targets.Select(t => (t, t.ToString(CultureInfo.InvariantCulture))).ToArray());

    /// <summary>The rules as the game plays them.</summary>
    public static readonly HouseRules Standard = new(false, 41);

    /// <summary>The rules of the running match.</summary>
    public static HouseRules running { get => runningSlot.Value; set => runningSlot.Value = value; }
    private static readonly ScopedStatic<HouseRules> runningSlot = new(() => Standard);

    public bool isStandard => this == Standard;

    /// <summary>What the settings choose for the next new match.</summary>
    public static HouseRules Chosen() => new(FirstLead.value == WINNING_BIDDER, Target.value);

    /// <summary>The choice stored under a rule's key (its default when none is stored).</summary>
    public static int choice(string key) => (key == TARGET_KEY ? Target : FirstLead).value;

    /// <summary>Stores a choice and saves; the current choice writes nothing.</summary>
    public static bool choose(string key, int value) => (key == TARGET_KEY ? Target : FirstLead).set(value);

    /// <summary>The rules kept beside the saved match; the game's own when none are kept or they cannot be read.</summary>
    public static HouseRules OfSavedMatch() => decode(PlayerPrefs.GetString(MATCH_KEY)) ?? Standard;

    public string encode() =>
        string.Create(CultureInfo.InvariantCulture, $"lead={(bidderLeads ? "bidder" : "caller")};target={target}");

    public static HouseRules? decode(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 64) return null;
        bool? bidder = null;
        int? target = null;
        foreach (var part in text.Split(';'))
        {
            var kv = part.Split('=', 2);
            if (kv.Length != 2) return null;
            if (kv[0] == "lead" && kv[1] is "bidder" or "caller") bidder = kv[1] == "bidder";
            else if (kv[0] == "target" && int.TryParse(kv[1], NumberStyles.None, CultureInfo.InvariantCulture, out int t) && Targets.Contains(t)) target = t;
            else return null;
        }
        return bidder != null && target != null ? new HouseRules(bidder.Value, target.Value) : null;
    }

    /// <summary>
    /// A new match of the table takes the chosen rules and keeps them beside its saved match (saved
    /// with its first deal); a resumed one plays on under the rules kept for it.
    /// </summary>
    public static void prepare(WhistMatchState match)
    {
        HouseRules rules;
        if (match.gamePlayed == 0)
        {
            rules = Chosen();
            if (!rules.isStandard) PlayerPrefs.SetString(MATCH_KEY, rules.encode());
            else if (PlayerPrefs.HasKey(MATCH_KEY)) PlayerPrefs.DeleteKey(MATCH_KEY);
            match.gameTarget = rules.target;
        }
        else
        {
            rules = OfSavedMatch();
        }
        rules.applyTo(match);
        running = rules;
        if (!rules.isStandard) Log.Line($"House rules of this match: {rules.encode()}");
    }

    public void applyTo(WhistMatchState match)
    {
        match.endAbove = target - 1;
        match.bidderLeadsFirstTrick = bidderLeads;
        if (match.latestCallbreakGame != null) match.latestCallbreakGame.bidderLeads = bidderLeads;
    }

    /// <summary>The rules for the help panel, a line each (translated line by line); empty for the game's own.</summary>
    public string describe()
    {
        if (isStandard) return "";
        var lines = new List<string>(3) { "House rules of this match:" };
        if (target != Standard.target) lines.Add("Target " + Num(target) + ": the match ends when a team passes " + Num(target - 1));
        if (bidderLeads) lines.Add("The winning bidder leads the first trick");
        return string.Join("\n", lines);
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
