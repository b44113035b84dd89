namespace Tarneeb.Desktop;

/// <summary>What the command line asked of one run of the window.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public int? Seed { get; init; }

    /// <summary>A deal number: a new match starts whose first hand is that deal.</summary>
    public long? Deal { get; init; }
    /// <summary>The language to start in and keep (a locale index of the settings' control); null for the one kept.</summary>
    public int? Language { get; init; }

    /// <summary>The window's size at start; null for the size the player left it at (1280x720 the first time).</summary>
    public (int w, int h)? Window { get; init; }

    /// <summary>Start in full screen; when not asked for, the window starts as the player left it.</summary>
    public bool Fullscreen { get; init; }
    public string? LayoutDump { get; init; }
    public bool ScreenshotOnKey { get; init; }
    public string? Trace { get; init; }

    /// <summary>Show the window test scene even when the table is there.</summary>
    public bool TestScene { get; init; }

    /// <summary>Test aid: every frame drawn in part is compared with the same frame drawn whole.</summary>
    public bool CheckRedraw { get; init; }

    /// <summary>Test aid: the hand pilot plays SOUTH.</summary>
    public bool Pilot { get; init; }

    /// <summary>Test aid: the game's clock runs this many times faster, on top of the game speed.</summary>
    public double ClockScale { get; init; } = 1;

    /// <summary>The developer's debug aids are on (GamePlay.IS_DEBUG).</summary>
    public bool Debug { get; init; }

    /// <summary>Frames to run for the window benchmark; 0 for a normal run.</summary>
    public int BenchFrames { get; init; }
}
