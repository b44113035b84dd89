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

namespace Tarneeb.Table;

/// <summary>
/// The table controller, a behaviour of the view object "ScriptEmpty". The table's game lives in one
/// <see cref="GameContext"/>; the class-level names below are its face and forward to it. The table's
/// matches report to <see cref="processNotification"/>, which updates the views and then saves the
/// match. Without a table in the scene only the save happens. This file holds its state, set-up and
/// match flows; the routing and handlers, the resume and the indicators have files of their own.
/// </summary>
public partial class GamePlay : Behaviour
{
    // ---- class-level state ------------------------------------------------------------------

    /// <summary>The table's running game.</summary>
    public static GameContext context { get => contextSlot.Value; set => contextSlot.Value = value; }
    private static readonly ScopedStatic<GameContext> contextSlot = new(() => tableContext());

    public static GameVariant GAME_VARIANT
    {
        get => context.variant;
        set => context.variant = value;
    }

    public const string GAME_SAVED_JSON = "OfflineBrayGameSaved";
    public static SettingsManager settingsManager { get => settingsManagerSlot.Value; set => settingsManagerSlot.Value = value; }
    private static readonly ScopedStatic<SettingsManager> settingsManagerSlot = new(() => new());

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
    public static Tween? warningBkgSequence { get => warningBkgSequenceSlot.Value; set => warningBkgSequenceSlot.Value = value; }
    private static readonly ScopedStatic<Tween?> warningBkgSequenceSlot = new(() => default);
    public static Tween? warningTxtSequence { get => warningTxtSequenceSlot.Value; set => warningTxtSequenceSlot.Value = value; }
    private static readonly ScopedStatic<Tween?> warningTxtSequenceSlot = new(() => default);

    public const string EVENT_PREFIX = "Bray";
    public static ConfigManager configManager { get => configManagerSlot.Value; set => configManagerSlot.Value = value; }
    private static readonly ScopedStatic<ConfigManager> configManagerSlot = new(() => new());

    /// <summary>The one seat map; every match and every hand refers to it as its playerMap.</summary>
    public static Dictionary<PlayerPosition, Player> playerPosMap => context.playerPosMap;

    public static bool IS_DEBUG { get => isDebugSlot.Value; set => isDebugSlot.Value = value; }
    private static readonly ScopedStatic<bool> isDebugSlot = new(() => default);

    /// <summary>The running application's version, written into every new match and required for a resume.</summary>
    public static string appVersion
    {
        get => context.appVersion;
        set => context.appVersion = value;
    }

    /// <summary>Where the table's match comes from: the local match unless the player sits at a table online.</summary>
    public static ITableFeed feed { get => feedSlot.Value; set => feedSlot.Value = value; }
    private static readonly ScopedStatic<ITableFeed> feedSlot = new(() => LocalMatchFeed.Instance);

    // A second restart while one is under way would deal two new matches one after the other.
    private static bool restarting { get => restartingSlot.Value; set => restartingSlot.Value = value; }
    private static readonly ScopedStatic<bool> restartingSlot = new(() => default);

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
        feed = LocalMatchFeed.Instance;
        NCutShuffler.reset();
    }

    /// <summary>
    /// Every view object the table looks up by name, with the behaviour it then calls where it calls
    /// one. The table still finds them at each use; the start-up check makes a renamed or lost one fail
    /// at once instead of doing nothing later.
    /// </summary>
    public static IEnumerable<(string name, Type? behaviour)> namedViews()
    {
        yield return ("ScriptEmpty", typeof(GamePlay));
        foreach (var type in new[]
                 {
                     typeof(AchievementScript), typeof(BidButtonGo), typeof(CallbreakPlayerHelper), typeof(DeckDistribution),
                     typeof(MovePlayedCard), typeof(QuitGame), typeof(ScoreboardScript), typeof(ScreenWidthAdjustUtil),
                     typeof(WarningScript),
                 })
            yield return ("ScriptEmpty", type);
        yield return ("showlasthandbutton", typeof(ShowLastHand));
        yield return ("trumpCard", typeof(FixedCardScript));
        yield return ("trumpSelector", typeof(TrumpScript));
        yield return ("ratingparent", typeof(RatingManager));
        foreach (var name in new[]
                 {
                     "score", "endscore", "settingsparent", "infoText", "turnWarning", "warningtxt", "fps",
                     "team1score/scoretxt", "team2score/scoretxt",
                 })
            yield return (name, null);
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            string s = PlayerPositionHelper.getNameLower(seat);
            foreach (var suffix in new[] { "bubble", "bidval", "nilBubble" }) yield return (s + suffix, null);
            foreach (var suffix in new[] { "score", "totalscore" }) yield return ("player" + s + suffix, null);
        }
    }

    /// <summary>The named views (or their behaviours) the scene lacks, as "name" or "name (Behaviour)".</summary>
    public static List<string> missingViews(Scene scene)
    {
        var missing = new List<string>();
        foreach (var (name, behaviour) in namedViews())
        {
            var view = scene.FindObject(name);
            if (view == null) missing.Add(name);
            else if (behaviour != null && !view.Behaviours.Any(b => behaviour.IsInstanceOfType(b))) missing.Add($"{name} ({behaviour.Name})");
        }
        return missing.Distinct().ToList();
    }

    /// <summary>Throws, naming them, when the scene lacks any view the table looks up by name.</summary>
    public static void checkViews(Scene scene)
    {
        var missing = missingViews(scene);
        if (missing.Count > 0)
            throw new InvalidOperationException("The table lacks view objects it looks up by name: " + string.Join(", ", missing));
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

        feed.begin(this);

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

    /// <summary>The start routine: the feed deals the next hand of the running match, or a new match when there is none.</summary>
    public IEnumerator startMatch()
    {
        yield return new WaitForSeconds(0.05f);
        feed.dealNext();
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

        // A new match has no trick to look back at, and its seats no totals yet.
        if (match.latestCallbreakGame?.getLastCompletedRound() == null)
            on<ShowLastHand>("showlasthandbutton")?.disableButton();
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
            setText("player" + PlayerPositionHelper.getNameLower(seat) + "totalscore", "");
        on<FixedCardScript>("trumpCard")?.setBack();
        onScriptEmpty<ScoreboardScript>()?.setMatchScore(match);
        findTable()?.initGameScore();
        updateGameScreenOnSettings();
        resetNilBid();
    }

    /// <summary>The next-hand routine, on this view: the next hand is dealt 2.05 seconds from now.</summary>
    public void startNextMatch()
    {
        var routine = StartCoroutine(startNextMatchEnumerator());
        matchState?.routines.Add(routine);
    }

    /// <summary>The next-hand routine on the scene's table; nothing when there is no table.</summary>
    public static void startNextMatchStatic() => findTable()?.startNextMatch();

    private IEnumerator startNextMatchEnumerator()
    {
        // The next hand belongs to the match that asked for it: a restart meanwhile cancels this
        // routine with the rest of that match's and deals its own.
        yield return new WaitForSeconds(2f);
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

    /// <summary>Only the local match restarts; at a table online the same control leaves it.</summary>
    public bool canRestartMatch() => feed.offline;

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
}
