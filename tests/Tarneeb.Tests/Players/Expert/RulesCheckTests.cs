using Tarneeb.Players.Expert;

namespace Tarneeb.Tests.Players.Expert;

/// <summary>The bit rules and their port of the standard players against the engine and those players, hand by hand.</summary>
public class RulesCheckTests : ScopedTest
{
    [Theory]
    // As the standard players play: their own calls, trumps and cards.
    [InlineData(1, 1500, 0.0)]
    // Off their paths: a third of the calls and cards random, so raises, bids of 13, throw-ins,
    // ruffs, overruffs and discards from odd holdings all come up.
    [InlineData(100_001, 1500, 0.33)]
    public void Bit_rules_and_port_equal_engine_and_standard_players(int firstSeed, int hands, double detour)
    {
        var result = RulesCheck.Compare(firstSeed, hands, detour);
        Assert.Null(result.firstDifference);
        Assert.Equal(hands, result.hands);
    }
}
