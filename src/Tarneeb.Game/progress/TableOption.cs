using Tarneeb.Platform;

namespace Tarneeb.Progress;

/// <summary>
/// One of the player's table options: an integer under its own preferences key, one of a few
/// choices. The key is written only when the player picks a choice other than the current one, so
/// a player who never changes it keeps a preferences file without it and reads the default.
/// </summary>
public sealed class TableOption(string key, string name, string caption, int defaultValue, params (int value, string caption)[] choices)
{
    /// <summary>The preferences key.</summary>
    public string key { get; } = key;

    /// <summary>The view name of its settings row.</summary>
    public string name { get; } = name;

    /// <summary>The row's caption, in English (the panel translates it).</summary>
    public string caption { get; } = caption;

    public int defaultValue { get; } = defaultValue;

    /// <summary>The choices in the order shown; none for an on/off switch (0 off, 1 on).</summary>
    public IReadOnlyList<(int value, string caption)> choices { get; } = choices;

    public bool isSwitch => choices.Count == 0;

    /// <summary>The stored choice; the default when none is stored or the stored one is not a choice.</summary>
    public int value
    {
        get
        {
            if (!PlayerPrefs.HasKey(key)) return defaultValue;
            int v = PlayerPrefs.GetInt(key, defaultValue);
            return IsChoice(v) ? v : defaultValue;
        }
    }

    /// <summary>Stores the choice and saves; answers whether it changed anything (the current choice writes nothing).</summary>
    public bool set(int v)
    {
        if (!IsChoice(v)) throw new ArgumentOutOfRangeException(nameof(v), $"{v} is not a choice of {key}");
        if (v == value) return false;
        PlayerPrefs.SetInt(key, v);
        PlayerPrefs.Save();
        return true;
    }

    private bool IsChoice(int v) => isSwitch ? v is 0 or 1 : choices.Any(c => c.value == v);
}
