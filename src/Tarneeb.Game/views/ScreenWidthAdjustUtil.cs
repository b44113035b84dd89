using Tarneeb.Platform;

namespace Tarneeb.Views;

/// <summary>A behaviour on "ScriptEmpty": <see cref="initialize"/> reads the screen width and changes nothing.</summary>
public class ScreenWidthAdjustUtil : Behaviour
{
    public int screenWidth;

    public void initialize() => screenWidth = Screen.Width;
}
