using System.Collections;
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Players;
using Tarneeb.Progress;
using Tarneeb.Shell;
using Tarneeb.Table;

namespace Tarneeb.Views;

/// <summary>
/// The scoreboard: the card "ScoreCardV2" slides into the middle to show one hand's scores of the
/// two partnerships and their match totals. After each hand it shows and closes by itself (which
/// deals the next hand); after the match it shows the prizes and waits for the user (closing it
/// starts a new match); the score icon shows it on request. The user pages through the hands.
/// </summary>
public sealed class ScoreboardScript : Behaviour
{
    public const string INTERSTITIAL_AD = "Interstitial Ad";
    public const float SLIDE_TIME = 0.4f;

    public static int gameNumber { get => gameNumberSlot.Value; set => gameNumberSlot.Value = value; }
    private static readonly ScopedStatic<int> gameNumberSlot = new(() => default);
    public static bool isAdLoaded { get => isAdLoadedSlot.Value; set => isAdLoadedSlot.Value = value; }
    private static readonly ScopedStatic<bool> isAdLoadedSlot = new(() => default);

    public bool displayed;
    public string TAG = "ScoreboardScript";
    public ConfigManager configManager = new();
    public List<Sequence> sequences = [];

    // Counts the showings, so that an automatic close only closes the showing that armed it.
    private int showing;

    private static readonly string[] PrizePaths = ["southScore/prize", "eastScore/prize", "westScore/prize", "northScore/prize"];
    private static readonly string[] PenaltyPaths =
    [
        "ScoreArea1/penalty", "ScoreArea1/penalty1", "ScoreArea1/penalty2",
        "ScoreArea2/penalty", "ScoreArea2/penalty1", "ScoreArea2/penalty2",
    ];

    /// <summary>Resets the class-level state (start-up and tests).</summary>
    public static void reset()
    {
        gameNumber = 0;
        isAdLoaded = false;
    }

    private static ViewObject? Find(string path) => Scene.Find(path);

    private static void SetText(string path, string text)
    {
        var view = Find(path);
        if (view != null) view.AddText().Text = text;
    }

    private static bool HandComplete(WhistMatchState? match) =>
        match?.latestCallbreakGame?.gameStatus == WhistGameState.GameStatus.COMPLETED;

    private static bool MatchComplete(WhistMatchState? match) =>
        match?.matchState == WhistMatchState.MatchState.COMPLETED;

    private static Vector3 Centre => new(Screen.Width / 2, Screen.Height / 2, 0);

    private static Vector3 Parked => new(2 * Screen.Width, Screen.Height / 2, 0);

    // ---- the table's match score -------------------------------------------------------------

    public void setMatchScore(WhistMatchState match)
    {
        SetText("matchscore1", match.team1MatchScore.ToString());
        SetText("matchscore2", match.team2MatchScore.ToString());
    }

    public void init() => rankPlayers();

    /// <summary>The user's partnership in the upper slot, the opponents in the lower, whatever the scores.</summary>
    public void rankPlayers()
    {
        MoveRowTo("southScore", "ScoreArea1");
        MoveRowTo("eastScore", "ScoreArea2");
    }

    private static void MoveRowTo(string row, string slot)
    {
        var r = Find(row);
        var s = Find(slot);
        if (r != null && s != null) r.MoveYTo(s.Position.Y, 0.6f);
    }

    // ---- showing ---------------------------------------------------------------------------------

    public float getDelayTime(WhistMatchState match) =>
        configManager.callbreakTimingConfig.waitBeforeShowingScoreboardAfterRoundsInSeconds;

    /// <summary>After a hand: shows the scoreboard, then closes it, which deals the next hand.</summary>
    public void enableScoreCardAndDisappear(WhistMatchState match) => StartCoroutine(AfterHand(match));

    private IEnumerator AfterHand(WhistMatchState match)
    {
        yield return new WaitForSeconds(getDelayTime(match));
        enableScoreCard(match, true);
        // Closes the showing that is on screen now (this one, or one the user asked for a moment
        // before), never a later one.
        int armed = displayed ? showing : -1;
        // The hand's result stays up as long as it takes to read, however fast the table plays.
        yield return new WaitForSeconds(configManager.callbreakTimingConfig.scoreboardAutoDisappearTime / 1000f * (float)Clock.Speed);
        if (armed == showing) disableScoreCard();
    }

    public void enableScoreCardWithDelay(WhistMatchState match, bool shouldDisappear) =>
        StartCoroutine(WithDelay(match, shouldDisappear));

    private IEnumerator WithDelay(WhistMatchState match, bool shouldDisappear)
    {
        yield return new WaitForSeconds(getDelayTime(match));
        enableScoreCard(match, shouldDisappear);
    }

    /// <summary>On request (the score icon): stays until the user closes it.</summary>
    public void enableScoreCardView(WhistMatchState? match) => StartCoroutine(OnRequest(match));

    private IEnumerator OnRequest(WhistMatchState? match)
    {
        if (match != null && (MatchComplete(match) || HandComplete(match)))
            yield return new WaitForSeconds(getDelayTime(match));
        enableScoreCard(match, false);
    }

    /// <summary>Fills and slides in the scoreboard; answers whether it was shown now.</summary>
    public bool enableScoreCard(WhistMatchState? match, bool shouldDisappear)
    {
        var game = match?.latestCallbreakGame;
        if (match == null || game == null || displayed) return false;
        // The last scored hand; during the bidding too, when the scores are what the callers weigh.
        int shown = ScoredBefore(match, game.gameNumber + 1);
        if (shown < 1) return false;
        displayed = true;
        showing++;
        ClosePanels();

        gameNumber = shown;
        Fade("nextroundicon", 0);
        // No arrow to a hand that is not there: the first scored hand has none back.
        Fade("previousroundicon", shouldDisappear || ScoredBefore(match, shown) < 1 ? 0 : 1);
        SetText("ScoreCardV2/footer", "* Match ends when one team reaches " + match.gameTarget);
        History.HandReviewScript.scoreboardShown(shouldDisappear);
        updateScore(match, gameNumber);

        bool matchComplete = MatchComplete(match);
        if (matchComplete || HandComplete(match)) loadAdOnly();
        if (matchComplete) SetPrizes(match);
        else SetWinner(false);

        var card = Find("ScoreCardV2");
        if (card == null) return true;
        var slide = Tweens.Sequence().Append(card.MoveTo(Centre, SLIDE_TIME)).AppendCallback(rankPlayers);
        if (matchComplete) slide.AppendCallback(postAnimation);
        return true;
    }

    private static void ClosePanels()
    {
        var host = Find("ScriptEmpty");
        host?.GetBehaviour<SettingsScript>()?.close();
        host?.GetBehaviour<AchievementScript>()?.close();
    }

    private static void Fade(string path, float alpha)
    {
        var image = Find(path)?.Image;
        image?.FadeTo(alpha, 0.1f);
    }

    /// <summary>Shows hand n's scores and the current match totals.</summary>
    public void updateScore(WhistMatchState match, int n)
    {
        foreach (var path in PenaltyPaths) DisableImage(path);
        SetText("roundNumberText", MatchComplete(match) ? "Match Complete" : "Round " + n);
        // A won match has its winner ribbon; the line is for the opponents' win, which has none.
        string result = MatchComplete(match) && match.winnerTeam != 1 ? "Opponents win" : "";
        SetText("ScoreCardV2/matchresult/matchresulttxt", result);
        var resultPanel = Find("ScoreCardV2/matchresult")?.Image;
        if (resultPanel != null) resultPanel.Alpha = result.Length == 0 ? 0 : 1;
        SetText("southScore/roundscore", Entry(match.team1ScoreCard, n).ToString());
        SetText("eastScore/roundscore", Entry(match.team2ScoreCard, n).ToString());
        CountTo("matchscore1", match.team1MatchScore);
        CountTo("matchscore2", match.team2MatchScore);
        SetText("southScore/totalscore", match.team1MatchScore.ToString());
        SetText("eastScore/totalscore", match.team2MatchScore.ToString());
    }

    private static int Entry(Dictionary<int, int> card, int n) => card.TryGetValue(n, out int v) ? v : 0;

    private static void DisableImage(string path)
    {
        var image = Find(path)?.Image;
        if (image != null) image.Enabled = false;
    }

    private static void CountTo(string path, int number)
    {
        var label = Find(path);
        if (label == null) return;
        // Counted up by the table controller; a scene without one (a test's) shows the number at once.
        var table = Find("ScriptEmpty")?.GetBehaviour<GamePlay>();
        if (table != null) table.increaseTo(label, number, 1);
        else label.AddText().Text = number.ToString();
    }

    // ---- paging ------------------------------------------------------------------------------------

    // A hand thrown in (four passes) was never scored: its number has no entry and is not shown.
    private static int ScoredBefore(WhistMatchState match, int n)
    {
        int best = 0;
        foreach (int k in match.team1ScoreCard.Keys)
            if (k < n && k > best) best = k;
        return best;
    }

    private static int ScoredAfter(WhistMatchState match, int n)
    {
        int latest = match.latestCallbreakGame?.gameNumber ?? 0;
        int best = 0;
        foreach (int k in match.team1ScoreCard.Keys)
            if (k > n && k <= latest && (best == 0 || k < best)) best = k;
        return best;
    }

    public void previousRound()
    {
        var match = GamePlay.matchState;
        if (match == null) return;
        int previous = ScoredBefore(match, gameNumber);
        if (previous < 1) return;
        gameNumber = previous;
        updateScore(match, gameNumber);
        if (ScoredBefore(match, gameNumber) < 1) Fade("previousroundicon", 0);
        Fade("nextroundicon", 1);
    }

    public void nextRound()
    {
        var match = GamePlay.matchState;
        if (match == null) return;
        int next = ScoredAfter(match, gameNumber);
        if (next >= 1)
        {
            gameNumber = next;
            updateScore(match, gameNumber);
            if (ScoredAfter(match, gameNumber) < 1) Fade("nextroundicon", 0);
        }
        if (ScoredBefore(match, gameNumber) >= 1) Fade("previousroundicon", 1);
    }

    // ---- closing -----------------------------------------------------------------------------------

    /// <summary>Slides the scoreboard out; then the game goes on (next hand, or new match after the advert).</summary>
    public void disableScoreCard()
    {
        if (!displayed) return;
        displayed = false;
        StopSequences();
        var card = Find("ScoreCardV2");
        card?.MoveTo(Parked, SLIDE_TIME).OnComplete(resetPrize);
        var match = GamePlay.matchState;
        if (MatchComplete(match)) StartCoroutine(loadAd());
        else if (HandComplete(match)) GamePlay.startNextMatchStatic();
    }

    /// <summary>Hides the scoreboard at once (another panel opens) and lets the game go on.</summary>
    public void close()
    {
        if (!displayed) return;
        displayed = false;
        StopSequences();
        resetPrize();
        var card = Find("ScoreCardV2");
        if (card != null)
        {
            card.MoveTo(Parked, 0);
            card.Position = Parked;
        }
        var match = GamePlay.matchState;
        if (MatchComplete(match) || HandComplete(match)) GamePlay.startNextMatchStatic();
    }

    private void StopSequences()
    {
        foreach (var s in sequences) s.Kill();
        sequences.Clear();
    }

    private static void resetPrize()
    {
        foreach (var path in PrizePaths) Find(path)?.Image?.FadeTo(0, 0.2f);
    }

    // ---- match end ---------------------------------------------------------------------------------

    private static void SetWinner(bool on)
    {
        var winner = Find("ScoreCardV2/winner");
        if (winner == null) return;
        if (winner.Image != null) winner.Image.Enabled = on;
        if (winner.Text != null) winner.Text.Enabled = on;
    }

    private static void SetPrizes(WhistMatchState match)
    {
        foreach (var path in PenaltyPaths) DisableImage(path);
        SetWinner(match.winnerTeam == 1);
        var first = Find(match.winnerTeam == 1 ? "southScore/prize" : "eastScore/prize");
        var second = Find(match.winnerTeam == 1 ? "eastScore/prize" : "southScore/prize");
        if (first != null)
        {
            first.AddImage("bray/firstPrize");
            first.LocalScale = new Vector3(1, 1, 1);
        }
        if (second != null)
        {
            second.AddImage("bray/secondPrize");
            second.LocalScale = new Vector3(0.9f, 0.9f, 1);
        }
    }

    private void postAnimation()
    {
        foreach (var path in PrizePaths)
        {
            var prize = Find(path);
            if (prize == null) continue;
            prize.Image?.FadeTo(1, 0.2f);
            StartCoroutine(Wobble(prize));
        }
    }

    private IEnumerator Wobble(ViewObject prize)
    {
        yield return new WaitForSeconds(1f);
        // A close during the wait stops the wobble before it starts.
        if (!displayed) yield break;
        float y0 = prize.Position.Y;
        float a = 0.05f * RectViewExt.GetWorldRect(prize).height;
        var wobble = Tweens.Sequence()
            .AppendInterval(1f)
            .Append(prize.MoveYTo(y0 + a, 0.125f))
            .Append(prize.MoveYTo(y0 - a, 0.125f))
            .Append(prize.MoveYTo(y0 + a, 0.125f))
            .Append(prize.MoveYTo(y0 - a, 0.125f));
        wobble.SetLoops(100);
        sequences.Add(wobble);
    }

    /// <summary>A pulse of the user's prize, 100 times.</summary>
    public void winnerAnimation() => StartCoroutine(WinnerPulse());

    private IEnumerator WinnerPulse()
    {
        yield return new WaitForSeconds(1f);
        var prize = Find("southScore/prize");
        if (prize == null) yield break;
        var s = prize.LocalScale;
        var pulse = Tweens.Sequence()
            .AppendInterval(1f)
            .Append(prize.ScaleTo(s * new Vector3(1.25f, 1.25f, 1), 0.25f))
            .Append(prize.ScaleTo(s, 0.25f));
        pulse.SetLoops(100);
        sequences.Add(pulse);
    }

    public void setPenaltyImage(ViewObject view, string penaltyType)
    {
        var image = view.AddImage(penaltyType == "NIL_DONE" ? "bray/nil_green" : "bray/nil_red");
        image.Enabled = true;
    }

    // ---- ranking -------------------------------------------------------------------------------------

    /// <summary>Ranks 1 to 4 by match points; ties go to the seat first in PLAYER_POSITIONS.</summary>
    public Dictionary<PlayerPosition, int> scoreRank(WhistMatchState match)
    {
        var ranks = new Dictionary<PlayerPosition, int>();
        var chosen = new List<PlayerPosition>();
        for (int rank = 1; rank <= 4; rank++)
        {
            var seat = highest(match.aggregateScoreCardWithLatestRound, chosen);
            chosen.Add(seat);
            ranks[seat] = rank;
        }
        return ranks;
    }

    private static PlayerPosition highest(Dictionary<PlayerPosition, int> scores, List<PlayerPosition> omitted)
    {
        int best = -2000;
        var result = PlayerPosition.SOUTH;
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            if (omitted.Contains(seat)) continue;
            int score = scores.TryGetValue(seat, out int v) ? v : 0;
            if (score > best)
            {
                best = score;
                result = seat;
            }
        }
        return result;
    }

    // ---- adverts ---------------------------------------------------------------------------------------

    public void loadAdOnly()
    {
        if (!AdManager.isInterstitialAdEnabled() || isAdLoaded) return;
        try
        {
            Services.Ads.Load(INTERSTITIAL_AD);
            isAdLoaded = true;
        }
        catch (Exception e)
        {
            Log.Line($"{TAG} interstitial request failed: {e.Message}");
        }
    }

    public IEnumerator loadAd()
    {
        yield return new WaitForSeconds(0.5f);
        if (AdManager.isInterstitialAdEnabled())
        {
            try
            {
                if (isAdLoaded) Services.Ads.Show(INTERSTITIAL_AD);
            }
            catch (Exception e)
            {
                Log.Line($"{TAG} interstitial failed to show: {e.Message}");
            }
            isAdLoaded = false;
        }
        GamePlay.startNextMatchStatic();
    }
}
