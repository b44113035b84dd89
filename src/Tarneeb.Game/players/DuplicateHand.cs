namespace Tarneeb.Players;

/// <summary>One hand of a tournament match, seen from the two strategies: points, tricks and the contract.</summary>
public readonly record struct DuplicateHand(int pointsA, int pointsB, int tricksA, int tricksB, bool thrownIn, bool declaredByA, bool made);
