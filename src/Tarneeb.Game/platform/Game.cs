namespace Tarneeb.Platform;

/// <summary>
/// The engine of one running game: scene, input, routines, tweens and the clock. Time only moves
/// when the host runs a frame with its frame time, so a test's clock is exact. One frame: dispatch
/// input, update behaviours, advance routines, advance tweens, late updates, apply deferred scene removals; the
/// host draws after it.
/// </summary>
public sealed class Game
{
    private int targetFrameRate = -1;
    private bool lastFrameChanged = true;

    public Game(int screenWidth = DesignWidth, int screenHeight = DesignHeight, float dpi = 96f)
    {
        if (screenWidth <= 0 || screenHeight <= 0) throw new ArgumentOutOfRangeException(nameof(screenWidth), "The logical screen must have a size.");
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Dpi = dpi;
        Scene = new Scene(this);
        Input = new InputSystem(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenRunner(this);
    }

    /// <summary>The size the table is laid out for, in logical pixels.</summary>
    public const int DesignWidth = 1280;
    public const int DesignHeight = 720;

    /// <summary>
    /// The game that the static fronts (Scene.Find, Clock, Screen, Input, tweens, routines) reach.
    /// It belongs to the thread that made it current, so simulated tables on several threads each
    /// reach their own; the window's game runs on its one frame thread. Within a test's
    /// <see cref="GameScope"/> it is also that test's: the game a test before it left on the thread is not seen.
    /// </summary>
    public static Game? Current
    {
        get => ReferenceEquals(currentScope, GameScope.Current) ? current : null;
        private set
        {
            current = value;
            currentScope = GameScope.Current;
        }
    }

    [ThreadStatic]
    private static Game? current;

    [ThreadStatic]
    private static GameScope? currentScope;

    public Scene Scene { get; }
    public InputSystem Input { get; }
    public RoutineScheduler Routines { get; }
    public TweenRunner Tweens { get; }

    /// <summary>Seconds since the game began, summed from frame times (times <see cref="Speed"/>).</summary>
    public double Time { get; private set; }

    /// <summary>The duration of the current (or last) frame on the game's clock.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>
    /// How many game seconds pass in a second of frame time: 2 plays every wait, routine and tween
    /// in half the time, in the same order. 1 unless the player chose a faster table.
    /// </summary>
    public double Speed
    {
        get => speed;
        set
        {
            if (!(value > 0) || double.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "The game's speed must be a positive number.");
            speed = value;
        }
    }

    private double speed = 1;

    /// <summary>
    /// Test aid: a further factor on the clock, on top of <see cref="Speed"/>, so that a whole match
    /// can be played through the window in minutes. Unlike <see cref="Speed"/> it also shortens the
    /// reading times. 1 unless a test asks for more.
    /// </summary>
    public double TestClockScale
    {
        get => testClockScale;
        set
        {
            if (!(value > 0) || double.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "The clock's scale must be a positive number.");
            testClockScale = value;
        }
    }

    private double testClockScale = 1;

    public long FrameCount { get; private set; }

    /// <summary>Logical screen size in pixels (the window is scaled to it).</summary>
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>Dots per inch of the screen; 0 when unknown.</summary>
    public float Dpi { get; set; }

    /// <summary>Frames per second the host aims at while anything moves; -1 lets the host choose.</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            if (targetFrameRate == value) return;
            targetFrameRate = value;
            TargetFrameRateChanged?.Invoke(value);
        }
    }

    public event Action<int>? TargetFrameRateChanged;

    /// <summary>When true (tests), an exception in game code stops the frame and reaches the caller;
    /// otherwise it is logged and the game goes on, as a player's game must.</summary>
    public bool RethrowErrors { get; set; }

    public Exception? LastError { get; private set; }

    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Makes this the game the static fronts reach.</summary>
    public void MakeCurrent() => Current = this;

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The logical screen must have a size.");
        if (width == ScreenWidth && height == ScreenHeight) return;
        ScreenWidth = width;
        ScreenHeight = height;
        Scene.MarkDirty();
    }

    /// <summary>Runs one frame of the given duration in seconds of frame time (negative counts as 0).</summary>
    public void Frame(double seconds)
    {
        if (double.IsNaN(seconds) || seconds < 0) seconds = 0;
        seconds *= speed * testClockScale;
        Time += seconds;
        DeltaTime = (float)seconds;
        FrameCount++;
        Scene.InFrame = true;
        try
        {
            while (posted.TryDequeue(out var work))
            {
                try { work(); }
                catch (Exception e) when (HandleError(e, "work posted to the frame")) { }
            }
            Input.Dispatch();
            Scene.UpdateBehaviours();
            Routines.Advance();
            Tweens.Advance();
            Scene.LateUpdateBehaviours();
        }
        finally
        {
            Scene.InFrame = false;
            Scene.FlushDestroyed();
            while (afterFrame.Count > 0) afterFrame.Dequeue()();
            lastFrameChanged = Scene.Dirty;
        }
    }

    private readonly Queue<Action> afterFrame = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> posted = new();

    /// <summary>From any thread: runs the action at the start of the next frame, which it asks for at once.</summary>
    public void Post(Action action) => posted.Enqueue(action);

    /// <summary>Runs the action once the running frame is over (its removals applied), or now between
    /// frames: for work that takes the scene down and builds it again.</summary>
    public void BetweenFrames(Action action)
    {
        if (Scene.InFrame) afterFrame.Enqueue(action);
        else action();
    }

    /// <summary>Anything to show or do: a visible change not yet drawn, a behaviour to start, a tween
    /// playing, input waiting, or a routine due now. While false the host may rest until <see cref="TimeUntilNextDue"/>.</summary>
    public bool IsDirty => Scene.Dirty || Scene.StartsPending || Tweens.IsBusy || Input.HasPending || !posted.IsEmpty || TimeUntilNextDue() <= 0;

    /// <summary>Seconds of frame time until a frame is needed: 0 while tweens play or input waits;
    /// else until the next routine is due; infinity when nothing is scheduled.</summary>
    public double TimeUntilNextDue()
    {
        if (Tweens.IsBusy || Input.HasPending || !posted.IsEmpty) return 0;
        return Routines.TimeUntilNextDue(lastFrameChanged) / (speed * testClockScale);
    }

    /// <summary>Logs a failure of game code; answers whether to carry on (false rethrows).</summary>
    internal bool HandleError(Exception e, string where)
    {
        LastError = e;
        Log.Line($"Error in {where}: {e.GetType().Name}: {e.Message}");
        return !RethrowErrors;
    }
}
