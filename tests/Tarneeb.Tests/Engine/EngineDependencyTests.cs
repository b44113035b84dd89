using System.Text.RegularExpressions;

namespace Tarneeb.Tests.Engine;

public class EngineDependencyTests
{
    // The match, its rules and its cards stand alone: they are used by the table, never the other way round.
    [Theory]
    [InlineData("src/Tarneeb.Game/engine")]
    [InlineData("src/Tarneeb.Game/cards")]
    public void TheEngineNamesNothingOfTheTableViewsShellOrProgress(string folder)
    {
        var forbidden = new Regex(@"\bTarneeb\.(Table|Views|Shell|Progress)\b|\b(GamePlay|TableScene|SavedMatch|AchievementManager|SettingsManager)\b");
        var files = Directory.GetFiles(Path.Combine(SourceTree.Root, folder), "*.cs");
        Assert.NotEmpty(files);
        var offending = files
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, line, i)))
            .Where(x => forbidden.IsMatch(x.line))
            .Select(x => $"{Path.GetFileName(x.f)}:{x.i + 1}: {x.line.Trim()}")
            .ToList();
        Assert.Empty(offending);
    }
}
