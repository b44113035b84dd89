using Tarneeb.Cards;
using Tarneeb.Platform;

namespace Tarneeb.Players;

/// <summary>
/// The game's own computer player with slips: its calls and trumps, and its cards but for a quarter
/// of them, which are any legal card. A sparring partner between the random and the standard player.
/// </summary>
public sealed class NoisyStrategy : ISeatStrategy
{
    public const string NAME = "noisy";

    /// <summary>Share of cards played at random.</summary>
    public const double Slips = 0.25;

    private readonly ClassicStrategy standard = new();

    public int chooseCall(SeatView view) => standard.chooseCall(view);

    public string chooseTrumps(SeatView view) => standard.chooseTrumps(view);

    public Card chooseCard(SeatView view)
    {
        var random = view.random ?? GameRandom.Create();
        if (random.Range(0, 4) != 0) return standard.chooseCard(view);
        var legal = view.legalCards();
        return legal[random.Range(0, legal.Count)];
    }
}
