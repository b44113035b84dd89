using System.Collections;

namespace Tarneeb.Platform;

/// <summary>A running timed routine: a C# iterator advanced by the frame loop.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private readonly RoutineScheduler scheduler;

    internal Routine(RoutineScheduler scheduler, Behaviour owner, IEnumerator body)
    {
        this.scheduler = scheduler;
        Owner = owner;
        stack.Push(body);
    }

    public Behaviour Owner { get; }

    /// <summary>False once it has ended, been stopped, failed, or its view object was destroyed.</summary>
    public bool IsRunning { get; private set; } = true;

    // What it waits for; exactly one kind is set while it waits.
    internal double DueTime = double.NaN;
    internal Func<bool>? Until;
    internal Routine? Awaited;
    internal long YieldFrame;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        stack.Clear();
        scheduler.Removed(this);
    }

    /// <summary>Runs until the next wait (or the end). Returns false when the routine is over.</summary>
    internal bool Step(double now, long frame)
    {
        DueTime = double.NaN;
        Until = null;
        Awaited = null;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            YieldFrame = frame;
            switch (top.Current)
            {
                case null:
                    DueTime = now; // next frame
                    return true;
                case WaitForSeconds w:
                    DueTime = now + Math.Max(0, w.Seconds);
                    return true;
                case WaitUntil u:
                    Until = u.Condition;
                    return true;
                case Routine r:
                    if (!r.IsRunning) continue;
                    Awaited = r;
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    // Any other value waits one frame, as a bare yield would.
                    DueTime = now;
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }

    internal void Finish() => IsRunning = false;
}
