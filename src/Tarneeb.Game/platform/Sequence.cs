namespace Tarneeb.Platform;

/// <summary>
/// Tweens, pauses and callbacks on one timeline. Append puts a tween after everything so far; Join
/// starts it together with the last appended one; AppendInterval adds a pause; AppendCallback calls
/// at that point. Within a frame, items play in timeline order, so a callback sees every tween before
/// it finished. Loops restart from the beginning, putting every tween back to its start value.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Item(double at, Tween? tween, Action? callback)
    {
        public readonly double At = at;
        public readonly Tween? Tween = tween;
        public readonly Action? Callback = callback;
        public bool Done;
    }

    private readonly List<Item> items = [];
    private double end;
    private double lastAppendAt;
    private long loop = -1;

    internal Sequence() { }

    public override float Duration => (float)end;

    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        lastAppendAt = end;
        Add(new Item(end, tween, null));
        end += tween.TotalLength;
        return this;
    }

    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        Add(new Item(lastAppendAt, tween, null));
        end = Math.Max(end, lastAppendAt + tween.TotalLength);
        return this;
    }

    /// <summary>Plays a tween at a time from the sequence's start, whatever else is there.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        Adopt(tween);
        Add(new Item(Math.Max(0, at), tween, null));
        end = Math.Max(end, Math.Max(0, at) + tween.TotalLength);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        EnsureUnstarted();
        lastAppendAt = end;
        end += Math.Max(0, seconds);
        return this;
    }

    /// <summary>Adds a pause before everything already in the sequence.</summary>
    public Sequence PrependInterval(float seconds)
    {
        EnsureUnstarted();
        double s = Math.Max(0, seconds);
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            items[i] = new Item(it.At + s, it.Tween, it.Callback);
        }
        end += s;
        lastAppendAt += s;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureUnstarted();
        Add(new Item(end, null, callback));
        return this;
    }

    public Sequence InsertCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureUnstarted();
        Add(new Item(Math.Max(0, at), null, callback));
        end = Math.Max(end, Math.Max(0, at));
        return this;
    }

    private void Add(Item item)
    {
        // Keep timeline order; equal times keep the order they were added in.
        int i = items.Count;
        while (i > 0 && items[i - 1].At > item.At) i--;
        items.Insert(i, item);
    }

    private void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureUnstarted();
        if (ReferenceEquals(tween, this)) throw new InvalidOperationException("A sequence can't hold itself.");
        if (tween.HasBegun || tween.ParentSequence != null || !tween.IsActive)
            throw new InvalidOperationException("Only a fresh tween can go into a sequence: this one has started, ended or is in another sequence.");
        if (tween.Loops < 0) throw new InvalidOperationException("A tween that loops for ever can't go into a sequence.");
        tween.Runner?.Detach(tween);
        tween.ParentSequence = this;
        tween.Runner = Runner;
        tween.Lock();
    }

    internal void SetRunnerDeep(TweenRunner runner)
    {
        foreach (var it in items)
        {
            if (it.Tween == null) continue;
            it.Tween.Runner = runner;
            if (it.Tween is Sequence s) s.SetRunnerDeep(runner);
        }
    }

    internal override bool Advance(double t)
    {
        if (IsKilled) return true;
        if (t < Delay - RoutineScheduler.Tolerance) return false;
        if (!HasBegun)
        {
            HasBegun = true;
            if (Runner != null) SetRunnerDeep(Runner);
        }
        var (l, within, finished) = Locate(t - Delay);
        if (end <= 0) { PlayTo(double.PositiveInfinity); return true; }
        if (loop < 0) loop = 0;
        // A long frame may cross several loops; each plays out fully (callbacks included).
        int guard = 0;
        while (loop < l && guard++ < 10_000)
        {
            PlayTo(end);
            if (IsKilled) return true;
            RewindItems();
            loop++;
        }
        PlayTo(within);
        return finished || IsKilled;
    }

    private void PlayTo(double time)
    {
        foreach (var it in items.ToArray())
        {
            if (IsKilled) return;
            if (it.Done || time < it.At - RoutineScheduler.Tolerance) continue;
            if (it.Tween != null)
            {
                if (it.Tween.IsKilled) { it.Done = true; continue; }
                if (it.Tween.Advance(time - it.At))
                {
                    it.Done = true;
                    it.Tween.Complete();
                }
            }
            else
            {
                it.Done = true;
                var game = Runner?.Game ?? Game.Current;
                try { it.Callback!(); }
                catch (Exception e) when (game != null && game.HandleError(e, "a sequence callback")) { }
            }
        }
    }

    private void RewindItems()
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            items[i].Done = false;
            if (items[i].Tween is { } t)
            {
                t.Rewind();
                if (!t.IsKilled) t.Reopen();
            }
        }
    }

    internal override void Rewind()
    {
        RewindItems();
        loop = -1;
    }

    internal override void OnKilled()
    {
        foreach (var it in items)
            if (it.Tween is { IsActive: true } child && !it.Done) child.Kill();
    }
}
