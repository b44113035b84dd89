/*
 * Pins down the seat arithmetic: the number behind each seat, its neighbours and partner, its
 * name, and the mapping of a random number to a seat. A helper built without a variant turns
 * clockwise, as does one for TARNEEB, while BRAY turns the other way. Next and previous follow the
 * rotation of the helper instance; names and random seats are static and need no helper.
 */
using Tarneeb.Cards;
using static Tarneeb.Cards.PlayerPosition;

namespace Tarneeb.Tests.Cards;

public class PlayerPositionHelperTests
{
    [Fact]
    public void SeatNumbersAreFixed()
    {
        // Seat numbers do not follow the table: clockwise from NORTH they run 2, 0, 3, 1, so
        // adding one to a number does not give the next seat.
        Assert.Equal([0, 1, 2, 3], new[] { EAST, WEST, NORTH, SOUTH }.Select(s => (int)s));
        Assert.Equal([SOUTH, EAST, WEST, NORTH], PlayerPositionHelper.PLAYER_POSITIONS);
    }

    [Theory]
    [InlineData(NORTH, EAST, WEST)]
    [InlineData(EAST, SOUTH, NORTH)]
    [InlineData(SOUTH, WEST, EAST)]
    [InlineData(WEST, NORTH, SOUTH)]
    public void TarneebTurnsClockwise(PlayerPosition seat, PlayerPosition next, PlayerPosition previous)
    {
        var helper = new PlayerPositionHelper();
        Assert.Equal(PlayerPositionHelper.RotationType.CLOCKWISE, helper.rotationType);
        Assert.Equal(next, helper.getNextPlayerPosition(seat));
        Assert.Equal(previous, helper.getPreviousPlayerPosition(seat));
    }

    [Theory]
    [InlineData(GameVariant.TARNEEB, PlayerPositionHelper.RotationType.CLOCKWISE)]
    [InlineData(GameVariant.BRAY, PlayerPositionHelper.RotationType.ANTICLOCKWISE)]
    public void FourStepsVisitEverySeatOnceAndPreviousUndoesNext(GameVariant variant, PlayerPositionHelper.RotationType rotation)
    {
        var helper = new PlayerPositionHelper(variant);
        Assert.Equal(rotation, helper.rotationType);
        foreach (var start in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            var visited = new List<PlayerPosition>();
            var seat = start;
            for (int i = 0; i < 4; i++)
            {
                visited.Add(seat);
                Assert.Equal(seat, helper.getPreviousPlayerPosition(helper.getNextPlayerPosition(seat)));
                seat = helper.getNextPlayerPosition(seat);
            }
            Assert.Equal(start, seat);
            // Coming back to the start is not enough, since SOUTH, EAST, SOUTH, EAST would do so
            // too; four different seats rule that out.
            Assert.Equal(4, visited.Distinct().Count());
        }
        // The loop holds for either direction, so one step settles it: from SOUTH, BRAY goes to
        // EAST where TARNEEB goes to WEST.
        if (variant == GameVariant.BRAY) Assert.Equal(EAST, helper.getNextPlayerPosition(SOUTH));
    }

    [Theory]
    [InlineData(NORTH, SOUTH)]
    [InlineData(EAST, WEST)]
    public void PartnersSitOpposite(PlayerPosition seat, PlayerPosition partner)
    {
        var helper = new PlayerPositionHelper();
        Assert.Equal(partner, helper.getOppositePlayerPosition(seat));
        Assert.Equal(seat, helper.getOppositePlayerPosition(partner));
    }

    [Theory]
    [InlineData(EAST, "EAST", "east")]
    [InlineData(WEST, "WEST", "west")]
    [InlineData(NORTH, "NORTH", "north")]
    [InlineData(SOUTH, "SOUTH", "south")]
    [InlineData((PlayerPosition)9, "NORTH", "north")]
    public void SeatNames(PlayerPosition seat, string name, string lower)
    {
        // A value outside the enum does not throw: 9 gets NORTH's name.
        Assert.Equal(name, PlayerPositionHelper.getName(seat));
        Assert.Equal(lower, PlayerPositionHelper.getNameLower(seat));
    }

    /// <summary>
    /// A quarter's lower bound belongs to it: 0.2499 still gives EAST, 0.25 already gives WEST.
    /// </summary>
    [Theory]
    [InlineData(0.0, EAST)]
    [InlineData(0.2499, EAST)]
    [InlineData(0.25, WEST)]
    [InlineData(0.5, SOUTH)]
    [InlineData(0.75, NORTH)]
    [InlineData(0.9999, NORTH)]
    public void RandomSeatQuarters(double r, PlayerPosition seat) =>
        Assert.Equal(seat, PlayerPositionHelper.positionFor(r));

    [Fact]
    public void RandomSeatReachesEverySeat()
    {
        var seen = new HashSet<PlayerPosition>();
        // The limit of 200 turns an unreachable seat into a failure instead of an endless loop.
        for (int i = 0; i < 200 && seen.Count < 4; i++) seen.Add(PlayerPositionHelper.getRandomPlayerPosition());
        Assert.Equal(4, seen.Count);
    }
}
