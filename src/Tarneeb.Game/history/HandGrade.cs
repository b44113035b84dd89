using Tarneeb.Cards;

namespace Tarneeb.History;

/// <summary>
/// One graded choice: the seat, what it decided (a call's value, a suit, a card id), the expert's best
/// choice there, and what the difference cost (tricks for trumps and cards, points for a call).
/// <paramref name="trick"/> is the trick of a card, from 1, and 0 for calls and trumps.
/// </summary>
public sealed record HandGrade(PlayerPosition seat, GradeKind kind, int trick, string choice, string best, double cost);
