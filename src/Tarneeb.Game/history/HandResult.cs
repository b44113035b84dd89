namespace Tarneeb.History;

/// <summary>How a played-out hand ended: each side's tricks, its score for the hand, and the match totals after it.</summary>
public sealed record HandResult(int team1Tricks, int team2Tricks, int team1Score, int team2Score, int team1Total, int team2Total);
