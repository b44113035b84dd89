using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Views;

namespace Tarneeb.Table;

/// <summary>
/// One bid button: the panel's number button or one of the eight further buttons. A tap makes the
/// user's call with the button's value; a value of 0 is a pass.
/// </summary>
public class BidButton : Behaviour
{
    public const int USER_BID_ID = 123;

    public bool selected;
    public bool deactivated;
    public int bidValue;

    protected internal override void Awake() => View.TakesInput = true;

    protected internal override void OnTap(PointerEvent e) => select();

    public void select()
    {
        if (deactivated) return;
        selected = true;
        deselectOthers();
        Tweens.Sequence()
            .Append(View.ScaleTo(1.2f, 0.25f))
            .Append(View.ScaleTo(1f, 0.25f));
        var match = GamePlay.matchState;
        if (match != null)
        {
            // The engine answers at once: its notification reaches the table before this goes on.
            GamePlay.feed.proposeCall(match, new CallbreakBid(USER_BID_ID, PlayerPosition.SOUTH, bidValue, bidValue == 0));
        }
        FindPanel()?.showContinueButton();
    }

    public void deselect()
    {
        selected = false;
        deactivated = false;
    }

    public void deactivate() => deactivated = true;

    public void deselectOthers()
    {
        foreach (var view in ViewObjectFinder.getBiddingButtons())
        {
            var other = view.GetBehaviour<BidButton>();
            if (other == null || other.bidValue == bidValue || other.deactivated) continue;
            other.selected = false;
        }
    }

    private static BidButtonGo? FindPanel() => Scene.Find("ScriptEmpty")?.GetBehaviour<BidButtonGo>();
}
