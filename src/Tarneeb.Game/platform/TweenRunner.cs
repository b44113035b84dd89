namespace Tarneeb.Platform;

/// <summary>Plays the tweens of one game on its clock and keeps which tween owns which property.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> roots = [];
    private readonly Dictionary<(object target, TweenProperty property), PropertyTween> owners = [];

    internal TweenRunner(Game game) => Game = game;

    internal Game Game { get; }

    /// <summary>Tweens and sequences playing on their own (not counting those inside sequences).</summary>
    public int Count => roots.Count;

    public bool IsBusy => roots.Count > 0;

    internal T Add<T>(T tween) where T : Tween
    {
        tween.Runner = this;
        tween.StartTime = Game.Time;
        roots.Add(tween);
        Game.Scene.MarkDirty();
        return tween;
    }

    internal void Detach(Tween tween) => roots.Remove(tween);

    internal void Claim(PropertyTween tween)
    {
        var key = (tween.Target, tween.Property);
        if (owners.TryGetValue(key, out var old) && !ReferenceEquals(old, tween) && old.IsActive)
            old.Replace();
        owners[key] = tween;
    }

    internal void Release(PropertyTween tween)
    {
        var key = (tween.Target, tween.Property);
        if (owners.TryGetValue(key, out var current) && ReferenceEquals(current, tween)) owners.Remove(key);
    }

    internal void Advance()
    {
        if (roots.Count == 0) return;
        double now = Game.Time;
        var snapshot = roots.ToArray();
        // Tweens that begin this frame take their property over before anything plays, so the
        // tween they replace doesn't get to finish in this same frame.
        foreach (var t in snapshot)
            if (t is PropertyTween { HasBegun: false } p && now - p.StartTime >= p.Delay - RoutineScheduler.Tolerance)
                p.Begin();
        foreach (var t in snapshot)
        {
            if (!t.IsActive)
            {
                roots.Remove(t);
                continue;
            }
            bool done;
            try { done = t.Advance(now - t.StartTime); }
            catch (Exception e) when (Game.HandleError(e, "a tween"))
            {
                t.Kill();
                done = true;
            }
            if (done)
            {
                roots.Remove(t);
                t.Complete();
            }
        }
        Game.Scene.MarkDirty();
    }

    /// <summary>Kills every tween (none completes).</summary>
    public void KillAll()
    {
        foreach (var t in roots.ToArray()) t.Kill();
        roots.Clear();
        owners.Clear();
    }
}
