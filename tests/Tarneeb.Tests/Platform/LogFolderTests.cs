/*
 * Checks which folder the log goes to: a given data folder first, then an absolute XDG_STATE_HOME,
 * then the default under HOME.
 */
using Tarneeb.Platform;

namespace Tarneeb.Tests.Platform;

public class LogFolderTests
{
    [Theory]
    [InlineData(null, "/state", "/home/ann", "/state/tarneeb")]
    [InlineData(null, "", "/home/ann", "/home/ann/.local/state/tarneeb")]
    [InlineData(null, null, "/home/ann", "/home/ann/.local/state/tarneeb")]
    [InlineData(null, "relative/state", "/home/ann", "/home/ann/.local/state/tarneeb")]
    // A data folder named on the command line keeps its log beside it.
    [InlineData("/games/mine", "/state", "/home/ann", "/games/mine")]
    public void TheLogGoesToXdgStateHomeUnlessADataFolderIsGiven(string? dataDir, string? xdgStateHome, string home, string expected)
    {
        // XDG_DATA_HOME is set to a path that no case expects, so a resolver that used it for the
        // log would fail here.
        string? Environment(string name) => name switch
        {
            "XDG_STATE_HOME" => xdgStateHome,
            "XDG_DATA_HOME" => "/data-is-elsewhere",
            "HOME" => home,
            _ => null,
        };

        Assert.Equal(expected, LogFolder.Resolve(dataDir, Environment));
    }
}
