/*
 * Build fills the game's scene in one pass, reading the screen size once and placing each view
 * from it through the local function Add. Three views get behaviours that answer input:
 * DragFollower on the loose card, TapCounter on the button and KeyEcho on the key label. The felt,
 * panel, hand, avatars and icons have TakesInput turned off. When asked to animate, Build ends by
 * handing the scene to Animate, which finds the hand cards again by name and loops tweens on them.
 */
using System.Numerics;
using Tarneeb.Platform;

namespace Tarneeb.Desktop;

/// <summary>
/// A small scene for testing the window itself, not the game: felt, a fanned hand, the card back,
/// avatars, medals, a button that counts taps, a card that can be dragged, a label with suit icons
/// and one that echoes keys. With <c>animate</c>, every card keeps moving (the benchmark's load).
/// </summary>
public static class WindowTestScene
{
    public static void Build(Game game, bool animate = false)
    {
        var scene = game.Scene;
        float w = game.ScreenWidth, h = game.ScreenHeight;
        // A null sprite leaves the view without an image, which is how the pure text labels are
        // made.
        ViewObject Add(string name, float x, float y, float width, float height, string? sprite, ViewObject? parent = null)
        {
            var v = scene.Create(name, parent);
            v.Position = new Vector3(x, y, 0);
            v.Size = new Vector2(width, height);
            if (sprite != null) v.AddImage(sprite);
            return v;
        }

        var felt = Add("felt", w / 2, h / 2, w, h, "ui/felt");
        felt.TakesInput = false;
        var title = Add("title", w / 2, h - 40, 800, 40, null);
        title.AddText("Tarneeb - window test scene").Size = 28;
        title.Text!.Bold = true;

        string[] hand = ["SA", "HK", "DQ", "CJ", "H10", "S7", "D2"];
        for (int i = 0; i < hand.Length; i++)
        {
            // Distance from the middle of the hand. With seven cards it runs from -3 to 3: the
            // first card lands at x = w/2 - 210, y = 102, turned by 12, while the fourth stays
            // upright at y = 120.
            float offset = i - (hand.Length - 1) / 2f;
            // Animate looks the cards up by these names, card1 to card7, so the two must change
            // together.
            var card = Add("card" + (i + 1), w / 2 + offset * 70, 120 - MathF.Abs(offset) * 6, 100, 140, "Cards/" + hand[i].ToLowerInvariant());
            card.Rotation = new Vector3(0, 0, -offset * 4);
            card.TakesInput = false;
        }

        var back = Add("cardBack", 190, h / 2, 100, 140, "Cards/card_back");
        back.TakesInput = false;
        var dragCard = Add("dragCard", 340, h / 2, 100, 140, "Cards/hq");
        var status = Add("dragStatus", 340, h / 2 - 100, 300, 30, null);
        status.AddText("Drags: 0").Size = 20;
        // The label has to exist before this, because the follower rewrites its text after each
        // drag.
        dragCard.AddBehaviour(new DragFollower { Status = status });
        dragCard.TakesInput = true;

        var panel = Add("panel", w / 2, h / 2 + 40, 420, 220, "ui/panel");
        panel.TakesInput = false;
        // Views inside the panel are still placed by screen-based figures, not by offsets from the
        // panel.
        var panelText = Add("panelText", w / 2, h / 2 + 100, 380, 40, null, panel);
        panelText.AddText("Trumps: <sprite=3> Lead: <sprite=0> <sprite=2> <sprite=1>").Size = 24;
        panelText.Text!.Color = Rgba.FromBytes(43, 42, 51);
        var button = Add("tapButton", w / 2, h / 2 + 10, 220, 64, "ui/button", panel);
        button.AddText("Tap me").Size = 24;
        button.Text!.Color = Rgba.FromBytes(74, 48, 0);
        button.Text.Bold = true;
        button.AddBehaviour<TapCounter>();
        button.TakesInput = true;

        var keys = Add("keyEcho", w / 2, h / 2 - 60, 380, 30, null, panel);
        keys.AddText("Key: none  Back: 0").Size = 20;
        keys.Text!.Color = Rgba.FromBytes(91, 89, 102);
        keys.AddBehaviour<KeyEcho>();

        string[] seats = ["north", "east", "west"];
        Vector2[] at = [new(w / 2, h - 120), new(w - 110, h / 2 + 40), new(110, h / 2 + 160)];
        for (int i = 0; i < 3; i++)
        {
            // The three seats use the pictures avatar2, avatar3 and avatar4.
            var avatar = Add("player" + seats[i] + "avatar", at[i].X, at[i].Y, 96, 96, "avatars/avatar" + (i + 2));
            avatar.TakesInput = false;
            var name = Add("player" + seats[i] + "name", at[i].X, at[i].Y - 66, 160, 28, "ui/panel_dark");
            name.AddText(char.ToUpperInvariant(seats[i][0]) + seats[i][1..]).Size = 18;
            name.TakesInput = false;
        }
        Add("firstPrize", w - 220, 140, 60, 80, "bray/firstPrize").TakesInput = false;
        Add("secondPrize", w - 150, 140, 54, 72, "bray/secondPrize").TakesInput = false;
        Add("trumpIcon", w - 80, h - 60, 48, 48, "Cards/spadeicon").TakesInput = false;

        // Runs last, since it needs the cards in the scene and takes their present positions as
        // the resting places.
        if (animate) Animate(scene, hand.Length);
    }

    // Endless motion for the benchmark: every hand card bobs and turns.
    private static void Animate(Scene scene, int cards)
    {
        for (int i = 1; i <= cards; i++)
        {
            var card = scene.FindObject("card" + i)!;
            var p = card.Position;
            // Up while turning one way, then down while turning back. Moves last 0.43 s for card 1
            // and 0.61 s for card 7, so the cards drift out of step. The angles replace the fan:
            // card 1 swings between 7 and -7, card 7 between -11 and 11.
            Tweens.Sequence()
                .Append(card.MoveTo(p + new Vector3(0, 40, 0), 0.4f + i * 0.03f))
                .Join(card.RotateTo(new Vector3(0, 0, 10 - i * 3), 0.4f))
                .Append(card.MoveTo(p, 0.4f + i * 0.03f))
                .Join(card.RotateTo(new Vector3(0, 0, -(10 - i * 3)), 0.4f))
                .SetLoops(-1);
        }
    }
}
