using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Views;
using static Tarneeb.Platform.Tweens;

namespace Tarneeb.Table;

/// <summary>The table controller's indicators: score texts, bid bubbles, the your-turn reminder, the info label and small animations.</summary>
public partial class GamePlay
{
    // ---- indicators: score texts -------------------------------------------------------------------

    /// <summary>The tricks the seat's partnership has taken in the latest hand.</summary>
    public static string getScoreString(WhistMatchState match, PlayerPosition seat)
    {
        int team = seat is PlayerPosition.SOUTH or PlayerPosition.NORTH ? 1 : 2;
        return (match.latestCallbreakGame?.getAchieved(team) ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The seat's card points over the whole match.</summary>
    public static string getAggregateScoreString(WhistMatchState match, PlayerPosition seat) =>
        match.aggregateScoreCardWithLatestRound.GetValueOrDefault(seat).ToString(CultureInfo.InvariantCulture);

    /// <summary>"Bid" in both team labels while the hand is bid for, else each partnership's tricks.</summary>
    public void initGameScore()
    {
        var match = matchState;
        var hand = match?.latestCallbreakGame;
        if (match == null || hand == null) return;
        if (hand.gameStatus == WhistGameState.GameStatus.BIDDING)
        {
            setText("team1score/scoretxt", "Bid");
            setText("team2score/scoretxt", "Bid");
        }
        else
        {
            setTextWithDelay(find("team1score/scoretxt"), getScoreString(match, PlayerPosition.SOUTH), 0.2f);
            setTextWithDelay(find("team2score/scoretxt"), getScoreString(match, PlayerPosition.WEST), 0.2f);
        }
    }

    private static string teamScoreText(WhistMatchState match, PlayerPosition seat) =>
        match.latestCallbreakGame?.gameStatus == WhistGameState.GameStatus.BIDDING ? "Bid" : getScoreString(match, seat);

    /// <summary>
    /// The saved match's team labels, match score and target at once, so that the table waiting for its
    /// resume shows the match it is coming back to rather than a new match's "Bid" and 0s.
    /// </summary>
    private static void showSavedScores(WhistMatchState? match)
    {
        if (match?.latestCallbreakGame == null) return;
        setText("team1score/scoretxt", teamScoreText(match, PlayerPosition.SOUTH));
        setText("team2score/scoretxt", teamScoreText(match, PlayerPosition.WEST));
        onScriptEmpty<ScoreboardScript>()?.setMatchScore(match);
        setText("endscore", match.gameTarget.ToString(CultureInfo.InvariantCulture));
    }

    // ---- indicators: bid bubbles ---------------------------------------------------------------------

    private readonly Dictionary<PlayerPosition, Tween> lateBubbles = [];

    /// <summary>
    /// Fades every seat's bid bubble out after a pause; once the bidding is decided the winning
    /// bidder's stays, for as long as its hand is being played. A finished hand keeps no bubble.
    /// </summary>
    public void clearBid(float initialDelay, float duration)
    {
        // A resumed bubble still waiting to be shown would come back after the fade.
        var hand = latestHand;
        bool decided = hand != null && (hand.gameStatus == WhistGameState.GameStatus.IN_PROGRESS ||
                                        (hand.gameStatus == WhistGameState.GameStatus.BIDDING &&
                                         hand.bidding.biddingStatus == CallBreakBidding.BiddingStatus.COMPLETED));
        PlayerPosition? keep = decided ? hand!.bidding.winningCall?.playerPosition : null;
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            if (seat == keep) continue;
            if (lateBubbles.Remove(seat, out var pending)) pending.Kill();
            string name = PlayerPositionHelper.getNameLower(seat);
            var bubble = find(name + "bubble")?.Image;
            var text = find(name + "bidval")?.Text;
            bubble?.FadeTo(0, duration).SetDelay(initialDelay);
            text?.FadeTo(0, duration).SetDelay(initialDelay);
        }
    }

    /// <summary>Shows the last call in the bubble of the seat that made it.</summary>
    public void bubbleAnimationWithDelay(WhistGameState hand)
    {
        var seat = hand.bidding.lastCallPlayerPosition;
        if (!hand.bidding.playerLatestCallMap.TryGetValue(seat, out var bid)) return;
        string name = PlayerPositionHelper.getNameLower(seat);
        var bubble = find(name + "bubble");
        var text = find(name + "bidval");
        setTextWithDelay(text, bid.pass ? "PASS" : "BID " + bid.bidValue.ToString(CultureInfo.InvariantCulture), 0.1f);
        if (bubble?.Image == null || text?.Text == null) return;
        Sequence()
            .Append(bubble.Image.FadeTo(1, 0))
            .Append(text.Text.FadeTo(1, 0))
            .Append(bubble.ScaleTo(1.4f, 0.1f))
            .Append(bubble.ScaleTo(1f, 0.05f));
    }

    /// <summary>The bubble of one seat as the resume shows it: text at once, the bubble after 0.6 seconds.</summary>
    public void sequenceForBidBubble(WhistGameState hand, PlayerPosition seat)
    {
        if (!hand.bidding.playerLatestCallMap.TryGetValue(seat, out var bid)) return;
        int v = bid.bidValue;
        string name = PlayerPositionHelper.getNameLower(seat);
        var bubble = find(name + "bubble");
        var text = find(name + "bidval");
        if (text?.Text != null) text.Text.Text = v != 0 ? "BID " + v.ToString(CultureInfo.InvariantCulture) : "PASS";
        if (bubble?.Image == null || text?.Text == null) return;
        lateBubbles[seat] = Sequence()
            .AppendInterval(0.6f)
            .Append(bubble.Image.FadeTo(1, 0))
            .Append(text.Text.FadeTo(1, 0))
            .Append(text.ScaleTo(1.4f, 0.1f))
            .Append(text.ScaleTo(1f, 0.1f));
    }

    /// <summary>The bubbles of a resumed hand: the winning bid after the bidding, else every call made.</summary>
    public void biddingInfoOnResume(WhistGameState hand)
    {
        var bidding = hand.bidding;
        if (bidding.biddingStatus == CallBreakBidding.BiddingStatus.COMPLETED)
        {
            if (bidding.winningCall != null) sequenceForBidBubble(hand, bidding.winningCall.playerPosition);
            return;
        }
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
            if (bidding.playerLatestCallMap.ContainsKey(seat)) sequenceForBidBubble(hand, seat);
    }

    /// <summary>Hides the second bubble that this variant never uses.</summary>
    public static void resetNilBid()
    {
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            var nil = find(PlayerPositionHelper.getNameLower(seat) + "nilBubble");
            if (nil != null) nil.LocalScale = new Vector3(0, 0, 1);
        }
    }

    // ---- indicators: your-turn reminder ---------------------------------------------------------------

    /// <summary>Arms the reminder: it blinks if the user has not played in trick roundNum 5 seconds from now.</summary>
    public void setupAnimationAsync(int roundNum) => StartCoroutine(yourTurnEnumerator(roundNum));

    private IEnumerator yourTurnEnumerator(int roundNum)
    {
        stopPlayerWarningAnimation();
        yield return new WaitForSeconds(5f);
        if (latestHand?.getCurrentRound() is not { } round || round.roundNumber != roundNum ||
            round.roundState != SpadeRound.RoundState.STARTED || round.nextMovePlayer != PlayerPosition.SOUTH)
            yield break;
        var background = find("turnWarning")?.Image;
        var text = find("warningtxt")?.Text;
        if (background != null)
            warningBkgSequence = Sequence()
                .Append(background.FadeTo(0.2f, 0.7f))
                .Append(background.FadeTo(0f, 0.7f))
                .SetLoops(100);
        if (text != null)
            warningTxtSequence = Sequence()
                .Append(text.FadeTo(1f, 0.7f))
                .Append(text.FadeTo(0f, 0.7f))
                .SetLoops(100);
    }

    /// <summary>Stops a blinking reminder and hides it.</summary>
    public void stopPlayerWarningAnimation()
    {
        if (warningBkgSequence != null)
        {
            var background = find("turnWarning")?.Image;
            if (background != null) background.Alpha = 0;
            warningBkgSequence.Kill();
        }
        if (warningTxtSequence != null)
        {
            var text = find("warningtxt")?.Text;
            if (text != null) text.Alpha = 0;
            warningTxtSequence.Kill();
        }
    }

    public static void clearAnimation()
    {
        warningBkgSequence?.Kill();
        warningTxtSequence?.Kill();
        clearYourTurn();
    }

    public void clearAnimationAsync() => clearAnimation();

    /// <summary>Makes the reminder's image and text transparent, leaving their colours otherwise as they are.</summary>
    public static void clearYourTurn()
    {
        var text = find("warningtxt")?.Text;
        if (text != null) text.Alpha = 0;
        var background = find("turnWarning")?.Image;
        if (background != null) background.Alpha = 0;
    }

    // ---- indicators: info label and small animations ----------------------------------------------------

    /// <summary>Pops the info label in the middle of the table up with the text, then away again.</summary>
    public static void infoTextAnimation(string content)
    {
        var info = find("infoText");
        if (info == null) return;
        info.AddText(content);
        Sequence()
            .AppendInterval(1.2f)
            .Append(info.ScaleTo(new Vector3(1.5f, 1.5f, 1), 0.2f))
            .Append(info.ScaleTo(new Vector3(1, 1, 1), 0.15f))
            .AppendInterval(1.5f)
            .Append(info.ScaleTo(new Vector3(0, 0, 1), 0.25f));
    }

    /// <summary>Sets the label of obj to txt after delay seconds.</summary>
    public void setTextWithDelay(ViewObject? obj, string txt, float delay)
    {
        if (obj == null) return;
        StartCoroutine(setTextEnumerator(obj, txt, delay));
    }

    private static IEnumerator setTextEnumerator(ViewObject obj, string txt, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (obj.Text != null) obj.Text.Text = txt;
    }

    /// <summary>A pulse: up to 1.7 times the object's size and back, after a pause. The factor is always 1.7.</summary>
    public void scaleUpAndDown(ViewObject obj, float time, float initialDelay, float scaleFactor)
    {
        var s = obj.LocalScale;
        Sequence()
            .AppendInterval(initialDelay)
            .Append(obj.ScaleTo(1.7f * s.X, time / 2))
            .Append(obj.ScaleTo(s, time / 2));
    }

    /// <summary>Counts the integer in a label one step at a time to number, taking delay seconds in all.</summary>
    public void increaseTo(ViewObject txtObject, int number, float delay)
    {
        var label = txtObject.Text;
        if (label == null) return;
        if (!int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int shown))
        {
            label.Text = number.ToString(CultureInfo.InvariantCulture);
            return;
        }
        if (shown == number) return;
        int steps = Math.Abs(number - shown);
        StartCoroutine(increaseEnumerator(label, number, delay / steps, steps));
    }

    private static IEnumerator increaseEnumerator(ViewText label, int number, float stepTime, int steps)
    {
        // Another count on the same label could pull the other way; never count longer than twice the way.
        for (int i = 0; i < steps * 2; i++)
        {
            yield return new WaitForSeconds(stepTime);
            if (!int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int shown))
            {
                label.Text = number.ToString(CultureInfo.InvariantCulture);
                yield break;
            }
            if (shown == number) yield break;
            shown += Math.Sign(number - shown);
            label.Text = shown.ToString(CultureInfo.InvariantCulture);
            if (shown == number) yield break;
        }
        label.Text = number.ToString(CultureInfo.InvariantCulture);
    }
}
