using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Shell;
using Tarneeb.Table;

namespace Tarneeb.Views;

/// <summary>
/// The last-hand viewer, on the table button "showlasthandbutton": a tap opens the panel
/// "showlasthand" with the last completed trick of the hand, its four cards appearing at their
/// seats in the order they were played; the panel pages through the hand's completed tricks and
/// closes on a second tap of the button or a press outside it.
/// </summary>
public sealed class ShowLastHand : Behaviour
{
    public const float BUTTON_FADE_TIME = 0.5f;
    public const float CARD_STEP = 0.4f;

    public bool isDebug;
    public static List<List<SpadeMove>> allMoves { get => allMovesSlot.Value; set => allMovesSlot.Value = value; }
    private static readonly ScopedStatic<List<List<SpadeMove>>> allMovesSlot = new(() => []);
    public static int currentRound { get => currentRoundSlot.Value; set => currentRoundSlot.Value = value; }
    private static readonly ScopedStatic<int> currentRoundSlot = new(() => default);
    public static bool open { get => openSlot.Value; set => openSlot.Value = value; }
    private static readonly ScopedStatic<bool> openSlot = new(() => default);

    private static Tween? winMark { get => winMarkSlot.Value; set => winMarkSlot.Value = value; }
    private static readonly ScopedStatic<Tween?> winMarkSlot = new(() => default);

    private static readonly string[] Seats = ["West", "East", "South", "North"];

    /// <summary>Resets the class-level state (start-up and tests).</summary>
    public static void reset()
    {
        allMoves = [];
        currentRound = 0;
        open = false;
    }

    protected internal override void Awake() => View.TakesInput = true;

    protected internal override void Start()
    {
        if (!isDebug) return;
        foreach (var icon in new[] { "showlasthand/previousicon", "showlasthand/nexticon" })
        {
            var v = Scene.Find(icon);
            if (v != null) v.LocalScale = Vector3.One;
        }
    }

    protected internal override void OnTap(PointerEvent e) => show();

    protected internal override void Update()
    {
        if (!open) return;
        var panel = Scene.Find("showlasthand");
        var outside = panel == null ? [View] : new List<ViewObject> { panel, View };
        if (AnimationUtil.isClickedOutside(outside)) close();
    }

    public void enableButton() => FadeButton(1);

    public void disableButton() => FadeButton(0);

    private void FadeButton(float alpha)
    {
        View.Image?.FadeTo(alpha, BUTTON_FADE_TIME);
        View.FindChild("btntxt")?.Text?.FadeTo(alpha, BUTTON_FADE_TIME);
    }

    /// <summary>Opens the panel on the last completed trick, or closes it when open.</summary>
    public void show()
    {
        if (open)
        {
            close();
            return;
        }
        open = true;
        RefreshAvatars();
        var panel = Scene.Find("showlasthand");
        if (panel != null) panel.LocalScale = new Vector3(0, 0, panel.LocalScale.Z);
        var game = GamePlay.matchState?.latestCallbreakGame;
        if (game == null) return;
        allMoves = [];
        foreach (var round in game.rounds)
            if (round.roundState == SpadeRound.RoundState.COMPLETED)
                allMoves.Add(round.moves);
        currentRound = allMoves.Count - 1;
        if (currentRound < 0) return;
        if (panel != null) AnimationUtil.openDialogue(panel, 0.8f, 0.3f);
        AudioManagerScript.play(AudioClipType.DEFAULT_NOTIFICATION);
        showCards(allMoves[currentRound]);
    }

    /// <summary>The panel's faces show each seat's current avatar: through the profile of the face
    /// when it has one, else (or when the table's face shows another player's picture, online) the
    /// picture of the seat's face on the table.</summary>
    private static void RefreshAvatars()
    {
        foreach (var seat in Seats)
        {
            var face = Scene.Find("showlasthand/player" + seat + "SeatLastHand/PlayerScreen");
            if (face == null) continue;
            var table = Scene.Find("player" + seat.ToLowerInvariant() + "avatar");
            var profile = face.GetBehaviour<OpenPlayerProfile>();
            if (profile != null && table?.GetBehaviour<OpenPlayerProfile>() is not { Enabled: false })
            {
                profile.set();
                continue;
            }
            var tableFace = table?.Image;
            if (tableFace?.Sprite != null) face.AddImage().Sprite = tableFace.Sprite;
        }
    }

    public void close()
    {
        open = false;
        Scene.Find("showlasthand")?.ScaleTo(new Vector3(0, 0, 1), 0.25f);
    }

    /// <summary>The mark round a seat's card in the panel, lit on the trick's winner.</summary>
    public static string winMarkName(PlayerPosition seat) => "player" + PlayerPositionHelper.getNameLower(seat) + "cardlhwin";

    public void previousRound()
    {
        if (currentRound <= 0 || allMoves.Count == 0) return;
        currentRound--;
        showCards(allMoves[currentRound]);
    }

    public void nextRound()
    {
        if (currentRound >= allMoves.Count - 1) return;
        currentRound++;
        showCards(allMoves[currentRound]);
    }

    /// <summary>The trick's cards appear one after another, 0.4 seconds apart, in the order played;
    /// then the card that won it is marked.</summary>
    public void showCards(List<SpadeMove> moves)
    {
        var panel = Scene.Find("showlasthand");
        if (panel != null) panel.Position = new Vector3(Screen.Width / 2, Screen.Height / 2, 1);
        // Paging on before the mark came up: the old trick's mark must not come up on this one.
        winMark?.Kill();
        winMark = null;
        var winner = GamePlay.matchState?.latestCallbreakGame?.rounds.FirstOrDefault(r => ReferenceEquals(r.moves, moves))?.winner;
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            var glow = Scene.Find("playedcardlasthand/" + winMarkName(seat))?.Image;
            if (glow == null) continue;
            glow.Alpha = 0;
            if (seat == winner) winMark = glow.FadeTo(1, 0.2f).SetDelay((moves.Count + 1) * CARD_STEP);
        }
        for (int k = 1; k <= moves.Count; k++)
        {
            var move = moves[k - 1];
            string name = "player" + PlayerPositionHelper.getNameLower(move.playerPosition) + "cardlh";
            var card = Scene.Find("playedcardlasthand/" + name);
            if (card == null) continue;
            var image = card.AddImage("Cards/" + move.card.getCardId().ToLowerInvariant());
            image.Alpha = 0;
            image.FadeTo(1, 0.1f).SetDelay(k * CARD_STEP);
            var shadow = Scene.Find("playedcardlasthand/" + name + "shadow")?.Image;
            if (shadow != null)
            {
                shadow.Alpha = 0;
                shadow.FadeTo(1, 0.1f).SetDelay(k * CARD_STEP);
            }
        }
    }
}
