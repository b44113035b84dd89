using Tarneeb.Cards;

namespace Tarneeb.History;

/// <summary>One card of a trick: who played it and the card's id ("S10").</summary>
public sealed record RecordedPlay(PlayerPosition seat, string card);
