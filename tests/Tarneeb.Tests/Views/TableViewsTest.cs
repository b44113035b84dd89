namespace Tarneeb.Tests.Views;

/// <summary>A test class on a small table: each test gets a fresh <see cref="TableViewsFixture"/>,
/// disposed after it.</summary>
public abstract class TableViewsTest : ScopedTest
{
    protected readonly TableViewsFixture t = new();

    public override void Dispose()
    {
        t.Dispose();
        base.Dispose();
    }
}
