using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Progress;
using Tarneeb.Table;
using Tarneeb.Views;

namespace Tarneeb.Tests.Views;

/// <summary>
/// A small table in the headless host: the thirteen hand cards, the middle of the table with its
/// played-card views and play positions, the seats' score groups and labels, the deck spots, the
/// trump indicator, the warning banner, the scoreboard and the last-hand viewer, with the behaviours
/// under test on "ScriptEmpty". The match is a real one with idle seats: the test makes every call
/// and card itself, and stands in for the table controller by calling the views' operations.
/// </summary>
public sealed class TableViewsFixture : IDisposable
{
    public const float CARD_W = 90, CARD_H = 126;
    public static readonly Vector3 SouthPlayPos = new(640, 300, 0);
    public static readonly Vector3 SlotSize = new(80, 112, 0);

    public readonly HeadlessHost host;
    public readonly RecordingAudio audio = new();
    public readonly MemoryPreferences prefs = new();
    public readonly List<string> log = [];
    public readonly ViewObject scriptEmpty;
    public WhistMatchState match = null!;
    private readonly Action<string> onLine;

    // The test's own running game: the table's class-level state, services, preferences, log listeners.
    private readonly GameScope scope;

    public TableViewsFixture(int width = 1280, int height = 720)
    {
        scope = GameScope.Enter();
        GamePlay.reset();
        ShowLastHand.reset();
        ScoreboardScript.reset();
        AudioManagerScript.reset();
        WarningScript.reset();
        PlayerPrefs.Store = prefs;
        new SettingsManager().initiateBraySettings(); // sounds on, as after the table's set-up
        Services.Reset();
        Services.Audio = audio;
        onLine = log.Add;
        Log.LineWritten += onLine;

        host = new HeadlessHost(width, height);
        var root = host.Scene.Root;
        scriptEmpty = root.CreateChild("ScriptEmpty");

        var banner = Rect(root, "playwarningv2", new Vector3(width / 2, height + 40, 0), new Vector2(600, 80));
        banner.AddImage("ui/panel_dark");
        Rect(banner, "playwarningtxtv2", Vector3.Zero, new Vector2(560, 60)).AddText("");

        Rect(root, "TopObj", new Vector3(width / 2, height - 50, 0), new Vector2(width, 100));
        Rect(root, "playerSouthTopCard", new Vector3(width / 2, 200, 0), new Vector2(10, 10));
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            string s = PlayerPositionHelper.getNameLower(seat);
            var group = Rect(root, "player" + s + "scoregroup", ScoreGroupPos(seat), new Vector2(80, 80));
            Rect(group, "player" + s + "score", new Vector3(0, 20, 0), new Vector2(60, 30)).AddText("");
            Rect(group, "player" + s + "totalscore", new Vector3(0, -20, 0), new Vector2(60, 30)).AddText("");
            Rect(root, "deck" + s, DeckPos(seat), new Vector2(CARD_W, CARD_H));
            Rect(root, "player" + s + "avatar", ScoreGroupPos(seat) + new Vector3(0, 60, 0), new Vector2(60, 60)).AddImage("avatars/avatar" + (5 + (int)seat));
        }

        var middle = Rect(root, "playedCard", new Vector3(640, 400, 0), new Vector2(420, 300));
        Rect(middle, "playedsouthcard", new Vector3(0, -90, 0), new Vector2(SlotSize.X, SlotSize.Y));
        Rect(middle, "playerwestpos", new Vector3(-130, 0, 0), new Vector2(10, 10));
        Rect(middle, "playernorthpos", new Vector3(0, 90, 0), new Vector2(10, 10));
        Rect(root, "playereastpos", new Vector3(770, 400, 0), new Vector2(10, 10));
        foreach (var seat in new[] { "north", "east", "west" })
            Rect(middle, "player" + seat + "card", new Vector3(5 * width, 0, 0), new Vector2(SlotSize.X, SlotSize.Y)).AddImage("Cards/card_back");
        Rect(root, "playersouthpos", SouthPlayPos, new Vector2(10, 10));

        var hand = Rect(root, "activePlayerCards", Vector3.Zero, Vector2.Zero);
        for (int i = 1; i <= 13; i++)
        {
            var card = Rect(hand, "testCard" + i, new Vector3(100 + 80 * i, 120, 0), new Vector2(CARD_W, CARD_H));
            card.TakesInput = true;
            Rect(card, CardFaceScript.BACK_NAME, Vector3.Zero, new Vector2(CARD_W, CARD_H)).AddImage("Cards/card_back");
            Rect(card, CardFaceScript.FRONT_NAME, Vector3.Zero, new Vector2(CARD_W, CARD_H)).AddImage();
            card.AddBehaviour<CardScript>();
        }

        var trump = Rect(root, "trumpCard", new Vector3(80, 640, 0), new Vector2(60, 84));
        Rect(trump, CardFaceScript.BACK_NAME, Vector3.Zero, new Vector2(60, 84)).AddImage("Cards/card_back");
        Rect(trump, CardFaceScript.FRONT_NAME, Vector3.Zero, new Vector2(60, 84)).AddImage();
        trump.AddBehaviour<FixedCardScript>();

        Rect(root, "matchscore1", new Vector3(1100, 680, 0), new Vector2(60, 30)).AddText("0");
        Rect(root, "matchscore2", new Vector3(1180, 680, 0), new Vector2(60, 30)).AddText("0");
        var icon = Rect(root, "score", new Vector3(1220, 40, 0), new Vector2(50, 50));
        icon.AddImage("ui/disc");
        icon.AddBehaviour<ScoreIconScript>();
        ScoreboardView.Build(root);

        var button = Rect(root, "showlasthandbutton", new Vector3(1200, 120, 0), new Vector2(120, 44));
        button.AddImage("ui/button");
        Rect(button, "btntxt", Vector3.Zero, new Vector2(110, 40)).AddText("Last hand");
        LastHandView.Build(root);
        button.AddBehaviour<ShowLastHand>();

        scriptEmpty.AddBehaviour<WarningScript>();
        scriptEmpty.AddBehaviour<AudioManagerScript>();
        scriptEmpty.AddBehaviour<DeckDistribution>();
        scriptEmpty.AddBehaviour<MovePlayedCard>();
        scriptEmpty.AddBehaviour<ScoreboardScript>();
        CallbreakAudioInit.Init();
        host.Step(0);
    }

    public static Vector3 ScoreGroupPos(PlayerPosition seat) => seat switch
    {
        PlayerPosition.SOUTH => new Vector3(200, 60, 0),
        PlayerPosition.NORTH => new Vector3(640, 660, 0),
        PlayerPosition.EAST => new Vector3(1200, 400, 0),
        _ => new Vector3(80, 400, 0),
    };

    public static Vector3 DeckPos(PlayerPosition seat) => seat switch
    {
        PlayerPosition.SOUTH => new Vector3(640, 180, 0),
        PlayerPosition.NORTH => new Vector3(640, 560, 0),
        PlayerPosition.EAST => new Vector3(1000, 400, 0),
        _ => new Vector3(280, 400, 0),
    };

    private static ViewObject Rect(ViewObject parent, string name, Vector3 local, Vector2 size)
    {
        var v = parent.CreateChild(name);
        v.LocalPosition = local;
        v.Size = size;
        return v;
    }

    public void Dispose()
    {
        Log.LineWritten -= onLine;
        GamePlay.reset();
        GameRandom.Unseed();
        Services.Reset();
        scope.Dispose();
    }

    // ---- the scene -------------------------------------------------------------------------------

    public static ViewObject View(string path) => Scene.Find(path) ?? throw new InvalidOperationException("no view " + path);

    public static CardScript CardScriptOf(int i) => View("testCard" + i).GetBehaviour<CardScript>()!;

    public static IEnumerable<CardScript> HandCards() => Enumerable.Range(1, 13).Select(CardScriptOf);

    public CardScript ViewOf(Card card) => HandCards().First(c => c.cardId == card.getCardId());

    public T Behaviour<T>() where T : class => scriptEmpty.GetBehaviour<T>()!;

    public string BannerText => View("playwarningv2/playwarningtxtv2").Text!.Text;

    /// <summary>Runs the clock forward in 1/60 s frames.</summary>
    public void Run(double seconds) => host.Run(seconds);

    /// <summary>Runs 1/60 s frames up to the frame nearest a moment of the game clock. Staying on the
    /// frame grid keeps every wait resuming exactly when due, as at a steady 60 frames a second.</summary>
    public void RunTo(double time) => host.Run(Math.Round(time * 60) / 60 - Clock.Time);

    // ---- the match -------------------------------------------------------------------------------

    /// <summary>A running match with idle seats, its first hand dealt (no deal animation is started).</summary>
    public WhistMatchState Deal(int seed, PlayerPosition? starter = null)
    {
        GameRandom.Seed(seed);
        foreach (var (seat, player) in Fixtures.IdleSeats()) GamePlay.playerPosMap[seat] = player;
        match = GamePlay.createMatch();
        GamePlay.matchState = match;
        match.startGame();
        if (starter != null && Hand.matchStarter != starter)
        {
            // Re-deal until the wanted seat starts; the seeded stream makes this reproducible.
            for (int i = 0; i < 32 && Hand.matchStarter != starter; i++)
            {
                match = GamePlay.createMatch();
                GamePlay.matchState = match;
                match.startGame();
            }
        }
        return match;
    }

    public WhistGameState Hand => match.latestCallbreakGame!;

    public List<Card> SouthHand => Hand.playerCardMap[PlayerPosition.SOUTH];

    /// <summary>The first caller bids 7, everyone else passes; the winner names the given trumps.</summary>
    public void BidAndNameTrumps(string trump = "S")
    {
        while (!Hand.bidding.isBiddingFinished())
        {
            var seat = Hand.bidding.currentCallPosition;
            bool first = Hand.bidding.winningCall == null;
            match.updateBid(new CallbreakBid(123, seat, first ? 7 : 0, !first));
        }
        match.setTrumpCard(Hand.bidding.winningCall!.playerPosition, new Card(trump, "2"));
    }

    /// <summary>Binds the hand views to the user's hand and puts them face up in place, as a resume does.</summary>
    public void LayOutHand() => Behaviour<DeckDistribution>().resume(match);

    /// <summary>Plays the first legal card of every computer seat until the user is to play (or the hand ends).</summary>
    public void PlayComputersUntilSouth()
    {
        while (Hand.gameStatus == WhistGameState.GameStatus.IN_PROGRESS)
        {
            var seat = Hand.getCurrentRound()!.nextMovePlayer;
            if (seat == PlayerPosition.SOUTH) return;
            Play(seat, new BrayCardHelper().validCards(Hand, seat)[0]);
        }
    }

    /// <summary>Plays the rest of the hand, every seat its first legal card.</summary>
    public void PlayOutHand()
    {
        var rules = new BrayCardHelper();
        while (Hand.gameStatus == WhistGameState.GameStatus.IN_PROGRESS)
        {
            var seat = Hand.getCurrentRound()!.nextMovePlayer;
            Play(seat, rules.validCards(Hand, seat)[0]);
        }
    }

    public void Play(PlayerPosition seat, Card card) => match.updateMove(new SpadeMove(seat, card));

    /// <summary>A card of the user's hand that is legal now / one that is not (null when every card is legal).</summary>
    public Card LegalSouthCard() => new BrayCardHelper().validCards(Hand, PlayerPosition.SOUTH)[0];

    public Card? IllegalSouthCard()
    {
        var valid = new BrayCardHelper().validCards(Hand, PlayerPosition.SOUTH);
        return Hand.playerMap[PlayerPosition.SOUTH].remainingCards.FirstOrDefault(c => !valid.Any(v => v.isSameCard(c)));
    }

    public int SouthMovesInHand =>
        Hand.rounds.Sum(r => r.moves.Count(m => m.playerPosition == PlayerPosition.SOUTH));
}

/// <summary>An audio backend that records what it is asked to play, and when.</summary>
public sealed class RecordingAudio : IAudio
{
    public readonly List<(string path, double time)> played = [];

    public AudioClip? Load(string path) => new(path);

    public void PlayOnce(AudioClip clip, float volume) => played.Add((clip.Path, Clock.Time));

    public void PlayMusic(string path, float volume) { }

    public void StopMusic() { }

    public bool IsMusicPlaying => false;

    public void StopAll() { }

    public int Count(string clipType) => played.Count(p => p.path == "audio/" + clipType);
}
