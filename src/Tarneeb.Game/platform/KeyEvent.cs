namespace Tarneeb.Platform;

/// <summary>A key going down or up. Keys are named in lower case: "escape", "space", "return",
/// "backspace", "tab", "left", "right", "up", "down", "control", "shift", "f1".."f12", "a".."z", "0".."9".</summary>
public sealed class KeyEvent(string key, bool down)
{
    public string Key { get; } = key;
    public bool Down { get; } = down;

    /// <summary>The back key (Escape on the desktop).</summary>
    public bool IsBack => Key == InputSystem.BackKey;
}
