using System.Numerics;

namespace Tarneeb.Platform;

/// <summary>
/// A tween of one property of one target, from the value it has when the tween starts (after its
/// delay) to a fixed end value. When it starts it takes the property over: a tween of the same
/// property of the same target that is still running stops, without completing.
/// </summary>
public sealed class PropertyTween : Tween
{
    private readonly Func<Vector4> get;
    private readonly Action<Vector4> set;
    private readonly Vector4 to;
    private readonly float duration;
    private Vector4 from;

    internal PropertyTween(ViewObject owner, object target, TweenProperty property, float duration,
        Func<Vector4> get, Action<Vector4> set, Vector4 to)
    {
        Owner = owner;
        Target = target;
        Property = property;
        this.duration = Math.Max(0, duration);
        this.get = get;
        this.set = set;
        this.to = to;
    }

    public ViewObject Owner { get; }

    /// <summary>The view object, image or label that the tween drives.</summary>
    public object Target { get; }

    public TweenProperty Property { get; }

    public override float Duration => duration;

    /// <summary>Set when a newer tween of the same property took over.</summary>
    public bool IsReplaced { get; private set; }

    internal override bool Advance(double t)
    {
        if (Owner.IsDestroyed) Kill();
        if (IsKilled) return true;
        if (t < Delay - RoutineScheduler.Tolerance) return false;
        Begin();
        var (_, within, finished) = Locate(t - Delay);
        if (finished)
        {
            set(to);
            Release();
            return true;
        }
        float p = (float)(within / duration);
        set(Vector4.Lerp(from, to, Easing.Apply(Ease, p)));
        return false;
    }

    /// <summary>Reads the start value and takes the property over (once).</summary>
    internal void Begin()
    {
        if (HasBegun || IsKilled) return;
        HasBegun = true;
        from = get();
        Runner?.Claim(this);
    }

    internal override void Rewind()
    {
        if (!HasBegun || IsKilled || Owner.IsDestroyed) return;
        set(from);
        // Restarting plays from the first start value again, and claims the property anew.
        Runner?.Claim(this);
    }

    /// <summary>Stops for good; a sequence holding it plays on without it.</summary>
    internal void Replace()
    {
        IsReplaced = true;
        Kill();
    }

    internal override void OnKilled() => Release();

    private void Release() => Runner?.Release(this);
}
