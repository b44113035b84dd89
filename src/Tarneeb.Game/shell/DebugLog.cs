using Tarneeb.Platform;

namespace Tarneeb.Shell;

/// <summary>The on-screen log "debugtext", newest line first. Off unless the game was started with
/// the debug switch.</summary>
public static class DebugLog
{
    public const string LABEL = "debugtext";

    // The label never grows past this: the oldest lines fall off.
    public const int MaxChars = 4000;

    public static bool debugEnabled { get => debugEnabledSlot.Value; set => debugEnabledSlot.Value = value; }
    private static readonly ScopedStatic<bool> debugEnabledSlot = new(() => default);

    public static void Log(string tval)
    {
        if (!debugEnabled) return;
        Prepend(tval + "\n ");
    }

    public static void Log(string tval, bool shouldLog)
    {
        if (!debugEnabled || !shouldLog) return;
        Prepend(tval + "           ");
    }

    private static void Prepend(string head)
    {
        var label = Scene.Find(LABEL)?.AddText();
        if (label == null) return;
        string text = head + label.Text;
        label.Text = text.Length > MaxChars ? text[..MaxChars] : text;
    }
}
