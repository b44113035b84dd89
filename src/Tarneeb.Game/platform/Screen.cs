namespace Tarneeb.Platform;

/// <summary>The logical screen of the running game (the design size when no game runs).</summary>
public static class Screen
{
    public static int Width => Game.Current?.ScreenWidth ?? Game.DesignWidth;
    public static int Height => Game.Current?.ScreenHeight ?? Game.DesignHeight;

    /// <summary>Dots per inch; 0 when the screen doesn't say.</summary>
    public static float Dpi => Game.Current?.Dpi ?? 96f;
}
