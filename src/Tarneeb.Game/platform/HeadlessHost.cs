using System.Numerics;

namespace Tarneeb.Platform;

/// <summary>
/// A host without a window, for tests and the simulator: the test moves the clock, scripts the
/// pointer and keys through the same input path as the mouse, and reads the scene. Errors in game
/// code reach the test.
/// </summary>
public sealed class HeadlessHost : Host
{
    public HeadlessHost(int screenWidth = Game.DesignWidth, int screenHeight = Game.DesignHeight, float dpi = 96f)
        : base(new Game(screenWidth, screenHeight, dpi) { RethrowErrors = true })
    {
    }

    /// <summary>The frame time the helpers use between scripted events.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60.0;

    protected override void Draw() { }

    /// <summary>One frame of exactly this many seconds.</summary>
    public void Step(double seconds) => RunFrame(seconds);

    /// <summary>Frames of <see cref="FrameSeconds"/> (the last one shorter) until this much time has passed.</summary>
    public void Run(double seconds)
    {
        double left = seconds;
        while (left > RoutineScheduler.Tolerance)
        {
            double dt = Math.Min(FrameSeconds, left);
            RunFrame(dt);
            left -= dt;
        }
    }

    /// <summary>Frames of <see cref="FrameSeconds"/> until the condition holds (checked before each
    /// frame) or the timeout passes. Answers whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 60)
    {
        double end = Game.Time + timeoutSeconds;
        while (!condition())
        {
            if (Game.Time >= end - RoutineScheduler.Tolerance) return false;
            RunFrame(Math.Min(FrameSeconds, end - Game.Time));
        }
        return true;
    }

    /// <summary>Jumps the clock straight to the next moment something is due (one frame time while
    /// tweens play), at most maxSeconds. Answers the time stepped; 0 when nothing is scheduled.</summary>
    public double JumpToNextDue(double maxSeconds = double.PositiveInfinity)
    {
        double due = Game.TimeUntilNextDue();
        if (double.IsPositiveInfinity(due) && double.IsPositiveInfinity(maxSeconds)) return 0;
        double dt = due <= 0 ? FrameSeconds : Math.Min(due, maxSeconds);
        RunFrame(dt);
        return dt;
    }

    /// <summary>The middle of a view's drawn rectangle, in logical pixels.</summary>
    public static Vector2 CentreOf(ViewObject view)
    {
        var c = view.GetWorldCorners();
        return new Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
    }

    /// <summary>Press and release at a point, a frame apart, then one more frame.</summary>
    public void Tap(Vector2 point)
    {
        Input.PointerDown(point);
        RunFrame(FrameSeconds);
        Input.PointerUp(point);
        RunFrame(FrameSeconds);
    }

    public void Tap(ViewObject view) => Tap(CentreOf(view));

    /// <summary>Press at a point, move to another in even steps (one frame each), release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int moves = 5)
    {
        moves = Math.Max(1, moves);
        Input.PointerDown(from);
        RunFrame(FrameSeconds);
        for (int i = 1; i <= moves; i++)
        {
            Input.PointerMove(Vector2.Lerp(from, to, i / (float)moves));
            RunFrame(FrameSeconds);
        }
        Input.PointerUp(to);
        RunFrame(FrameSeconds);
    }

    /// <summary>Drags a view from its centre by an offset.</summary>
    public void Drag(ViewObject view, Vector2 by, int moves = 5)
    {
        var from = CentreOf(view);
        Drag(from, from + by, moves);
    }

    /// <summary>Key down, a frame, key up, a frame.</summary>
    public void PressKey(string key)
    {
        Input.KeyDown(key);
        RunFrame(FrameSeconds);
        Input.KeyUp(key);
        RunFrame(FrameSeconds);
    }
}
