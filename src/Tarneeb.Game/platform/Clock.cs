namespace Tarneeb.Platform;

/// <summary>The running game's clock: the only time game code reads.</summary>
public static class Clock
{
    /// <summary>Seconds since the game began; 0 without a game.</summary>
    public static double Time => Game.Current?.Time ?? 0;

    /// <summary>This frame's duration in seconds.</summary>
    public static float DeltaTime => Game.Current?.DeltaTime ?? 0;

    public static long FrameCount => Game.Current?.FrameCount ?? 0;

    /// <summary>Game seconds per second of frame time (see <see cref="Game.Speed"/>); 1 without a game.</summary>
    public static double Speed => Game.Current?.Speed ?? 1;
}
