using System.Runtime.CompilerServices;

namespace Tarneeb.Platform;

/// <summary>
/// One piece of the game's class-level state: one process-wide value, and a value of its own in each
/// <see cref="GameScope"/>. The initial value is made for the process at once (as a static field's
/// initializer would be) and for a scope on its first use there.
/// </summary>
public sealed class ScopedStatic<T>
{
    private readonly Func<T> initial;
    private readonly int slot = GameScope.NewSlot();
    private T process;

    public ScopedStatic(Func<T> initial)
    {
        this.initial = initial;
        process = initial();
    }

    // Read on the engine's hot paths: while no scope was ever entered (the program) the read is one
    // flag and one field, inlined into the caller; the scope's look-up stays out of line.
    public T Value
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => GameScope.anyEntered ? scoped() : process;
        set
        {
            var scope = GameScope.Current;
            if (scope == null) process = value;
            else if (scope.Find<T>(slot) is { } box) box.Value = value;
            else scope.Add(slot, value, replace: true);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private T scoped()
    {
        var scope = GameScope.Current;
        if (scope == null) return process;
        // Made outside the scope's lock: an initial value may read other scoped values.
        return (scope.Find<T>(slot) ?? scope.Add(slot, initial(), replace: false)).Value!;
    }
}
