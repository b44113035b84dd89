using System.Collections;
using System.Globalization;
using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Shell;
using Tarneeb.Table;
using Tarneeb.Views;

namespace Tarneeb.History;

/// <summary>
/// The hand review: one finished hand of the match with all four hands face up, the calls in order,
/// trumps and the contract, stepped trick by trick (arrows, Left/Right, or Play, a step every 0.8
/// seconds). Step 0 is the deal; step k shows trick k in the middle with its winning card marked,
/// the cards played so far faded in the hands, and the tricks each side has taken against the
/// contract. Read-only: it never touches the match. When it opens, the expert grades the calls and
/// cards of the user and the partner on a worker thread, over a copy of the record (a progress mark
/// shows meanwhile); the grades are taken on the frame thread and kept beside the hand in the history.
/// </summary>
public sealed class HandReviewScript : Behaviour
{
    public const float STEP_SECONDS = 0.8f;
    public const float PLAYED_ALPHA = 0.28f;

    /// <summary>A call is remarked on when it cost this many points or more.</summary>
    public const double CALL_REMARK = 1.5;

    /// <summary>Asked to play the reviewed deal again; null while the table offers no way to.</summary>
    public static Action<HandRecord>? playDealAgain { get => playDealAgainSlot.Value; set => playDealAgainSlot.Value = value; }
    private static readonly ScopedStatic<Action<HandRecord>?> playDealAgainSlot = new(() => default);

    private HandRecord? hand;
    private Routine? player;

    public static readonly PlayerPosition[] Graded = HandGrader.Seats;

    private List<HandGrade>? grades;
    private Task<List<HandGrade>>? grading;
    private HandRecord? gradingFor;
    private int gradedDecisions, decisionsToGrade;

    /// <summary>The reviewed hand's grades, once worked out; null meanwhile.</summary>
    public IReadOnlyList<HandGrade>? handGrades => grades;

    public bool isGrading => grading != null && ReferenceEquals(gradingFor, hand);

    /// <summary>The worker has finished; its grades are taken at the next frame.</summary>
    public bool gradingFinished => grading?.IsCompleted == true;

    public HandRecord? reviewed => hand;

    public int step { get; private set; }

    public bool playing => player != null;

    public bool isOpen => View.ActiveSelf;

    public static HandReviewScript? Find() => Scene.Find(HandReviewView.PANEL)?.GetBehaviour<HandReviewScript>();

    /// <summary>The scoreboard shows the Review button when it waits for the player and a hand is over.</summary>
    public static void scoreboardShown(bool closesByItself)
    {
        var button = Scene.Find("ScoreCardV2/" + HandReviewView.REVIEW_BUTTON);
        button?.SetActive(!closesByItself && HandRecorder.Current.finished.Any());
    }

    /// <summary>Opens the hand the scoreboard shows, or the last hand over when that one is not.</summary>
    public void openFromScoreboard()
    {
        var recorder = HandRecorder.Current;
        var record = recorder.find(ScoreboardScript.gameNumber) is { finished: true } shown ? shown : recorder.finished.LastOrDefault();
        if (record != null) open(record);
    }

    public void open(HandRecord record)
    {
        stopPlaying();
        hand = record;
        step = 0;
        grades = null;
        if (record.result != null) grades = HandRecorder.Current.History.Grades(record) ?? startGrading(record);
        View.SetActive(true);
        cancelPlayAgain();
        AnimationUtil.openDarkBkg(0.2f);
        AudioManagerScript.play(AudioClipType.DEFAULT_NOTIFICATION);
        show();
    }

    /// <summary>Starts the expert on a copy of the record; null, since its grades come later.</summary>
    private List<HandGrade>? startGrading(HandRecord record)
    {
        if (grading != null && ReferenceEquals(gradingFor, record)) return null;
        var copy = HandRecord.FromJson(record.ToJson(), out _);
        if (copy == null) return null;
        gradingFor = record;
        gradedDecisions = 0;
        decisionsToGrade = Math.Max(1, HandGrader.Decisions(copy));
        grading = Task.Run(() => HandGrader.GradeHand(copy, done: () => Interlocked.Increment(ref gradedDecisions)));
        grading.ContinueWith(t => Log.Line("The hand's grading failed: " + t.Exception?.GetBaseException().Message), TaskContinuationOptions.OnlyOnFaulted);
        StartCoroutine(Grading());
        return null;
    }

    // A routine, so that the progress and the grades reach the panel even while the table rests; a
    // review closed meanwhile takes them in Update when it opens again.
    private IEnumerator Grading()
    {
        while (grading is { IsCompleted: false })
        {
            if (isOpen && isGrading) showGrades();
            yield return new WaitForSeconds(0.1f);
        }
        takeGrades();
    }

    protected internal override void Update() => takeGrades();

    /// <summary>On the frame thread: the finished grading's grades kept in the history, and shown when they are the reviewed hand's.</summary>
    private void takeGrades()
    {
        if (grading is not { IsCompleted: true } done) return;
        var record = gradingFor!;
        grading = null;
        gradingFor = null;
        if (!done.IsCompletedSuccessfully) return;
        HandRecorder.Current.History.PutGrades(record, done.Result);
        if (ReferenceEquals(record, hand))
        {
            grades = done.Result;
            show();
        }
    }

    public void close()
    {
        stopPlaying();
        if (!View.ActiveSelf) return;
        View.SetActive(false);
        AnimationUtil.closeDarkBkg();
    }

    public void next() => stepTo(step + 1);

    public void previous() => stepTo(step - 1);

    public void stepTo(int k)
    {
        if (hand == null) return;
        int clamped = Math.Clamp(k, 0, hand.tricks.Count);
        if (clamped == step) return;
        step = clamped;
        show();
    }

    /// <summary>Play steps on every 0.8 seconds to the last trick (from the deal again when at the end); a second tap pauses.</summary>
    public void togglePlay()
    {
        if (hand == null) return;
        if (playing)
        {
            stopPlaying();
            show();
            return;
        }
        if (step >= hand.tricks.Count) step = 0;
        player = StartCoroutine(Play());
        show();
    }

    private IEnumerator Play()
    {
        while (hand != null && step < hand.tricks.Count)
        {
            yield return new WaitForSeconds(STEP_SECONDS);
            step++;
            show();
        }
        player = null;
        show();
    }

    private void stopPlaying()
    {
        if (player != null) StopCoroutine(player);
        player = null;
    }

    /// <summary>Starts a new match with this deal; while a match is under way it asks first. Online
    /// the same place leaves the table, through the restart control's question.</summary>
    public void playAgain()
    {
        if (!Table.GamePlay.feed.offline)
        {
            close();
            var board = Scene.Find("ScriptEmpty")?.GetBehaviour<ScoreboardScript>();
            if (board is { displayed: true }) board.close();
            Shell.RestartScript.Instance()?.show();
            return;
        }
        if (hand?.deal == null || playDealAgain == null) return;
        if (TableRecords.wouldEndAMatch()) Part("reviewconfirm")?.SetActive(true);
        else confirmPlayAgain();
    }

    public void confirmPlayAgain()
    {
        if (hand?.deal == null || playDealAgain == null) return;
        var record = hand;
        close();
        playDealAgain(record);
    }

    public void cancelPlayAgain() => Part("reviewconfirm")?.SetActive(false);

    protected internal override void OnKey(KeyEvent e)
    {
        // While the question over the controls shows, the keys are its own.
        if (!e.Down || hand == null || Part("reviewconfirm") is { ActiveSelf: true }) return;
        switch (e.Key)
        {
            case "left": previous(); break;
            case "right": next(); break;
            case "space": togglePlay(); break;
        }
    }

    // ---- what the panel shows ------------------------------------------------------------------

    private static string T(string english) => Localizer.Translate(english);

    private static string SeatName(PlayerPosition seat) => T(seat switch
    {
        PlayerPosition.NORTH => "North",
        PlayerPosition.SOUTH => "South",
        PlayerPosition.WEST => "West",
        _ => "East",
    });

    private static string Side(int team) => team == 1 ? "You & Partner" : "Opponents";

    private static int TeamOf(PlayerPosition seat) => seat is PlayerPosition.SOUTH or PlayerPosition.NORTH ? 1 : 2;

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void SetText(string name, string text)
    {
        var label = Scene.Find(HandReviewView.PANEL + "/" + name)?.Text;
        if (label != null) label.Text = text;
    }

    private static ViewObject? Part(string name) => Scene.Find(HandReviewView.PANEL + "/" + name);

    private void show()
    {
        var h = hand;
        if (h == null) return;
        SetText("reviewtitle", "Hand " + Num(h.number));
        SetText("reviewdeal", h.deal is { } d ? DealNumber.Caption(d) : "");
        var calls = h.calls.Select(c => SeatName(c.seat) + " " + (c.pass ? T("Pass") : Num(c.value)));
        SetText("reviewcalls", T("Calls:") + "  " + string.Join("  \u00b7  ", calls));
        string trump = h.trump == null ? "" : "   \u00b7   " + T("Trump") + " " + new BrayCardHelper().suitToSpriteNumMap(h.trump);
        SetText("reviewcontract", h.contract is { } c
            ? T("Contract:") + " " + SeatName(c.seat) + " " + Num(c.value) + trump
            : T(h.thrownIn ? "Thrown in: four passes" : "No contract yet"));

        var played = new HashSet<string>(h.tricks.Take(step).SelectMany(t => t.plays).Select(p => p.card), StringComparer.Ordinal);
        foreach (var seat in HandRecord.DealOrder)
        {
            var cards = h.hands.GetValueOrDefault(seat) ?? [];
            var shown = seat == PlayerPosition.SOUTH ? cards : [.. Ordered(cards)];
            for (int i = 0; i < 13; i++)
            {
                var image = Part(HandReviewView.HandCard(seat, i))?.Image;
                if (image == null) continue;
                image.Sprite = i < shown.Count ? "Cards/" + shown[i].ToLowerInvariant() : "Cards/card_back";
                image.Alpha = i < shown.Count && played.Contains(shown[i]) ? PLAYED_ALPHA : 1f;
            }
            SetText("review" + HandReviewView.Seat(seat) + "name",
                SeatName(seat) + (seat == PlayerPosition.SOUTH ? " \u00b7 " + T("You") : "") + (seat == h.firstCaller ? "  \u2022" : ""));
        }

        var trick = step > 0 ? h.tricks[step - 1] : null;
        foreach (var seat in HandRecord.DealOrder)
        {
            var view = Part(HandReviewView.TrickCard(seat));
            var play = trick?.plays.Find(p => p.seat == seat);
            view?.SetActive(play != null);
            if (view?.Image != null && play != null) view.Image.Sprite = "Cards/" + play.card.ToLowerInvariant();
        }
        var win = trick?.winningPlay;
        var mark = Part("reviewwinmark");
        if (mark != null)
        {
            mark.SetActive(win != null);
            if (win != null)
            {
                var at = HandReviewView.TrickPlace(win.seat);
                mark.Position = new System.Numerics.Vector3(View.Position.X + at.X, View.Position.Y + at.Y, 0);
            }
        }
        SetText("reviewwintext", win != null ? SeatName(win.seat) + " " + T("wins the trick") : "");
        SetText("reviewtrickno", step == 0 ? "The deal" : "Trick " + Num(step) + " / " + Num(h.tricks.Count));

        // Lines with numbers stay English here and are translated whole by their patterns.
        var (t1, t2) = h.tricksTaken(step);
        if (h.contract is { } contract)
        {
            int bidder = TeamOf(contract.seat);
            int taken = bidder == 1 ? t1 : t2, others = bidder == 1 ? t2 : t1;
            SetText("reviewcount1", Side(bidder) + ": " + Num(taken) + " / " + Num(contract.value));
            SetText("reviewcount2", Side(3 - bidder) + ": " + Num(others));
        }
        else
        {
            SetText("reviewcount1", "");
            SetText("reviewcount2", "");
        }
        SetText("reviewresult", ResultLine(h));
        showGrades();

        var again = Part("reviewagain");
        bool online = !Table.GamePlay.feed.offline;
        again?.SetActive(online || (h.deal != null && playDealAgain != null));
        var againCaption = Part("reviewagain/buttonText")?.Text;
        if (againCaption != null) againCaption.Text = online ? "Leave the table" : "Play this deal again";
        var playCaption = Part("reviewplay/buttonText")?.Text;
        if (playCaption != null) playCaption.Text = playing ? "Pause" : "Play";
    }

    // ---- the coach's grades ----------------------------------------------------------------------

    private void showGrades()
    {
        var h = hand;
        if (h == null) return;
        var lines = new List<string>();
        foreach (var seat in Graded)
        {
            Part(HandReviewView.CostMark(seat))?.SetActive(false);
            SetText(HandReviewView.Better(seat), "");
        }
        if (isGrading)
        {
            int percent = Math.Min(99, 100 * Volatile.Read(ref gradedDecisions) / Math.Max(1, decisionsToGrade));
            SetText(HandReviewView.COACH_LINE, CoachText.T("Grading your play\u2026 {0}%", Num(percent)));
            return;
        }
        if (grades == null)
        {
            SetText(HandReviewView.COACH_LINE, "");
            return;
        }
        if (step == 0)
        {
            foreach (var g in grades.Where(g => g.kind != GradeKind.Card))
            {
                if (g.kind == GradeKind.Call && g.cost >= CALL_REMARK)
                    lines.Add(SeatName(g.seat) + " " + CoachText.T("{0}: about {1} points worse than {2}",
                        CallName(g.choice), Num((int)Math.Round(g.cost)), CallName(g.best)));
                if (g.kind == GradeKind.Trumps && g.cost >= HandGrader.COSTLY)
                    lines.Add(SeatName(g.seat) + " " + CoachText.T("{0} cost about {1} tricks; {2} was better",
                        Suit(g.choice), CoachText.Tenths(g.cost), Suit(g.best)));
            }
            if (lines.Count == 0) lines.Add(CoachText.T("Your calls and trumps: as the expert would"));
        }
        else
        {
            foreach (var g in grades.Where(g => g.kind == GradeKind.Card && g.trick == step && g.cost >= HandGrader.COSTLY))
            {
                Part(HandReviewView.CostMark(g.seat))?.SetActive(true);
                SetText(HandReviewView.Better(g.seat), CoachText.T("better: {0}", CardName(g.best)));
                lines.Add(SeatName(g.seat) + " " + CoachText.T("{0} cost about {1} tricks; {2} was better",
                    CardName(g.choice), CoachText.Tenths(g.cost), CardName(g.best)));
            }
        }
        if (h.tricks.Count > 0 && step == h.tricks.Count)
            lines.Add(CoachText.T("You gave away about {0} tricks; your partner {1}",
                CoachText.Tenths(HandGrader.GaveAway(grades, PlayerPosition.SOUTH)), CoachText.Tenths(HandGrader.GaveAway(grades, PlayerPosition.NORTH))));
        SetText(HandReviewView.COACH_LINE, string.Join("\n", lines.TakeLast(4)));
    }

    private static string CallName(string value) => CoachText.CallName(int.Parse(value, CultureInfo.InvariantCulture));

    private static string Suit(string suit) => new BrayCardHelper().suitToSpriteNumMap(suit);

    private static string CardName(string id) => CoachText.CardName(HandGrader.IndexOf(id));

    private string ResultLine(HandRecord h)
    {
        if (h.result is not { } r || h.contract is not { } c || step < h.tricks.Count) return "";
        int bidder = TeamOf(c.seat);
        bool made = (bidder == 1 ? r.team1Tricks : r.team2Tricks) >= c.value;
        return (made ? "Contract made" : "Contract failed") + "\nScores: us " + Num(r.team1Score) + ", them " + Num(r.team2Score);
    }

    // The computer seats' hands are shown sorted by suit and rank, as a player would hold them.
    private static IEnumerable<string> Ordered(List<string> cards)
    {
        const string ranks = "2 3 4 5 6 7 8 9 10 J Q K A";
        var order = ranks.Split(' ');
        return cards.OrderBy(c => Array.IndexOf(HandRecord.Suits, c[..1])).ThenByDescending(c => Array.IndexOf(order, c[1..]));
    }
}
