using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Progress;
using Tarneeb.Table;
using Tarneeb.Views;
using Status = Tarneeb.Engine.WhistMatchState.NotificationStatus;

namespace Tarneeb.History;

/// <summary>
/// Connects the table's matches to their records: each match gets its deal numbers before it deals,
/// the recorder hears every notification of the running match after the table has, and the deal
/// number of the hand is shown under the scores. "Play this deal again" starts a new match that
/// opens with the reviewed deal, asking first while a match is under way.
/// <para>
/// What one notification of the running match changes is counted before it is saved: the
/// preferences' saves are held from the table's handling of it until the hand history and the
/// statistics have taken it (and, for the end of a hand or a match, until its achievements and
/// lifetime counters have), then made as one save, which the store writes only after those files'
/// saves. So a saved match that shows a hand played out was counted, whatever moment a kill comes at;
/// a saved match one notification older replays it, and the counting's identities keep it once.
/// </para>
/// </summary>
public static class TableRecords
{
    public const string DEAL_LABEL = "TopObj/dealnumber";

    public static void Install(GameContext context)
    {
        var table = context.listener;
        context.listener = (match, status) =>
        {
            // A completion whose achievements never came (a recorder not the table's) holds no longer.
            releaseHeld();
            bool ours = ReferenceEquals(match, GamePlay.matchState);
            if (ours)
            {
                PlayerPrefs.HoldSaves();
                held = status;
            }
            bool done = false;
            try
            {
                table?.Invoke(match, status);
                heard(match, status);
                done = true;
            }
            finally
            {
                // A failed handling may never reach the achievements: what it saved is written now.
                if (ours && (!done || status is not (Status.GAME_COMPLETE or Status.MATCH_COMPLETE))) releaseHeld();
            }
        };
        var makeRecorder = context.recorder;
        context.recorder = () => new SavedAfterRecords(makeRecorder());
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

    // The notification whose saves are held, if any.
    private static Status? held { get => heldSlot.Value; set => heldSlot.Value = value; }
    private static readonly ScopedStatic<Status?> heldSlot = new(() => default);

    private static void releaseHeld()
    {
        if (held == null) return;
        held = null;
        PlayerPrefs.ReleaseSaves();
    }

    /// <summary>The table's recorder, after which the saves held for the end of a hand or a match are made.</summary>
    private sealed class SavedAfterRecords(MatchRecorder inner) : MatchRecorder
    {
        public override void updateOnGameComplete(WhistGameState gameState)
        {
            inner.updateOnGameComplete(gameState);
            if (held == Status.GAME_COMPLETE) releaseHeld();
        }

        public override void updateOnMatchComplete(WhistMatchState matchState)
        {
            inner.updateOnMatchComplete(matchState);
            if (held == Status.MATCH_COMPLETE) releaseHeld();
        }
    }

    private static void heard(WhistMatchState match, WhistMatchState.NotificationStatus status)
    {
        if (!ReferenceEquals(match, GamePlay.matchState)) return;
        HandRecorder.Current.notify(match, status);
        if (status == Status.CARD_DISTRIBUTED) showDeal();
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
