namespace Tarneeb.Players.Expert;

/// <summary>
/// One hand's bidding on seat numbers: bids of 7 to 13, a pass (0) is final, three passes after a bid
/// or a bid of 13 end it, four passes throw the hand in. The same turn and outcome rules as the engine's.
/// </summary>
public struct Auction
{
    public const int Open = 0, Won = 1, ThrownIn = 2;

    public int starter, current, status, passes;
    public int winner, contract;
    /// <summary>Each seat's latest call, two bytes apiece packed as value + 1 (0 = no call yet).</summary>
    private int latest;

    public static Auction Begin(int starter) => new() { starter = starter, current = starter, winner = -1 };

    public readonly int Minimum => Math.Max(6, contract) + 1;

    public readonly bool HasPassed(int seat) => ((latest >> (seat * 8)) & 0xFF) == 1;

    public readonly bool HasCalled(int seat) => ((latest >> (seat * 8)) & 0xFF) != 0;

    /// <summary>The seat to call calls <paramref name="value"/> (0 to pass, else from <see cref="Minimum"/> to 13).</summary>
    public void Call(int value)
    {
        int seat = current;
        latest = (latest & ~(0xFF << (seat * 8))) | ((value + 1) << (seat * 8));
        if (value == 0) passes++;
        else
        {
            winner = seat;
            contract = value;
        }
        current = (current + 1) & 3;
        for (int i = 0; i < 4; i++)
            if (HasPassed(current)) current = (current + 1) & 3;
        if (passes == 3 && winner >= 0) status = Won;
        else if (winner >= 0 && contract == 13) status = Won;
        if (passes == 4 && winner < 0) status = ThrownIn;
    }
}
