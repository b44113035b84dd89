namespace Tarneeb.Platform;

/// <summary>
/// Typed text for a field that has the keyboard. While a field captures, the host sends every key
/// here instead of to the game's key events, so typing a path never plays a card: characters as
/// they are, Return as '\n', Backspace as '\b', Escape as '\u001b'. The field takes them in its
/// frame update. Only one field captures at a time.
/// </summary>
public static class TextInput
{
    public const char Submit = '\n';
    public const char Erase = '\b';
    public const char Cancel = '\u001b';

    // Enough for a pasted path; anything beyond is dropped rather than held.
    private const int MaxQueued = 4096;

    private static Queue<char> typed => typedSlot.Value;
    private static readonly ScopedStatic<Queue<char>> typedSlot = new(() => new());
    private static object? owner { get => ownerSlot.Value; set => ownerSlot.Value = value; }
    private static readonly ScopedStatic<object?> ownerSlot = new(() => default);

    /// <summary>A field has the keyboard.</summary>
    public static bool IsCapturing => owner != null;

    /// <summary>Gives the keyboard to a field (anything typed before is forgotten); a field that had it loses it.</summary>
    public static void Capture(object field)
    {
        owner = field ?? throw new ArgumentNullException(nameof(field));
        typed.Clear();
    }

    /// <summary>Gives the keyboard back to the game, if this field has it.</summary>
    public static void Release(object field)
    {
        if (ReferenceEquals(owner, field)) ReleaseAll();
    }

    public static void ReleaseAll()
    {
        owner = null;
        typed.Clear();
    }

    public static bool HasKeyboard(object field) => ReferenceEquals(owner, field);

    /// <summary>The host reports a typed character; ignored when no field captures.</summary>
    public static void Type(char c)
    {
        if (owner == null || typed.Count >= MaxQueued) return;
        typed.Enqueue(c);
        Scene.Current?.MarkDirty();
    }

    /// <summary>The next typed character for the field that has the keyboard.</summary>
    public static bool TryTake(object field, out char c)
    {
        c = '\0';
        if (!ReferenceEquals(owner, field) || typed.Count == 0) return false;
        c = typed.Dequeue();
        return true;
    }
}
