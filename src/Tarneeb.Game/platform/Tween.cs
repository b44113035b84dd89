namespace Tarneeb.Platform;

/// <summary>
/// A timed change, on its own or inside a <see cref="Sequence"/>. A tween made on its own starts
/// playing at once, on the game's clock; one appended to a sequence plays when the sequence reaches
/// it. OnComplete fires exactly once, when the last loop ends; a killed or replaced tween never completes.
/// </summary>
public abstract class Tween
{
    private Action? onComplete;
    private bool locked;

    internal TweenRunner? Runner;
    internal Sequence? ParentSequence;
    internal double StartTime;

    /// <summary>Seconds of one loop, without the delay.</summary>
    public abstract float Duration { get; }

    public float Delay { get; private set; }

    /// <summary>Number of loops (restart each time); -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public Ease Ease { get; private set; } = Easing.Default;

    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }

    /// <summary>Neither complete nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>Delay plus all loops; infinity for endless loops.</summary>
    public double TotalLength => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    internal bool HasBegun { get; set; }

    internal void SetDelayCore(float seconds)
    {
        EnsureUnstarted();
        Delay = Math.Max(0, seconds);
    }

    internal void SetLoopsCore(int loops)
    {
        EnsureUnstarted();
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
    }

    internal void SetEaseCore(Ease ease) => Ease = ease;

    internal void OnCompleteCore(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        onComplete += action;
    }

    /// <summary>Stops the tween where it is. With complete, it first jumps to its end and fires
    /// OnComplete (not for endless loops, which have no end).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && Loops >= 0)
        {
            Advance(TotalLength + 1.0);
            if (ParentSequence == null) Runner?.Detach(this);
            Complete();
            return;
        }
        IsKilled = true;
        OnKilled();
        if (ParentSequence == null) Runner?.Detach(this);
    }

    internal void Lock() => locked = true;

    /// <summary>A tween in a restarting loop plays again; its callbacks have fired and stay spent.</summary>
    internal void Reopen() => IsComplete = false;

    internal void EnsureUnstarted()
    {
        if (HasBegun || locked)
            throw new InvalidOperationException("A tween can't be changed once it has started or joined a sequence.");
    }

    internal void Complete()
    {
        if (IsComplete || IsKilled) return;
        IsComplete = true;
        var callback = onComplete;
        onComplete = null;
        if (callback == null) return;
        var game = Runner?.Game ?? Game.Current;
        try { callback(); }
        catch (Exception e) when (game != null && game.HandleError(e, "a tween's completion callback")) { }
    }

    /// <summary>Plays to time t (seconds since this tween's own start, delay included). Returns true
    /// once every loop has played.</summary>
    internal abstract bool Advance(double t);

    /// <summary>Back to the state before its first frame, for a restarting loop of a sequence.</summary>
    internal abstract void Rewind();

    internal virtual void OnKilled() { }

    /// <summary>Which loop t falls in and the time within it; loops past the last report the end.</summary>
    protected (long loop, double within, bool finished) Locate(double local)
    {
        double d = Duration;
        if (d <= 0) return (0, 0, true);
        // Within the tolerance before the start counts as the start, not as the end of loop -1.
        if (local < 0) local = 0;
        if (Loops >= 0 && local >= d * Loops - RoutineScheduler.Tolerance) return (Loops - 1, d, true);
        long loop = (long)Math.Floor(local / d);
        double within = local - loop * d;
        return (loop, within, false);
    }
}
