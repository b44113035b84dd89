namespace Tarneeb.Tests.Views;

/// <summary>A test class on a small table: each test gets a fresh <see cref="TableViewsFixture"/>,
/// disposed after it.</summary>
public abstract class TableViewsTest : IDisposable
{
    protected readonly TableViewsFixture t = new();

    public void Dispose() => t.Dispose();
}
