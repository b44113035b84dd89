using System.Numerics;
using Tarneeb.Platform;

namespace Tarneeb.Table;

/// <summary>
/// The soft shadow under a card that flips: it narrows as the card turns edge-on, as a real
/// card's shadow does, instead of staying a full dark rectangle under a sliver of card.
/// </summary>
public class CardShadow : Behaviour
{
    protected internal override void Update()
    {
        var card = View.Parent;
        if (card == null) return;
        float width = Math.Max(Facing(card.FindChild("cardfront")), Facing(card.FindChild("cardback")));
        var s = View.LocalScale;
        if (s.X != width) View.LocalScale = new Vector3(width, s.Y, s.Z);
    }

    /// <summary>How much of a face's width shows: 1 facing the viewer, 0 edge-on.</summary>
    private static float Facing(ViewObject? face) =>
        face == null ? 0f : MathF.Abs(MathF.Cos(face.Rotation.Y * MathF.PI / 180f));
}
