using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Players;
using Tarneeb.Progress;
using Tarneeb.Shell;
using Tarneeb.Views;
using static Tarneeb.Platform.Tweens;
using Status = Tarneeb.Engine.WhistMatchState.NotificationStatus;

namespace Tarneeb.Table;

/// <summary>
/// The table controller, a behaviour of the view object "ScriptEmpty". The table's game lives in one
/// <see cref="GameContext"/>; the class-level names below are its face and forward to it. The table's
/// matches report to <see cref="processNotification"/>, which updates the views and then saves the
/// match. Without a table in the scene only the save happens.
/// </summary>
public class GamePlay : Behaviour
{
    // ---- class-level state ------------------------------------------------------------------

    /// <summary>The table's running game.</summary>
    public static GameContext context = tableContext();

    public static GameVariant GAME_VARIANT
    {
        get => context.variant;
        set => context.variant = value;
    }

    public const string GAME_SAVED_JSON = "OfflineBrayGameSaved";
    public static SettingsManager settingsManager = new();

    /// <summary>
    /// The running match; null before the first match and while a restart replaces it. A match made
    /// the running one reports to the table and keeps the player's achievements.
    /// </summary>
    public static WhistMatchState? matchState
    {
        get => context.matchState;
        set
        {
            if (value != null) adopt(value);
            context.matchState = value;
        }
    }

    public static Player? playerNorth { get => context.playerNorth; set => context.playerNorth = value; }
    public static Player? playerEast { get => context.playerEast; set => context.playerEast = value; }
    public static Player? playerWest { get => context.playerWest; set => context.playerWest = value; }
    public static Player? playerSouth { get => context.playerSouth; set => context.playerSouth = value; }

    /// <summary>The running your-turn reminder: the background image's blink and the text's.</summary>
    public static Tween? warningBkgSequence;
    public static Tween? warningTxtSequence;

    public const string EVENT_PREFIX = "Bray";
    public static ConfigManager configManager = new();

    /// <summary>The one seat map; every match and every hand refers to it as its playerMap.</summary>
    public static Dictionary<PlayerPosition, Player> playerPosMap => context.playerPosMap;

    public static bool IS_DEBUG;

    /// <summary>The running application's version, written into every new match and required for a resume.</summary>
    public static string appVersion
    {
        get => context.appVersion;
        set => context.appVersion = value;
    }

    // A second restart while one is under way would deal two new matches one after the other.
    private static bool restarting;

    // ---- per-view state -----------------------------------------------------------------------

    /// <summary>Smoothed frame time of the frame counter, seconds.</summary>
    public float deltaTime;

    public PlayerPositionHelper playerPositionHelper = new();

    private static string defaultAppVersion()
    {
        var assembly = typeof(GamePlay).Assembly;
        return assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
               ?? assembly.GetName().Version?.ToString() ?? "0";
    }

    // The table's seats are given their places (and enter the seat map) when the table starts.
    private static GameContext tableContext()
    {
        var seats = SeatFactory.tableSeats();
        return new GameContext(defaultAppVersion())
        {
            playerNorth = seats[PlayerPosition.NORTH],
            playerEast = seats[PlayerPosition.EAST],
            playerWest = seats[PlayerPosition.WEST],
            playerSouth = seats[PlayerPosition.SOUTH],
            listener = processNotification,
            recorder = static () => new AchievementManager(),
        };
    }

    // A match becomes the table's: its notifications come here and it keeps the player's records.
    private static void adopt(WhistMatchState match)
    {
        match.listener ??= context.listener;
        if (match.achievementManager == null || match.achievementManager.GetType() == typeof(MatchRecorder))
            match.achievementManager = context.recorder();
    }

    /// <summary>
    /// Back to the state of a fresh process: a new context (no running match, four new seats, the
    /// default variant), no reminder, and a new full-shuffle generator on next use (so a seed set
    /// after this replays every deal). The one reset point of the table's class-level state.
    /// </summary>
    public static void reset()
    {
        context = tableContext();
        IS_DEBUG = false;
        warningBkgSequence = null;
        warningTxtSequence = null;
        restarting = false;
        NCutShuffler.reset();
    }

    /// <summary>The table controller of the scene, or null when the scene has none.</summary>
    public static GamePlay? findTable() => Scene.Find("ScriptEmpty")?.GetBehaviour<GamePlay>();

    private static T? onScriptEmpty<T>() where T : class => Scene.Find("ScriptEmpty")?.GetBehaviour<T>();

    private static T? on<T>(string name) where T : class => Scene.Find(name)?.GetBehaviour<T>();

    private static ViewObject? find(string name) => Scene.Find(name);

    private static void setText(string name, string text)
    {
        var label = find(name)?.Text;
        if (label != null) label.Text = text;
    }

    private static WhistGameState? latestHand => matchState?.latestCallbreakGame;

    // ---- A. set-up ----------------------------------------------------------------------------

    protected internal override void Start()
    {
        Application.TargetFrameRate = 60;
        AdjustViewResolution.adjust();
        Services.Analytics.LogEvent(EVENT_PREFIX + "GameStart");
        new AchievementManager().initiate();
        onScriptEmpty<ScreenWidthAdjustUtil>()?.initialize();
        clearBid(0, 0);
        setPlayers();
        setupAds();
        CallbreakAudioInit.Init();
        settingsManager.initiateBraySettings();
        settingsManager.getBraySettings();

        if (shouldResumeMatch())
        {
            try
            {
                StartCoroutine(resume());
            }
            catch (Exception e)
            {
                Log.Line("Exception in resuming match " + e);
            }
        }
        else
        {
            matchState = createMatch();
            updateGameScreenOnSettings();
            StartCoroutine(startMatch());
        }

        onScriptEmpty<AchievementScript>()?.initiate();
        var settings = find("settingsparent");
        if (settings != null) settings.LocalScale = new Vector3(0, 0, 1);
    }

    /// <summary>Writes the running match's target into "endscore".</summary>
    public static void updateGameScreenOnSettings()
    {
        if (matchState != null) setText("endscore", matchState.gameTarget.ToString(CultureInfo.InvariantCulture));
    }

    // ---- B. seats and match flows -------------------------------------------------------------

    /// <summary>Gives each seat object its seat and stores them in the seat map; repeating it changes nothing.</summary>
    public static void setPlayers() => context.setPlayers();

    /// <summary>A new match for the seat map, set up as every new match is: version, variant, target 41.</summary>
    public static WhistMatchState createMatch() => context.createMatch();

    /// <summary>The start routine: deals the next hand of the running match, or a new match when there is none.</summary>
    public IEnumerator startMatch()
    {
        yield return new WaitForSeconds(0.05f);
        if (matchState == null || matchState.matchState == WhistMatchState.MatchState.COMPLETED)
            startNewMatch();
        else
            matchState.startGame();
        initGameScore();
        resetNilBid();
    }

    /// <summary>Makes a new match the running one and deals its first hand.</summary>
    public static void startNewMatch()
    {
        var scoreIcon = find("score")?.Image;
        if (scoreIcon != null) scoreIcon.Enabled = false;
        setPlayers();
        var match = createMatch();
        matchState = match;
        match.startGame();

        if (match.latestCallbreakGame?.getCurrentRound() is { roundNumber: 1 })
            on<ShowLastHand>("showlasthandbutton")?.disableButton();
        on<FixedCardScript>("trumpCard")?.setBack();
        onScriptEmpty<ScoreboardScript>()?.setMatchScore(match);
        findTable()?.initGameScore();
        updateGameScreenOnSettings();
        resetNilBid();
    }

    /// <summary>The next-hand routine, on this view: the next hand is dealt 2.05 seconds from now.</summary>
    public void startNextMatch() => StartCoroutine(startNextMatchEnumerator(matchState));

    /// <summary>The next-hand routine on the scene's table; nothing when there is no table.</summary>
    public static void startNextMatchStatic() => findTable()?.startNextMatch();

    private IEnumerator startNextMatchEnumerator(WhistMatchState? forMatch)
    {
        yield return new WaitForSeconds(2f);
        // The next hand belongs to the match that asked for it: a restart meanwhile deals its own.
        if (!ReferenceEquals(forMatch, matchState))
        {
            Log.Line("Next hand dropped: the match that asked for it is no longer the running one");
            yield break;
        }
        StartCoroutine(startMatch());
    }

    /// <summary>The user's restart: stops the running match and deals a new one 3.1 seconds later.</summary>
    public void restartMatch()
    {
        if (!canRestartMatch()) return;
        if (restarting)
        {
            Log.Line("Restart ignored: a restart is already under way");
            return;
        }
        restarting = true;
        StartCoroutine(restartEnumerator());
    }

    public bool canRestartMatch() => true;

    private IEnumerator restartEnumerator()
    {
        matchState?.stop();
        yield return new WaitForSeconds(0.5f);
        yield return new WaitForSeconds(0.6f);
        try
        {
            infoTextAnimation("Starting \nNew Match");
            matchState = null;
            SavedMatch.clear();
            closeBiddingPanel();
            on<TrumpScript>("trumpSelector")?.close();
            onScriptEmpty<MovePlayedCard>()?.restart();
            clearBid(0, 0.3f);
            stopPlayerWarningAnimation();
        }
        catch
        {
            restarting = false;
            throw;
        }
        yield return new WaitForSeconds(2f);
        restarting = false;
        startNewMatch();
    }

    /// <summary>True while the latest hand of a running match is in its bidding.</summary>
    public static bool isBiddingHappening() =>
        latestHand is { gameStatus: WhistGameState.GameStatus.BIDDING };

    // ---- C. routing -------------------------------------------------------------------------------

    /// <summary>
    /// The match engine's one way to the table. Only the running match is shown and saved: a stopped
    /// or replaced match that still raises notifications is left alone. The saved match is written
    /// after every notification but the last of a match, which clears it instead.
    /// </summary>
    public static void processNotification(WhistMatchState? match, Status status)
    {
        if (match == null || !ReferenceEquals(match, matchState))
        {
            // Matches played with no table (simulations) pass here on every event; only a stale match
            // beside a running one is worth a line.
            if (matchState != null) Log.Line($"Notification {status} ignored: not the running match");
            return;
        }
        Log.Line("Processing notification " + status);
        if (Trace.Enabled) trace(match, status);

        var table = findTable();
        if (table != null) table.route(match, status);

        if (status == Status.MATCH_COMPLETE)
            SavedMatch.clear();
        else
            SavedMatch.write(match);
    }

    private static void trace(WhistMatchState match, Status status)
    {
        var hand = match.latestCallbreakGame;
        var trick = hand?.getCurrentRound();
        PlayerPosition? turn = null;
        if (hand?.gameStatus == WhistGameState.GameStatus.BIDDING)
        {
            // After the bidding, trumps are due from the winner.
            turn = hand.bidding.biddingStatus switch
            {
                CallBreakBidding.BiddingStatus.IN_PROGRESS => hand.bidding.currentCallPosition,
                CallBreakBidding.BiddingStatus.COMPLETED => hand.trumpSetter,
                _ => null,
            };
        }
        else if (hand?.gameStatus == WhistGameState.GameStatus.IN_PROGRESS && trick is { roundState: SpadeRound.RoundState.STARTED })
        {
            turn = trick.nextMovePlayer;
        }
        Trace.Notification(status.ToString(), hand?.gameNumber ?? 0, trick?.roundNumber ?? 0,
            turn == null ? null : PlayerPositionHelper.getName(turn.Value));
    }

    private void route(WhistMatchState match, Status status)
    {
        var hand = match.latestCallbreakGame!;
        switch (status)
        {
            case Status.BID_START:
            case Status.BID:
                updateBid(hand);
                break;
            case Status.TRUMP_SET:
                matchStartAfterTrumpSet(hand);
                break;
            case Status.NO_BID:
                updateNoBid(hand);
                break;
            case Status.BIDDING_COMPLETE:
                updateBidComplete(hand);
                break;
            case Status.PASS_CARD:
                break;
            case Status.CARD_DISTRIBUTED:
                distribute(match);
                updateBidStart(hand);
                break;
            case Status.GAME_COMPLETE:
                updateGameComplete(match);
                Services.Analytics.LogEvent(EVENT_PREFIX + "GameComplete");
                if (AdManager.isBannerAdEnabled())
                {
                    try
                    {
                        Services.Ads.Load("BannerAd");
                    }
                    catch (Exception e)
                    {
                        Log.Line("Exception in showing Ads " + e.Message);
                    }
                }
                break;
            case Status.MATCH_COMPLETE:
                updateGameComplete(match);
                Services.Analytics.LogEvent(EVENT_PREFIX + "MatchComplete");
                break;
            case Status.MOVE:
                updateMove(match);
                break;
            case Status.ROUND_COMPLETE:
                updateRoundComplete(match);
                Services.Analytics.LogEvent(EVENT_PREFIX + "RoundComplete");
                break;
        }
    }

    // ---- D. handlers ----------------------------------------------------------------------------

    private void distribute(WhistMatchState match)
    {
        var deck = onScriptEmpty<DeckDistribution>();
        deck?.StartCoroutine(deck.distributeEnumaratorWithOtherPlayerTrump(match.latestCallbreakGame!));
    }

    private void updateBidStart(WhistGameState hand)
    {
        foreach (var seat in new[] { "north", "south", "west", "east" })
            setText("player" + seat + "score", "");
        if (hand.bidding.currentCallPosition == PlayerPosition.SOUTH) openBiddingPanel(hand);
    }

    private static void openBiddingPanel(WhistGameState hand)
    {
        var panel = onScriptEmpty<BidButtonGo>();
        if (panel == null) return;
        panel.updateBidText(hand.bidding.getMinAllowedBidAmount(PlayerPosition.SOUTH));
        panel.enableBidding();
    }

    private static void closeBiddingPanel() => onScriptEmpty<BidButtonGo>()?.disableBidding();

    private void updateBid(WhistGameState hand)
    {
        var bidding = hand.bidding;
        var caller = bidding.currentCallPosition;
        if (bidding.playerLatestCallMap.TryGetValue(PlayerPosition.SOUTH, out var southCall) && southCall.pass)
            closeBiddingPanel();
        bubbleAnimationWithDelay(hand);
        if (bidding.biddingStatus == CallBreakBidding.BiddingStatus.IN_PROGRESS && caller == PlayerPosition.SOUTH)
            openBiddingPanel(hand);
    }

    private void updateNoBid(WhistGameState hand)
    {
        updateBid(hand);
        closeBiddingPanel();
        clearBid(3, 0.5f);
        onScriptEmpty<WarningScript>()?.showWarningAndDisappear(
            new WarningEntity("No BID in this round. Starting new Round", ""));
        startNextMatchStatic();
    }

    private void updateBidComplete(WhistGameState hand)
    {
        updateBid(hand);
        on<ShowLastHand>("showlasthandbutton")?.disableButton();
        var match = matchState!;
        setTextWithDelay(find("team1score/scoretxt"), getScoreString(match, PlayerPosition.SOUTH), 2.3f);
        setTextWithDelay(find("team2score/scoretxt"), getScoreString(match, PlayerPosition.WEST), 2.3f);
        clearBid(3, 0.5f);
        closeBiddingPanel();
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            string name = "player" + PlayerPositionHelper.getNameLower(seat);
            setTextWithDelay(find(name + "score"), getScoreString(match, seat), 2.3f);
            setTextWithDelay(find(name + "totalscore"), getAggregateScoreString(match, seat), 2.3f);
        }
        if (hand.trumpSetter == PlayerPosition.SOUTH) on<TrumpScript>("trumpSelector")?.showTrumpDialogue();
    }

    private void matchStartAfterTrumpSet(WhistGameState hand)
    {
        onScriptEmpty<DeckDistribution>()?.setUpperTrumpAnimation(hand);
        if (hand.getCurrentRound() is { roundState: SpadeRound.RoundState.STARTED, nextMovePlayer: PlayerPosition.SOUTH } round)
            setupAnimationAsync(round.roundNumber);
        onScriptEmpty<ScoreboardScript>()?.init();
    }

    private void updateMove(WhistMatchState match)
    {
        var hand = match.latestCallbreakGame!;
        enableAllCards(match);
        disablePlayerInvalidCards(match);

        var current = hand.getCurrentRound();
        if (current == null) return;
        SpadeRound trick;
        SpadeMove? played;
        if (current.moveNumber != 0 || current.roundNumber < 2)
        {
            trick = current;
            played = current.moves.Count > 0 ? current.getCurrentMove() : null;
        }
        else
        {
            // The engine has already opened the next trick: show the last card of the one just completed.
            trick = hand.rounds[^2];
            played = trick.moves.Count > 3 ? trick.moves[3] : null;
        }

        if (played != null)
        {
            var cards = onScriptEmpty<MovePlayedCard>();
            cards?.deactivatePreviousLosingCard(trick);
            if (played.autoPlay) ViewObjectFinder.findCardViewObject(played.card)?.GetBehaviour<CardScript>()?.autoThrow();
            cards?.StartCoroutine(cards.playCardEnumerator(played));
        }

        if (current.roundState == SpadeRound.RoundState.STARTED && current.nextMovePlayer == PlayerPosition.SOUTH)
        {
            if (current.roundNumber == 1)
            {
                var rating = on<RatingManager>("ratingparent");
                if (rating != null && rating.shouldOpen()) rating.open();
            }
            setupAnimationAsync(current.roundNumber);
        }
        else
        {
            clearAnimationAsync();
        }
    }

    /// <summary>Makes all thirteen hand cards look playable.</summary>
    public static void enableAllCards(WhistMatchState match)
    {
        foreach (var view in ViewObjectFinder.getCardObjects())
            view?.GetBehaviour<CardScript>()?.activate();
    }

    /// <summary>Greys the user's cards that may not be played now (the valid-card routine).</summary>
    public void disablePlayerInvalidCards(WhistMatchState match) => StartCoroutine(disablePlayerInvalidCardsEnumerator(match));

    public IEnumerator disablePlayerInvalidCardsEnumerator(WhistMatchState match)
    {
        var hand = match.latestCallbreakGame;
        if (hand?.getCurrentRound() is { nextMovePlayer: PlayerPosition.SOUTH } &&
            match.playerMap.TryGetValue(PlayerPosition.SOUTH, out var south))
        {
            var helper = new BrayCardHelper();
            var cardHelper = new CardHelper();
            var valid = helper.validCards(hand, PlayerPosition.SOUTH);
            var remaining = south.remainingCards;
            foreach (var view in ViewObjectFinder.getCardObjects())
            {
                var script = view?.GetBehaviour<CardScript>();
                if (script?.card == null || !cardHelper.contains(remaining, script.card)) continue;
                if (cardHelper.contains(valid, script.card)) script.activate();
                else script.inactivate();
            }
        }
        yield return null;
    }

    private void updateRoundComplete(WhistMatchState match)
    {
        var hand = match.latestCallbreakGame!;
        clearAnimation();
        if (hand.getLastCompletedRound() is { roundNumber: > 0 })
            on<ShowLastHand>("showlasthandbutton")?.enableButton();
        updateMove(match);
        var cards = onScriptEmpty<MovePlayedCard>();
        cards?.StartCoroutine(cards.moveCardToWinnerEnumerator(match));
        setScore(match);
    }

    private void setScore(WhistMatchState match)
    {
        var last = match.latestCallbreakGame?.getLastCompletedRound();
        if (last == null) return;
        var winner = last.winner;
        var label = find(winner is PlayerPosition.SOUTH or PlayerPosition.NORTH ? "team1score/scoretxt" : "team2score/scoretxt");
        if (label == null) return;
        scaleUpAndDown(label, 0.6f, 1.5f, 1.7f);
        setTextWithDelay(label, getScoreString(match, winner), 1.3f);
    }

    private void updateGameComplete(WhistMatchState match)
    {
        var hand = match.latestCallbreakGame!;
        clearAnimation();
        clearBid(0, 0);
        var scoreIcon = find("score")?.Image;
        if (scoreIcon != null) scoreIcon.Enabled = true;
        updateRoundComplete(match);
        if (hand.winningTeamNo == 1) on<RatingManager>("ratingparent")?.increment();
        if (match.matchState == WhistMatchState.MatchState.COMPLETED)
            updateMatchComplete(match);
        else
            onScriptEmpty<ScoreboardScript>()?.enableScoreCardAndDisappear(match);
    }

    private void updateMatchComplete(WhistMatchState match)
    {
        clearBid(0, 0);
        SavedMatch.clear();
        onScriptEmpty<ScoreboardScript>()?.enableScoreCardWithDelay(match, false);
        if (match.winnerTeam == 1) on<RatingManager>("ratingparent")?.increment();
    }

    /// <summary>Lights every hand card that shows the same card (the hint).</summary>
    public static void highlightCard(Card card)
    {
        foreach (var view in ViewObjectFinder.getCardObjects())
        {
            var script = view?.GetBehaviour<CardScript>();
            if (script?.card != null && script.card.getCardId() == card.getCardId()) script.highlight();
        }
    }

    public void playAudioWithDelay(string clip, float delay) => StartCoroutine(AudioManagerScript.playWithDelay(clip, delay));

    /// <summary>Initialises the adverts; the table goes on without them when that fails.</summary>
    public static void setupAds()
    {
        try
        {
            Services.Ads.Initialize(status =>
            {
                Log.Line("Ads initialised: " + status);
                if (AdManager.isInterstitialAdEnabled()) Services.Ads.Load("Interstitial Ad");
            });
        }
        catch (Exception e)
        {
            Log.Line("Faiiled with exception " + e.Message);
        }
    }

    // ---- E. every frame -----------------------------------------------------------------------------

    protected internal override void Update()
    {
        if (Input.IsBackHeld) onScriptEmpty<QuitGame>()?.show();
        deltaTime += (Clock.DeltaTime - deltaTime) * 0.1f;
        var fps = find("fps")?.Text;
        if (fps != null && deltaTime > 0)
            fps.Text = ((int)Math.Ceiling(1.0 / deltaTime)).ToString(CultureInfo.InvariantCulture) +
                       "aspect : " + DeviceTypeChecker.getAspectRatio().ToString(CultureInfo.InvariantCulture);
    }

    // ---- saved match ----------------------------------------------------------------------------------

    /// <summary>Whether the saved match can be resumed; a text that cannot be is logged and kept aside.</summary>
    public static bool shouldResumeMatch() => SavedMatch.shouldResume(appVersion, GAME_VARIANT);

    /// <summary>The resume routine: rebuilds the table from the saved match and lets play go on where it stopped.</summary>
    public IEnumerator resume()
    {
        yield return null;
        infoTextAnimation("Game \nResuming");
        yield return new WaitForSeconds(4f);
        try
        {
            resumeSavedMatch();
        }
        catch (Exception e)
        {
            // A saved match that the table cannot rebuild is kept aside for a look afterwards; the
            // player gets a new match (whose first deal replaces it) rather than a table that never moves.
            Log.Line("Exception in resuming match " + e);
            PlayerPrefs.SetString(SavedMatch.CORRUPT_KEY, PlayerPrefs.GetString(GAME_SAVED_JSON));
            PlayerPrefs.Save();
            matchState = null;
            StartCoroutine(startMatch());
        }
    }

    private void resumeSavedMatch()
    {
        var match = SavedMatch.read(appVersion, GAME_VARIANT);
        if (match?.latestCallbreakGame == null)
        {
            Log.Line("Saved match is gone before its resume; starting a new match");
            matchState = null;
            StartCoroutine(startMatch());
            return;
        }
        var hand = match.latestCallbreakGame;
        context.attach(match);
        matchState = match;
        foreach (var seat in new[] { PlayerPosition.SOUTH, PlayerPosition.NORTH, PlayerPosition.EAST, PlayerPosition.WEST })
            if (playerPosMap.TryGetValue(seat, out var player)) player.initFromGameState(hand);

        onScriptEmpty<MovePlayedCard>()?.initAllScores();
        onScriptEmpty<ScoreboardScript>()?.setMatchScore(match);
        updateGameScreenOnSettings();
        var scoreIcon = find("score")?.Image;
        if (scoreIcon != null) scoreIcon.Enabled = hand.gameNumber > 1;

        switch (hand.gameStatus)
        {
            case WhistGameState.GameStatus.BIDDING:
                resumeBidding(match, hand);
                return;
            case WhistGameState.GameStatus.PASS_CARD:
                processNotification(match, Status.PASS_CARD);
                match.notifyPlayers(Status.PASS_CARD);
                return;
        }

        var current = hand.getCurrentRound();
        if (current is { roundNumber: 1 }) on<ShowLastHand>("showlasthandbutton")?.disableButton();
        onScriptEmpty<ScoreboardScript>()?.init();
        biddingInfoOnResume(hand);
        if (current is { roundState: SpadeRound.RoundState.STARTED, nextMovePlayer: PlayerPosition.SOUTH })
            setupAnimationAsync(current.roundNumber);
        onScriptEmpty<DeckDistribution>()?.resume(match);
        onScriptEmpty<MovePlayedCard>()?.resume(match);
        initGameScore();

        var next = current?.nextMovePlayer ?? hand.matchStarter;
        bool handComplete = hand.gameStatus == WhistGameState.GameStatus.COMPLETED;
        if (!handComplete && next == PlayerPosition.SOUTH) return;
        try
        {
            if (handComplete) startNextMatch();
            else match.playerMap[next].updateMatchNotification(match, Status.MOVE);
        }
        catch (Exception e)
        {
            Log.Line("Failure in starting match. Restatging again " + e.Message);
            StartCoroutine(startMatch());
        }
    }

    private void resumeBidding(WhistMatchState match, WhistGameState hand)
    {
        var bidding = hand.bidding;
        Status status;
        if (bidding.playerLatestCallMap.Count == 0) status = Status.CARD_DISTRIBUTED;
        else if (bidding.biddingStatus == CallBreakBidding.BiddingStatus.COMPLETED) status = Status.BIDDING_COMPLETE;
        // A hand thrown in but not yet dealt anew: replayed as BID nobody could call again, so replay the
        // throw-in itself, which deals the next hand.
        else if (bidding.biddingStatus == CallBreakBidding.BiddingStatus.NO_BID) status = Status.NO_BID;
        else status = Status.BID;

        onScriptEmpty<DeckDistribution>()?.resume(match);
        processNotification(match, status);
        if (status == Status.BIDDING_COMPLETE) match.notifyAllPlayers(status);
        else match.notifyPlayers(status);
        biddingInfoOnResume(hand);
        initGameScore();
    }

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

    // ---- indicators: bid bubbles ---------------------------------------------------------------------

    /// <summary>Fades every seat's bid bubble out after a pause; once the bidding is decided the winning bidder's stays.</summary>
    public void clearBid(float initialDelay, float duration)
    {
        var hand = latestHand;
        bool decided = hand != null && (hand.gameStatus == WhistGameState.GameStatus.IN_PROGRESS ||
                                        hand.bidding.biddingStatus == CallBreakBidding.BiddingStatus.COMPLETED);
        PlayerPosition? keep = decided ? hand!.bidding.winningCall?.playerPosition : null;
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            if (seat == keep) continue;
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
        Sequence()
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
