using Tarneeb.Cards;

namespace Tarneeb.Views;

/// <summary>A behaviour of a hand card view that tells which card the view shows (null before a deal).</summary>
public interface ICardView
{
    Card? card { get; }
}
