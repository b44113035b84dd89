using Tarneeb.Cards;
using Tarneeb.Platform;

namespace Tarneeb.Views;

/// <summary>Lookups of the table's view objects by name. Missing objects are left out (or null).</summary>
public static class ViewObjectFinder
{
    /// <summary>The hand card views "testCard1" … "testCard13", in that order.</summary>
    public static List<ViewObject> getCardObjects() => Numbered("testCard", 13);

    /// <summary>The bid buttons "spadeBidButton1" … "spadeBidButton8", in that order.</summary>
    public static List<ViewObject> getBiddingButtons() => Numbered("spadeBidButton", 8);

    /// <summary>The first hand card view whose card has the same id; null when none holds it.</summary>
    public static ViewObject? findCardViewObject(Card? card)
    {
        if (card == null) return null;
        string id = card.getCardId();
        foreach (var v in getCardObjects())
        {
            var held = v.GetBehaviour<ICardView>()?.card;
            if (held != null && held.getCardId() == id) return v;
        }
        return null;
    }

    /// <summary>"player" + seat + "avatar" for the seats in PLAYER_POSITIONS order.</summary>
    public static List<ViewObject> playerAvatar()
    {
        var list = new List<ViewObject>();
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            var v = Scene.Find("player" + PlayerPositionHelper.getNameLower(seat) + "avatar");
            if (v != null) list.Add(v);
        }
        return list;
    }

    /// <summary>The view "player" + seat + "score".</summary>
    public static ViewObject? getPlayerScoreObject(PlayerPosition pos) =>
        Scene.Find("player" + PlayerPositionHelper.getNameLower(pos) + "score");

    private static List<ViewObject> Numbered(string prefix, int count)
    {
        var list = new List<ViewObject>(count);
        for (int i = 1; i <= count; i++)
        {
            var v = Scene.Find(prefix + i);
            if (v != null) list.Add(v);
        }
        return list;
    }
}
