using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Players;
using Tarneeb.Table;
using Tarneeb.Views;
using Status = Tarneeb.Engine.WhistMatchState.NotificationStatus;

namespace Tarneeb.Tests.Table;

/// <summary>
/// The whole table in a headless host, as the executable starts it: fresh class-level state, a
/// seeded generator, memory preferences (kept across a "restart of the process" when passed on),
/// silent audio. The clock moves only when the test steps it. A small driver can act for the user
/// the way a person would: pass or call on the bidding panel, name spades, tap the first legal card.
/// </summary>
public sealed class TableFixture : IDisposable
{
    public readonly HeadlessHost host;
    public readonly MemoryPreferences prefs;
    public readonly SilentAudio audio = new();
    public readonly List<string> log = [];

    /// <summary>Every notification the table processed, with the clock at that moment.</summary>
    public readonly List<(double time, Status status)> notifications = [];

    private readonly Action<string> onLine;

    /// <summary>What the user calls when the panel asks: 0 passes, anything else takes the panel's number.</summary>
    public int userCall;

    // The test's own running game: the table's class-level state, services, preferences, log listeners.
    private readonly GameScope scope;

    public TableFixture(int seed, MemoryPreferences? prefs = null)
    {
        scope = GameScope.Enter();
        TableStart.ResetClassLevelState();
        GameRandom.Seed(seed);
        Services.Reset();
        Services.Audio = audio;
        this.prefs = prefs ?? new MemoryPreferences();
        PlayerPrefs.Store = this.prefs;
        onLine = line =>
        {
            lock (log) log.Add(line);
        };
        Log.LineWritten += onLine;
        // Heard after the table's own routing, which takes only the running match.
        GamePlay.context.listener += (match, status) =>
        {
            if (ReferenceEquals(match, GamePlay.matchState)) notifications.Add((Clock.Time, status));
        };
        host = new HeadlessHost();
        TableStart.Build(host.Scene);
    }

    /// <summary>A table whose first hand has been dealt and opens its bidding at the given seat.</summary>
    public static TableFixture dealtWithFirstCaller(PlayerPosition seat)
    {
        for (int seed = 1; seed < 200; seed++)
        {
            var t = new TableFixture(seed);
            t.runUntil(() => GamePlay.matchState?.latestCallbreakGame != null, 1);
            if (t.hand.bidding.callStarter == seat) return t;
            t.Dispose();
        }
        throw new InvalidOperationException("no seed deals that first caller");
    }

    public WhistMatchState match => GamePlay.matchState ?? throw new InvalidOperationException("no running match");
    public WhistGameState hand => match.latestCallbreakGame ?? throw new InvalidOperationException("no hand");
    public double now => host.Game.Time;

    public ViewObject View(string path) =>
        host.Scene.FindObject(path) ?? throw new InvalidOperationException($"no view object '{path}'");

    public T Behaviour<T>(string path) where T : class =>
        View(path).GetBehaviour<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{path}'");

    public BidButtonGo biddingPanel => Behaviour<BidButtonGo>("ScriptEmpty");
    public bool biddingPanelShown => biddingPanel.isOpen && View("biddingparentV2").GetBehaviour<Animator>()?.CurrentState == BidButtonGo.OPEN_STATE;
    public ScoreboardScript scoreboard => Behaviour<ScoreboardScript>("ScriptEmpty");
    public string savedText => prefs.GetString(GamePlay.GAME_SAVED_JSON, "(none)");

    public List<CardScript> handCards() =>
        ViewObjectFinder.getCardObjects().Select(v => v.GetBehaviour<CardScript>()!).ToList();

    public int count(Status status) => notifications.Count(n => n.status == status);

    /// <summary>The clock of the last notification of that kind.</summary>
    public double lastTime(Status status) => notifications.Last(n => n.status == status).time;

    public bool southToPlay =>
        GamePlay.matchState?.latestCallbreakGame is { gameStatus: WhistGameState.GameStatus.IN_PROGRESS } h &&
        h.getCurrentRound() is { roundState: SpadeRound.RoundState.STARTED, nextMovePlayer: PlayerPosition.SOUTH };

    /// <summary>The hand card views of the user's legal cards that are still in the hand.</summary>
    public List<CardScript> legalCards()
    {
        var h = hand;
        var valid = new BrayCardHelper().validCards(h, PlayerPosition.SOUTH);
        var helper = new CardHelper();
        return handCards().Where(c => c.card != null && c.inHand && helper.contains(valid, c.card)).ToList();
    }

    public bool handBusy => handCards().Any(c => c.isClicked || c.isDragging);

    /// <summary>
    /// One step of a person at the table: whatever the table waits the user for, done with a tap
    /// once its control is fully in view. Answers whether it acted.
    /// </summary>
    public bool actForUser()
    {
        var m = GamePlay.matchState;
        var h = m?.latestCallbreakGame;
        if (h == null) return false;
        var panelView = View("biddingparentV2");
        if (biddingPanelShown && panelView.LocalScale.X >= 0.999f && h.bidding.currentCallPosition == PlayerPosition.SOUTH &&
            h.bidding.biddingStatus == CallBreakBidding.BiddingStatus.IN_PROGRESS)
        {
            host.Tap(View(userCall == 0 ? "spadeBidButton1" : "biddingparentV2/bidButton"));
            return true;
        }
        if (TrumpScript.isOpen && h.trumpSetter == PlayerPosition.SOUTH && h.trumpCard == null &&
            View("trumpSelector").LocalScale.X >= TrumpScript.initialTrumpScale.X * 0.999f)
        {
            host.Tap(View("trumpsuitS"));
            return true;
        }
        if (southToPlay && !handBusy)
        {
            var legal = legalCards();
            // With auto-throw on, a single legal card is the seat's to play.
            if (legal.Count == 1 && new Tarneeb.Progress.SettingsManager().getBraySettings().autothrowEnabled) return false;
            if (legal.Count > 0)
            {
                host.Tap(legal[0].View);
                return true;
            }
        }
        return false;
    }

    /// <summary>Frames of the host's frame time, the user acting when asked, until the condition holds.</summary>
    public bool playUntil(Func<bool> condition, double timeoutSeconds = 600)
    {
        double end = now + timeoutSeconds;
        while (!condition())
        {
            if (now >= end) return false;
            if (actForUser()) continue;
            // A computer seat's search on a worker thread takes real time: frames stepped while it runs
            // would spend the timeout at the machine's speed, so the clock waits for it (up to 30 s).
            if (BackgroundSearches.anyRunning)
                SpinWait.SpinUntil(() => !BackgroundSearches.anyRunning, 30_000);
            host.Step(host.FrameSeconds);
        }
        return true;
    }

    /// <summary>Frames without the user acting, until the condition holds.</summary>
    public bool runUntil(Func<bool> condition, double timeoutSeconds = 60) => host.RunUntil(condition, timeoutSeconds);

    /// <summary>Steps the clock to exactly this moment, in frames of the host's frame time.</summary>
    public void runTo(double time)
    {
        while (now < time - RoutineScheduler.Tolerance) host.Step(Math.Min(host.FrameSeconds, time - now));
    }

    public static bool near(Vector3 a, Vector3 b, float tolerance = 0.5f) => Vector3.Distance(a, b) <= tolerance;

    public void Dispose()
    {
        Log.LineWritten -= onLine;
        TableStart.ResetClassLevelState();
        GameRandom.Unseed();
        Services.Reset();
        PlayerPrefs.Store = new MemoryPreferences();
        scope.Dispose();
    }
}
