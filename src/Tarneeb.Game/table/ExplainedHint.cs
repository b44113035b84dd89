using System.Collections;
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Players;
using Tarneeb.Players.Expert;
using Tarneeb.Views;
using static Tarneeb.Shell.PanelKit;

namespace Tarneeb.Table;

/// <summary>
/// The explained hint: on a worker thread the expert decides for the user's seat and its coach weighs
/// every choice in the same kind of deals (the seat's view is read on the frame thread first); the
/// expert's choice gets a mark of its own (a blue disc on the card, the call button or the suit) and
/// one line says why, from the coach's figures of that choice. Both stay until the game moves on (a card, a
/// call or trumps) or a key is pressed. Nothing of it reaches the match.
/// </summary>
public sealed class ExplainedHint : Behaviour
{
    public const string ROOT = "coach";
    public const string MARK = "coachmark";
    public const string LINE = "coachline";
    public const int ORDER = 60;
    public static readonly Rgba MarkColour = Rgba.FromBytes(36, 122, 224);

    private readonly Coach coach = new(Coach.HintSamples);
    private ExpertStrategy.Decision? kind;
    private (object? hand, int calls, string? trump, int cards) moment;
    private Task<int>? search;
    private Coach.Advice? advice;
    private int chosen;
    private ExpertStrategy? expert;
    private SeatSight? sight;
    private ViewObject? target;

    /// <summary>The line on show, or null.</summary>
    public string? shownLine => Part(LINE)?.ActiveSelf == true ? Part(LINE + "/" + LINE + "text")?.Text?.Text : null;

    /// <summary>The view the mark sits on, while it shows.</summary>
    public ViewObject? markedView => Part(MARK)?.ActiveSelf == true ? target : null;

    public bool searching => search != null;

    public static ExplainedHint? Find() => Scene.Find(ROOT)?.GetBehaviour<ExplainedHint>();

    private static ViewObject? Part(string name) => Scene.Find(name);

    public static void Build(ViewObject root)
    {
        // Over the table, the hand and the open panels; the mark over the line.
        var coach = Node(root, ROOT, 0, 0, 0, 0);
        coach.SortOrder = ORDER;
        var line = Node(coach, LINE, Screen.Width / 2f, 300, WIDE, LINE_HEIGHT);
        line.AddImage("ui/panel_dark");
        Text(line, LINE + "text", Screen.Width / 2f, 300, WIDE - 20, LINE_HEIGHT - 4, "", 18, Cream, bold: true);
        line.SetActive(false);
        var mark = Node(coach, MARK, 0, 0, 36, 36);
        mark.SortOrder = 1;
        mark.AddImage("ui/disc").Color = MarkColour;
        Text(mark, MARK + "text", 0, 1, 32, 32, "\u2605", 22, Rgba.White, bold: true);
        mark.SetActive(false);
        coach.AddBehaviour<ExplainedHint>();
    }

    private const float WIDE = 820, LINE_HEIGHT = 36;

    /// <summary>What the user decides now, if anything: a call, trumps, or a card.</summary>
    public static ExpertStrategy.Decision? decisionNow()
    {
        var hand = GamePlay.matchState?.latestCallbreakGame;
        if (hand == null) return null;
        if (HintScript.canHintCard()) return ExpertStrategy.Decision.Card;
        if (TrumpScript.isOpen && hand.bidding.winningCall?.playerPosition == PlayerPosition.SOUTH && hand.trumpCard == null)
            return ExpertStrategy.Decision.Trumps;
        if (hand.gameStatus == WhistGameState.GameStatus.BIDDING && hand.bidding.biddingStatus != CallBreakBidding.BiddingStatus.COMPLETED
            && hand.bidding.currentCallPosition == PlayerPosition.SOUTH && OnController<BidButtonGo>() is { isOpen: true })
            return ExpertStrategy.Decision.Call;
        return null;
    }

    private static (object?, int, string?, int) Moment()
    {
        var hand = GamePlay.matchState?.latestCallbreakGame;
        if (hand == null) return (null, 0, null, 0);
        int cards = 0;
        foreach (var round in hand.rounds) cards += round.moves.Count;
        return (hand, hand.bidding.getCalls().Count, hand.trumpCard?.suit, cards);
    }

    /// <summary>Starts the expert on the user's decision; false when there is none or one is being weighed.</summary>
    public bool request()
    {
        var decision = decisionNow();
        var match = GamePlay.matchState;
        var hand = match?.latestCallbreakGame;
        if (decision == null || hand == null || search != null) return false;
        if (!match!.playerMap.TryGetValue(PlayerPosition.SOUTH, out var south)) return false;
        hide();
        expert ??= new ExpertStrategy();
        expert.standardSeats = TableComputerPlayer.standardSeatsNow();
        var view = new SeatView(hand, south, match);
        var seen = expert.read(view);
        // The expert's own decision marks the choice; the coach's figures of the same deals say why.
        var pick = expert.prepare(view, decision.Value);
        var random = GameRandom.Create();
        ulong seed = (ulong)(uint)random.Range(int.MinValue, int.MaxValue) << 32 | (uint)random.Range(int.MinValue, int.MaxValue);
        kind = decision;
        moment = Moment();
        sight = seen;
        advice = null;
        search = BackgroundSearches.start(() =>
        {
            lock (coach)
            {
                chosen = pick();
                advice = decision switch
                {
                    ExpertStrategy.Decision.Card => coach.Card(seen, seed),
                    ExpertStrategy.Decision.Trumps => coach.Trumps(seen, seed),
                    _ => coach.Call(seen, seed),
                };
            }
            return 0;
        });
        StartCoroutine(Collect(search));
        return true;
    }

    // A routine, so that the answer is taken on the frame thread even while the table rests.
    private IEnumerator Collect(Task<int> done)
    {
        yield return new WaitUntil(() => done.IsCompleted);
        if (!ReferenceEquals(search, done)) yield break;
        search = null;
        if (done.IsCompletedSuccessfully && advice != null && Moment() == moment) show(advice);
        else if (!done.IsCompletedSuccessfully) Log.Line("The explained hint failed: " + done.Exception?.GetBaseException().Message);
    }

    protected internal override void Update()
    {
        if (Part(LINE)?.ActiveSelf != true) return;
        if (Moment() != moment) hide();
        else place();
    }

    protected internal override void OnKey(KeyEvent e)
    {
        // H asks again; any other key puts the explanation away.
        if (e.Down && e.Key != "h" && Part(LINE)?.ActiveSelf == true) hide();
    }

    private void show(Coach.Advice a)
    {
        string text;
        switch (kind)
        {
            case ExpertStrategy.Decision.Card:
                target = ViewObjectFinder.findCardViewObject(CardBits.ToCard(chosen));
                text = CoachText.Card(a, chosen, sight!);
                break;
            case ExpertStrategy.Decision.Trumps:
                target = Scene.Find("trumpsuit" + CardBits.SuitName(chosen));
                text = CoachText.Trumps(a, chosen);
                break;
            default:
                target = Scene.Find("spadeBidButton" + (chosen == 0 ? 1 : chosen - 5));
                text = CoachText.Call(a, chosen);
                break;
        }
        Log.Line("Explained hint: " + text);
        var label = Part(LINE + "/" + LINE + "text")?.Text;
        if (label != null) label.Text = text;
        Part(LINE)?.SetActive(true);
        Part(MARK)?.SetActive(target != null);
        place();
    }

    /// <summary>
    /// The mark on its control's top corner; the line just above the hand for a card, and along the
    /// bottom of the open panel, under its buttons, for a call or trumps.
    /// </summary>
    private void place()
    {
        var line = Part(LINE);
        if (line == null) return;
        float x = Screen.Width / 2f, y = 300, width = WIDE;
        if (target != null)
        {
            var r = target.GetWorldRect();
            Part(MARK)!.Position = new Vector3(r.xMax - 6, r.yMax - 6, 0);
            if (kind == ExpertStrategy.Decision.Card)
            {
                float top = r.yMax;
                foreach (var card in ViewObjectFinder.getCardObjects())
                    if (card.GetBehaviour<CardScript>() is { inHand: true }) top = Math.Max(top, card.GetWorldRect().yMax);
                y = top + LINE_HEIGHT / 2 + 18;
            }
            else if (Scene.Find(kind == ExpertStrategy.Decision.Trumps ? "trumpselectorbody" : "bidpanelbody") is { } body)
            {
                var b = body.GetWorldRect();
                x = b.center.X;
                y = b.yMin + LINE_HEIGHT / 2 + 2;
                width = Math.Min(WIDE, b.width - 24);
            }
        }
        var p = new Vector3(x, y, 0);
        if (line.Position != p) line.Position = p;
        var size = new Vector2(width, LINE_HEIGHT);
        if (line.Size != size)
        {
            line.Size = size;
            if (line.FindChild(LINE + "text") is { } text) text.Size = new Vector2(width - 20, LINE_HEIGHT - 4);
        }
    }

    public void hide()
    {
        Part(LINE)?.SetActive(false);
        Part(MARK)?.SetActive(false);
        target = null;
    }
}
