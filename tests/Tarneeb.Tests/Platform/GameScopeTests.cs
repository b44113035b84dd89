/*
 * Checks that static values held in a GameScope stay separate from the process-wide ones. A scope
 * follows the execution context, so threads, pool tasks and awaits started inside it see its
 * values, while code run through Outside sees those of the process. Nested entries share one
 * scope, which ends when the last of them is disposed. The same separation is checked for
 * preferences, the current game, the random seed and the log's listeners.
 */
using Tarneeb.Platform;
using Tarneeb.Table;

namespace Tarneeb.Tests.Platform;

public sealed class GameScopeTests
{
    // A thread that does not inherit the caller's scope, as code outside any test's game runs.
    private static T Outside<T>(Func<T> read)
    {
        T result = default!;
        // A new thread normally inherits the caller's execution context, and the scope with it.
        // Suppressing the flow while the thread starts prevents that; disposing restores it on
        // this same thread.
        using (ExecutionContext.SuppressFlow())
        {
            var thread = new Thread(() => result = read());
            thread.Start();
            // Joining makes sure the result is written before it is returned.
            thread.Join();
        }
        return result;
    }

    [Fact]
    public void AScopeHasValuesOfItsOwnMadeFreshAndTheProcessKeepsItsValue()
    {
        int made = 0;
        // The factory puts its own call number in the list, so the contents tell which call made
        // it.
        var slot = new ScopedStatic<List<int>>(() => [++made]);
        slot.Value.Add(10);
        using (GameScope.Enter())
        {
            // The first read inside the scope runs the factory a second time instead of copying
            // the [1, 10] outside.
            Assert.Equal([2], slot.Value);
            slot.Value.Add(20);
            slot.Value = [30];
            Assert.Equal([30], slot.Value);
            Assert.Equal([1, 10], Outside(() => slot.Value));
        }
        Assert.Equal([1, 10], slot.Value);
        // Neither assigning [30] nor reading from outside ran the factory again.
        Assert.Equal(2, made);
    }

    [Fact]
    public async Task WorkStartedInAScopeSeesItsGameOnOtherThreadsAndAfterAwaits()
    {
        using var scope = GameScope.Enter();
        var mine = new MemoryPreferences();
        PlayerPrefs.Store = mine;
        GamePlay.IS_DEBUG = true;

        IPreferences? onThread = null;
        var thread = new Thread(() => onThread = PlayerPrefs.Store);
        // Started without suppressing the flow, unlike in Outside, so the scope travels along.
        thread.Start();
        thread.Join();
        var (onPool, debugOnPool) = await Task.Run(() => (PlayerPrefs.Store, GamePlay.IS_DEBUG));
        await Task.Yield();

        Assert.Same(mine, onThread);
        Assert.Same(mine, onPool);
        Assert.True(debugOnPool);
        Assert.Same(mine, PlayerPrefs.Store);
        Assert.NotSame(mine, Outside(() => PlayerPrefs.Store));
        Assert.False(Outside(() => GamePlay.IS_DEBUG));
    }

    [Fact]
    public void EnteringWithinAScopeJoinsItUntilTheLastLeaves()
    {
        var slot = new ScopedStatic<int>(() => 0);
        var outer = GameScope.Enter();
        slot.Value = 5;
        var inner = GameScope.Enter();
        // Both entries return the same object, so each Enter needs its own Dispose; the first only
        // lowers the count.
        Assert.Same(outer, inner);
        Assert.Equal(5, slot.Value);
        inner.Dispose();
        Assert.Equal(5, slot.Value);
        outer.Dispose();
        Assert.Equal(0, slot.Value);
        // The 5 went with the ended scope, and a new scope starts from the factory's value.
        using (GameScope.Enter()) Assert.Equal(0, slot.Value);
    }

    [Fact]
    public void AGameOrASeedThatATestLeftOnItsThreadIsNotSeenInTheNextTestsScope()
    {
        var left = new Game();
        using (GameScope.Enter())
        {
            // The game and the seed are deliberately left set when this scope ends, to show that
            // the next one does not see them.
            left.MakeCurrent();
            GameRandom.Seed(5);
            Assert.Same(left, Game.Current);
            Assert.True(GameRandom.IsSeeded);
        }
        using (GameScope.Enter())
        {
            Assert.Null(Game.Current);
            Assert.False(GameRandom.IsSeeded);
            GameRandom.Seed(5);
            double seeded = GameRandom.Create().NextDouble();
            GameRandom.Seed(5);
            // Reseeding with the same number restarts the sequence, so the first draw is equal.
            Assert.Equal(seeded, GameRandom.Create().NextDouble());
            GameRandom.Unseed();
        }
    }

    [Fact]
    public async Task TheLogTellsTheListenersOfTheScopeThatWroteOnly()
    {
        var heard = new List<string>();
        using (GameScope.Enter())
        {
            Log.LineWritten += heard.Add;
            Log.Line("inside");
            // The zero is returned only because Outside takes a function with a result.
            Outside(() =>
            {
                Log.Line("outside");
                return 0;
            });
            await Task.Run(() => Log.Line("from a worker"));
            // Each use of heard.Add makes a new delegate, but delegates with the same target and
            // method are equal, so this removes the one added above.
            Log.LineWritten -= heard.Add;
            Log.Line("after leaving");
        }
        Assert.Equal(["inside", "from a worker"], heard);
    }
}
