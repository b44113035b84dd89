namespace Tarneeb.Engine;

/// <summary>
/// What a match tells about its scored hands and its end, besides its notifications: the player's
/// achievements and statistics at the table. This one records nothing, so matches made away from
/// the table (simulations, tests, a search) leave the player's records alone. It has no public state,
/// so a match writes it as an empty object.
/// </summary>
public class MatchRecorder
{
    public virtual void updateOnGameComplete(WhistGameState gameState)
    {
    }

    public virtual void updateOnMatchComplete(WhistMatchState matchState)
    {
    }
}
