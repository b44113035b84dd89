using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Progress;
using Tarneeb.Views;

namespace Tarneeb.Table;

/// <summary>
/// Puts the table's look and pace options into effect: the game's clock speed, and the size of the
/// user's hand and of the played cards with the places that make room for them. Runs when the table
/// is built and whenever the player changes one of them; cards lying in the hand or in the trick
/// move to their new places at once. (Labels grow in the window's renderer, and the four-colour
/// deck is a set of pictures the window draws.)
/// </summary>
public static class TableLook
{
    /// <summary>Large cards: the lower row of the hand covers this share of the upper row's height
    /// less, so the two rows and the trick above them fit between the bottom bar and the partner.</summary>
    public const float LARGE_ROW_GAP = 0.85f;

    /// <summary>The card scale in effect on the table (1 or <see cref="TableOptions.LARGE"/>).</summary>
    public static float scale { get => scaleSlot.Value; private set => scaleSlot.Value = value; }
    private static readonly ScopedStatic<float> scaleSlot = new(() => 1f);

    /// <summary>Back to the table as built (the class-level reset point calls it).</summary>
    public static void reset() => scale = 1f;

    /// <summary>Applies the stored options to the running game and its table.</summary>
    public static void apply()
    {
        if (Game.Current is { } game) game.Speed = TableOptions.speedFactor;
        layout(TableOptions.largeScale);
    }

    /// <summary>Where a seat's card lies in the trick, for a card scale.</summary>
    public static Vector2 playSpot(PlayerPosition seat, float k)
    {
        var normal = TableScene.PlaySpot(seat);
        if (k <= 1f) return normal;
        // The spots move apart with the cards, upwards: the hand below needs the room.
        float t = (k - 1f) / (TableOptions.LARGE - 1f);
        return seat switch
        {
            PlayerPosition.NORTH => normal + new Vector2(0, 32 * t),
            PlayerPosition.WEST => normal + new Vector2(-16 * t, 22 * t),
            PlayerPosition.EAST => normal + new Vector2(16 * t, 22 * t),
            _ => normal + new Vector2(0, 16 * t),
        };
    }

    private static void layout(float k)
    {
        if (k == scale || Scene.Find("playedCard") is not { } area) return;
        float old = scale;
        var deal = Scene.Find("ScriptEmpty")?.GetBehaviour<DeckDistribution>();
        var handBefore = new Vector3[TableScene.HAND_SIZE];
        for (int i = 0; i < handBefore.Length; i++) handBefore[i] = deal?.getCardPositionInScreen(i) ?? Vector3.Zero;
        var cards = ViewObjectFinder.getCardObjects();
        var trickBefore = PlayerPositionHelper.PLAYER_POSITIONS.ToDictionary(s => s, s => playSpot(s, old));

        scale = k;
        var card = new Vector2(TableScene.CARD_WIDTH, TableScene.CARD_HEIGHT) * k;
        var played = new Vector2(TableScene.PLAYED_CARD_WIDTH, TableScene.PLAYED_CARD_HEIGHT) * k;
        foreach (var view in cards)
        {
            if (view == null) continue;
            view.Size = card;
            foreach (var face in new[] { "cardfront", "cardback" })
                if (view.FindChild(face) is { } f) f.Size = card;
            foreach (var halo in new[] { "cardshadow", "cardselection" })
                if (view.FindChild(halo) is { } h) h.Size = card * new Vector2(1.24f, 1.17f);
        }

        var south = playSpot(PlayerPosition.SOUTH, k);
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            string s = PlayerPositionHelper.getNameLower(seat);
            var spot = playSpot(seat, k);
            if (Scene.Find("player" + s + "pos") is { } pos) pos.Position = new Vector3(spot, pos.Position.Z);
            if (Scene.Find("player" + s + "card") is { } slot)
            {
                slot.Size = played;
                MoveIfAt(slot, trickBefore[seat], spot);
            }
        }
        if (Scene.Find("playedsouthcard") is { } southSlot)
        {
            southSlot.Size = card;
            southSlot.Position = new Vector3(south, southSlot.Position.Z);
        }
        // The area's lower edge stays; its height keeps the resumed user's card on the live spot.
        area.Size = new Vector2(area.Size.X, 2 * (south.Y - area.Position.Y) + card.X);
        if (Scene.Find("tablering") is { } ring)
        {
            var mid = (playSpot(PlayerPosition.NORTH, k) + south) / 2;
            ring.Position = new Vector3(ring.Position.X, mid.Y, ring.Position.Z);
            ring.Size = new Vector2(420, 290) * (1 + (k - 1) / 2);
        }

        // The seats' name plates and score pills grow with their labels; under a face the pill
        // steps down out of the plate's way, beside the partner's face both step aside.
        float grow = k / old, t = (k - old) / (TableOptions.LARGE - 1f);
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            string s = PlayerPositionHelper.getNameLower(seat);
            bool north = seat == PlayerPosition.NORTH;
            Grow(Scene.Find("player" + s + "nameplate"), grow, north ? new Vector2(20, 4) * t : Vector2.Zero);
            Grow(Scene.Find("player" + s + "scoregroup"), grow, north ? new Vector2(14, -6) * t : new Vector2(0, -10) * t);
        }

        // The bidding panel opens over the hand's upper edge, which rises with the cards.
        if (Scene.Find("biddingparentV2") is { } bidding)
        {
            float dy = (k - old) * TableScene.CARD_HEIGHT / 2;
            foreach (var child in bidding.Children) child.LocalPosition += new Vector3(0, dy, 0);
        }

        // The trump choice, above the middle, keeps clear of the hand's upper edge too.
        if (Scene.Find("trumpSelector") is { } selector)
            foreach (var child in selector.Children) child.LocalPosition += new Vector3(0, 8 * t, 0);

        // Cards at rest in the hand or in the trick go to their new places.
        if (deal == null) return;
        foreach (var view in cards)
        {
            if (view?.GetBehaviour<CardScript>() is not { } script) continue;
            if (script.cardPlayed)
            {
                MoveIfAt(view, trickBefore[PlayerPosition.SOUTH], south);
                continue;
            }
            for (int i = 0; i < handBefore.Length; i++)
                if (Near(view.Position, handBefore[i]))
                {
                    var p = deal.getCardPositionInScreen(i);
                    view.MoveTo(p, 0);
                    view.Position = p;
                    break;
                }
        }
    }

    // A plate and the labels on it, grown about its middle by the factor and moved by the shift.
    private static void Grow(ViewObject? plate, float factor, Vector2 shift)
    {
        if (plate == null) return;
        plate.Size *= factor;
        foreach (var child in plate.Children)
        {
            child.Size *= factor;
            child.LocalPosition *= new Vector3(factor, factor, 1);
        }
        plate.Position += new Vector3(shift, 0);
    }

    private static void MoveIfAt(ViewObject view, Vector2 before, Vector2 after)
    {
        if (!Near(view.Position, new Vector3(before, view.Position.Z))) return;
        var p = new Vector3(after, view.Position.Z);
        view.MoveTo(p, 0);
        view.Position = p;
    }

    private static bool Near(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 0.5f && MathF.Abs(a.Y - b.Y) < 0.5f;
}
