using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Players;
using Status = Tarneeb.Engine.WhistMatchState.NotificationStatus;

namespace Tarneeb.Table;

/// <summary>
/// The match played on this machine against the computer seats: resumed from the saved match or
/// dealt anew, saved after every event; the player's decisions go straight into the engine.
/// </summary>
public sealed class LocalMatchFeed : ITableFeed
{
    public static readonly LocalMatchFeed Instance = new();

    private LocalMatchFeed() { }

    public bool offline => true;

    public void install(GameContext context) { }

    public void begin(GamePlay table)
    {
        if (GamePlay.shouldResumeMatch())
        {
            try
            {
                table.StartCoroutine(table.resume());
            }
            catch (Exception e)
            {
                Platform.Log.Line("Exception in resuming match " + e);
            }
        }
        else
        {
            GamePlay.matchState = GamePlay.createMatch();
            GamePlay.updateGameScreenOnSettings();
            table.StartCoroutine(table.startMatch());
        }
    }

    public void dealNext()
    {
        var match = GamePlay.matchState;
        if (match == null || match.matchState == WhistMatchState.MatchState.COMPLETED)
            GamePlay.startNewMatch();
        else
            match.startGame();
    }

    // The saved match is written after every notification but the last of a match, which clears it instead.
    public void shown(WhistMatchState match, Status status)
    {
        if (status == Status.MATCH_COMPLETE)
            SavedMatch.clear();
        else
            SavedMatch.write(match);
    }

    public void proposeCall(WhistMatchState match, CallbreakBid call) => match.updateBid(call);

    public void proposeTrump(WhistMatchState match, PlayerPosition seat, Card trump) => match.setTrumpCard(seat, trump);

    public void proposeCard(WhistMatchState match, SpadeMove move) => match.updateMove(move);

    public void autoPlay(WhistMatchState match, SpadeMove move) => CallbreakPlayerHelper.updateMove(match, move);

    public void close() { }
}
