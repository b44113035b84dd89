using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Progress;
using Tarneeb.Table;
using Tarneeb.Views;

namespace Tarneeb.History;

/// <summary>
/// Connects the table's matches to their records: each match gets its deal numbers before it deals,
/// the recorder hears every notification of the running match after the table has, and the deal
/// number of the hand is shown under the scores. "Play this deal again" starts a new match that
/// opens with the reviewed deal, asking first while a match is under way.
/// </summary>
public static class TableRecords
{
    public const string DEAL_LABEL = "TopObj/dealnumber";

    public static void Install(GameContext context)
    {
        var table = context.listener;
        context.listener = (match, status) =>
        {
            table?.Invoke(match, status);
            heard(match, status);
        };
        context.prepare = match =>
        {
            HouseRules.prepare(match);
            showRules();
            DealPlan.prepare(match);
            HandRecorder.Current.follow(match);
            showDeal();
        };
        HandRecorder.Current.dealNumberOf = (match, hand) => DealPlan.numberOf(match, hand.gameNumber);
        HandReviewScript.playDealAgain = playAgain;
    }

    private static void heard(WhistMatchState match, WhistMatchState.NotificationStatus status)
    {
        if (!ReferenceEquals(match, GamePlay.matchState)) return;
        HandRecorder.Current.notify(match, status);
        if (status == WhistMatchState.NotificationStatus.CARD_DISTRIBUTED) showDeal();
    }

    public const string RULES_NOTE = "howtoplay/houserulesnote";

    /// <summary>The help panel says which house rules the running match plays under, if any.</summary>
    public static void showRules()
    {
        var note = Scene.Find(RULES_NOTE)?.Text;
        if (note != null) note.Text = HouseRules.running.describe();
    }

    /// <summary>The current hand's deal number under the scores; nothing when it is not known.</summary>
    public static void showDeal()
    {
        var label = Scene.Find(DEAL_LABEL)?.Text;
        if (label == null) return;
        var current = HandRecorder.Current.Hands.LastOrDefault();
        label.Text = current?.deal is { } d ? DealNumber.Caption(d) : "";
    }

    /// <summary>Whether starting the deal again would end a match that is still being played.</summary>
    public static bool wouldEndAMatch() =>
        GamePlay.matchState is { matchState: not WhistMatchState.MatchState.COMPLETED, isStopped: false };

    private static void playAgain(HandRecord record)
    {
        if (record.deal is not { } deal) return;
        DealPlan.nextFirstDeal = deal;
        Log.Line($"Playing deal {DealNumber.Format(deal)} again in a new match");
        var board = Scene.Find("ScriptEmpty")?.GetBehaviour<ScoreboardScript>();
        if (!wouldEndAMatch())
        {
            // The final scoreboard's close starts the next match, which takes the deal.
            if (board is { displayed: true }) board.close();
            else GamePlay.startNextMatchStatic();
            return;
        }
        board?.close();
        GamePlay.findTable()?.restartMatch();
    }
}
