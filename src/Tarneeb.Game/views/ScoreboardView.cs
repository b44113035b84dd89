using System.Numerics;
using Tarneeb.Platform;
using Tarneeb.Table;
using static Tarneeb.Shell.PanelKit;

namespace Tarneeb.Views;

/// <summary>
/// Builds the scoreboard card "ScoreCardV2" and everything in it: the hand title with its paging
/// arrows, the two partnership rows ("southScore" for the user's side, "eastScore" for the
/// opponents) in their slots "ScoreArea1"/"ScoreArea2", prizes, the winner ribbon, the target footer
/// and the close button. The card starts parked off screen to the right; ScoreboardScript slides it.
/// </summary>
public static class ScoreboardView
{
    public const float WIDTH = 600f;
    public const float HEIGHT = 430f;
    public const int SORT_ORDER = 60;

    // Ink, Gold and the Child and Label builders are the panel kit's.
    private static readonly Rgba SoftInk = Rgba.FromBytes(110, 92, 70);

    /// <summary>Creates "ScoreCardV2" under the parent and returns it.</summary>
    public static ViewObject Build(ViewObject parent)
    {
        var card = parent.CreateChild("ScoreCardV2");
        card.Size = new Vector2(WIDTH, HEIGHT);
        card.Position = new Vector3(2 * Screen.Width, Screen.Height / 2, 0);
        card.SortOrder = SORT_ORDER;
        // The card swallows presses so that nothing under it reacts while it is shown.
        card.TakesInput = true;
        card.AddImage("ui/panel");
        card.AddBehaviour<Shell.FocusGroup>();

        var winner = Child(card, "winner", new Vector2(0, HEIGHT / 2 + 10), new Vector2(380, 56));
        winner.AddImage("ui/button_green").Enabled = false;
        var ribbon = winner.AddText("YOU WON THE MATCH!");
        ribbon.Size = 26;
        ribbon.Bold = true;
        ribbon.Enabled = false;

        // Under the card at the end of a match: who won it, in a word or two.
        var result = Child(card, "matchresult", new Vector2(0, -HEIGHT / 2 - 34), new Vector2(420, 48));
        result.AddImage("ui/panel_dark").Alpha = 0;
        Label(Child(result, "matchresulttxt", Vector2.Zero, new Vector2(410, 44)), "", 28, Gold, bold: true);

        var title = Child(card, "roundNumberText", new Vector2(0, 160), new Vector2(320, 50));
        Label(title, "Round 1", 34, Ink, bold: true);

        Arrow(card, "previousroundicon", -215, "ui/arrow_left", () => Board()?.previousRound());
        Arrow(card, "nextroundicon", 215, "ui/arrow_right", () => Board()?.nextRound());

        var close = Child(card, "scoreclosebutton", new Vector2(WIDTH / 2 - 22, HEIGHT / 2 - 22), new Vector2(48, 48));
        close.AddImage("ui/button_red");
        Label(close, "\u00d7", 30, Rgba.White, bold: true);
        close.AddBehaviour<CloseScoreboard>();

        Header(card, "scoreheaderteam", -95, 240, "Team", TextAlignment.Left);
        Header(card, "scoreheaderround", 90, 110, "Hand", TextAlignment.Center);
        Header(card, "scoreheadertotal", 205, 110, "Total", TextAlignment.Center);

        Slot(card, "ScoreArea1", 40);
        Slot(card, "ScoreArea2", -45);

        Row(card, "southScore", 40, "You & Partner", active: true);
        Row(card, "eastScore", -45, "Opponents", active: true);
        // Seat rows for games with four single players; kept (their prizes are animated too) but not drawn.
        Row(card, "westScore", -45, "West", active: false);
        Row(card, "northScore", 40, "North", active: false);

        var footer = Child(card, "footer", new Vector2(0, -135), new Vector2(WIDTH - 60, 36));
        Label(footer, "* Match ends when one team reaches 41", 18, SoftInk, bold: false);

        return card;
    }

    private static ScoreboardScript? Board() => Scene.Find("ScriptEmpty")?.GetBehaviour<ScoreboardScript>();

    private static void Arrow(ViewObject card, string name, float x, string sprite, Action onTap)
    {
        var arrow = Child(card, name, new Vector2(x, 160), new Vector2(52, 52));
        arrow.AddImage(sprite).Alpha = 0;
        arrow.AddBehaviour(new TapBinding(onTap));
    }

    private static void Header(ViewObject card, string name, float x, float width, string text, TextAlignment align)
    {
        var h = Child(card, name, new Vector2(x, 100), new Vector2(width, 28));
        Label(h, text, 18, SoftInk, bold: true, align);
    }

    private static void Slot(ViewObject card, string name, float y)
    {
        var slot = Child(card, name, new Vector2(0, y), new Vector2(WIDTH - 50, 70));
        // Penalty marks belong to variants with nil bids; they are kept hidden here.
        for (int i = 0; i < 3; i++)
        {
            var mark = Child(slot, i == 0 ? "penalty" : "penalty" + i, new Vector2(-60 + 24 * i, 22), new Vector2(20, 20));
            mark.AddImage("ui/disc").Enabled = false;
        }
    }

    private static void Row(ViewObject card, string name, float y, string team, bool active)
    {
        var row = Child(card, name, new Vector2(0, y), new Vector2(WIDTH - 50, 70));
        row.AddImage("ui/panel_dark").Color = new Rgba(1, 1, 1, 0.85f);
        if (!active) row.SetActive(false);

        var prize = Child(row, "prize", new Vector2(-(WIDTH - 50) / 2 + 34, 0), new Vector2(46, 58));
        prize.AddImage("bray/firstPrize").Alpha = 0;

        var label = Child(row, "teamname", new Vector2(-95, 0), new Vector2(240, 40));
        Label(label, team, 24, Gold, bold: true, TextAlignment.Left);

        Label(Child(row, "roundscore", new Vector2(90, 0), new Vector2(110, 44)), "0", 30, Rgba.White, bold: true);
        Label(Child(row, "totalscore", new Vector2(205, 0), new Vector2(110, 44)), "0", 30, Gold, bold: true);
    }
}
