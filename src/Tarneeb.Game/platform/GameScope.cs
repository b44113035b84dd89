using System.Runtime.CompilerServices;

namespace Tarneeb.Platform;

/// <summary>
/// A running game of its own for a test: while a scope is entered, every <see cref="ScopedStatic{T}"/>
/// (the table's class-level names, the services, the preferences in use, the log's listeners) reads
/// and writes the scope's own value, made fresh on first use. The scope follows the code that entered
/// it, into routines, awaits and the worker threads it starts; other code sees its own scope or, with
/// none (the running program), the process-wide values. Entering where a scope is current joins it:
/// one test and all its fixtures share one game, as they shared the process before; the scope ends
/// when the last who entered it leaves.
/// </summary>
public sealed class GameScope : IDisposable
{
    private static readonly AsyncLocal<GameScope?> current = new();

    // While no scope was ever entered (the program), reads skip the async-local look-up.
    internal static volatile bool anyEntered;

    private static int slots;

    // One box a slot, made on the slot's first use in this scope; read without a lock.
    private volatile object?[] boxes = new object?[64];
    private readonly object gate = new();
    private int entered = 1;

    private GameScope()
    {
    }

    internal static GameScope? Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => anyEntered ? current.Value : null;
    }

    /// <summary>Enters a new scope for the calling code until the result is disposed.</summary>
    public static GameScope Enter()
    {
        anyEntered = true;
        var scope = current.Value;
        if (scope != null)
        {
            scope.entered++;
            return scope;
        }
        scope = new GameScope();
        current.Value = scope;
        return scope;
    }

    internal static int NewSlot() => Interlocked.Increment(ref slots) - 1;

    /// <summary>The slot's box in this scope; null before its first use here.</summary>
    internal StrongBox<T>? Find<T>(int slot)
    {
        var all = boxes;
        return slot < all.Length ? all[slot] as StrongBox<T> : null;
    }

    /// <summary>Gives the slot its box holding <paramref name="value"/>; when another thread gave it one first, that one (set to the value when <paramref name="replace"/>).</summary>
    internal StrongBox<T> Add<T>(int slot, T value, bool replace)
    {
        lock (gate)
        {
            var all = boxes;
            if (slot < all.Length && all[slot] is StrongBox<T> box)
            {
                if (replace) box.Value = value;
                return box;
            }
            if (slot >= all.Length)
            {
                var grown = new object?[Math.Max(slot + 1, all.Length * 2)];
                all.CopyTo(grown, 0);
                all = grown;
            }
            box = new StrongBox<T>(value);
            all[slot] = box;
            boxes = all;
            return box;
        }
    }

    /// <summary>Leaves the scope once for each <see cref="Enter"/>.</summary>
    public void Dispose()
    {
        if (--entered == 0 && ReferenceEquals(current.Value, this)) current.Value = null;
    }
}
