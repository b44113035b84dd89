/*
 * Guards the table's list of views looked up by name. One test destroys a view in a freshly built
 * scene and expects checkViews to throw with its name; the other reads the GamePlay source files
 * and expects the names they look up to be in namedViews.
 */
using System.Text.RegularExpressions;
using Tarneeb.Platform;
using Tarneeb.Table;

namespace Tarneeb.Tests.Table;

public class TableViewCheckTests : ScopedTest
{
    [Theory]
    [InlineData("infoText", "infoText")]
    [InlineData("westbidval", "westbidval")]
    [InlineData("team2score/scoretxt", "team2score/scoretxt")]
    [InlineData("trumpSelector", "trumpSelector")]
    public void TheTableFailsAtStartWhenAViewItLooksUpByNameIsMissing(string lost, string named)
    {
        // Building the table fills class-level state, so it is reset before and after to keep
        // other tests apart.
        TableStart.ResetClassLevelState();
        try
        {
            var host = new HeadlessHost();
            TableStart.Build(host.Scene);
            Assert.Empty(GamePlay.missingViews(host.Scene));

            host.Scene.FindObject(lost)!.Destroy();
            var e = Assert.Throws<InvalidOperationException>(() => GamePlay.checkViews(host.Scene));
            Assert.Contains(named, e.Message);
        }
        finally
        {
            TableStart.ResetClassLevelState();
        }
    }

    [Fact]
    public void EveryNameTheTableLooksUpIsChecked()
    {
        var checkedNames = GamePlay.namedViews().Select(v => v.name).ToHashSet();
        // Takes only a complete literal as the first argument: find("infoText") yields infoText,
        // while a name joined with + has no comma or bracket after the quote and is skipped.
        var lookup = new Regex("""(?:\bfind|\bon<\w+>|\bsetText|Scene\.Find)\("([^"]+)"[,)]""");
        var found = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(SourceTree.Root, "src/Tarneeb.Game/table"), "GamePlay*.cs"))
            foreach (Match m in lookup.Matches(File.ReadAllText(file)))
                found.Add(m.Groups[1].Value);
        Assert.NotEmpty(found);
        Assert.All(found, name => Assert.Contains(name, checkedNames));
    }
}
