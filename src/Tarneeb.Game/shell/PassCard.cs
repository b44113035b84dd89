using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Views;

namespace Tarneeb.Shell;

/// <summary>A card-passing box of a variant that passes cards: a card view flies onto its "bkg".
/// This variant passes no cards.</summary>
public class PassCard : Behaviour
{
    public bool isFilled;
    public int boxNumber;
    public Card? card;

    public void fill(ViewObject cardView, int cardPosition)
    {
        var bkg = View.FindChild("bkg");
        if (bkg != null)
        {
            cardView.MoveTo(bkg.Position, 0.5f);
            cardView.ScaleTo(bkg.LocalScale, 0.5f);
        }
        card = cardView.GetBehaviour<CardScript>()?.card;
        isFilled = true;
    }

    public void unfill() => isFilled = false;

    public bool isBoxFilled() => isFilled;
}
