using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Table;

namespace Tarneeb.Tests.Table;

[Collection("ClassLevelState")]
public class PanelsSceneTests
{
    [Fact]
    public void TheTableBuilds()
    {
        using var t = new PanelsFixture();
        Assert.NotNull(t.View("ScriptEmpty"));
    }
}
