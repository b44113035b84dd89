using Tarneeb.Platform;

namespace Tarneeb.Shell;

/// <summary>
/// Marks a panel or dialog whose controls the keyboard can reach: while it is open, its views that
/// take presses are its controls, in reading order (<see cref="KeyboardFocus"/>). Rows added to a panel
/// later are reached the same way, with nothing to declare.
/// </summary>
public class FocusGroup : Behaviour
{
    /// <summary>The control that has the focus when the group opens (its name); the first control when empty.</summary>
    public string first = "";

    /// <summary>Keys the panel's own behaviour takes (the hand review's arrows and Space): they never
    /// move or press the focus there, which then moves by Tab alone.</summary>
    public string[] ownKeys = [];
}
