using Tarneeb.Platform;

namespace Tarneeb.Tests;

/// <summary>
/// A test class whose every test runs in a game of its own (a <see cref="GameScope"/>): the table's
/// class-level state, the services, the preferences store in use and the log's listeners, apart
/// from the tests that run beside it. A fixture made in a field initializer enters the same scope.
/// </summary>
public abstract class ScopedTest : IDisposable
{
    private readonly GameScope scope = GameScope.Enter();

    public virtual void Dispose()
    {
        scope.Dispose();
        GC.SuppressFinalize(this);
    }
}
