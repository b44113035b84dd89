/*
 * Rescales and shifts named table views when the screen's shape is far from the reference ratio.
 * adjust reads the aspect ratio, getFactors turns it into four divisors, and the helpers look up
 * each view by name and apply the reciprocals, so views grow on narrow screens and shrink on wide
 * ones. Most changes multiply or add to what a view already has, so a second call of adjust would
 * compound them.
 */
using System.Globalization;
using System.Numerics;
using Tarneeb.Platform;

namespace Tarneeb.Views;

/// <summary>
/// The one-time layout correction for screens whose aspect ratio is far from 16:9: below 1.5 (4:3
/// tablets) the table is rescaled and the side seats move in; above 1.9 (18:9 phones and taller)
/// it is rescaled. 3:2, 16:10 and 16:9 screens are left alone. Missing view objects are skipped.
/// </summary>
public static class AdjustViewResolution
{
    /// <summary>The reference ratio 16:9.</summary>
    public const float R = 16f / 9f;

    public static AspectFactors getFactors(float b)
    {
        // The x factor closes half the gap to 16:9 and is thus milder than y. At 4:3, d is 0.444,
        // giving y 0.75, x 0.875, card 0.8125 and small card 0.915; at 2:1, y is 1.125 and x
        // 1.0625.
        float d = MathF.Abs(b - R);
        float yAspect = b / R;
        float xAspect = b < R ? (b + 0.5f * d) / R : (b - 0.5f * d) / R;
        float cardAspect = (yAspect + xAspect) / 2f;
        float cardAspectSmall = b < R ? (b + 0.66f * d) / R : yAspect;
        return new AspectFactors(yAspect, xAspect, cardAspect, cardAspectSmall);
    }

    public static void adjust()
    {
        var type = DeviceTypeChecker.GetDeviceType();
        Log.Line("Device type " + type);

        var top = Scene.Find("TopObj").GetWorldRect();
        float w = top.width, h = top.height;

        float b = DeviceTypeChecker.getAspectRatio();
        var f = getFactors(b);

        if (b < 1.5f || b > 1.9f)
        {
            var ci = CultureInfo.InvariantCulture;
            Log.Line($"deviceAspect yAspect {f.yAspect.ToString(ci)} xAspect {f.xAspect.ToString(ci)} cardAspect {f.cardAspect.ToString(ci)} cardAspectSmall {f.cardAspectSmall.ToString(ci)}");

            // Assigned outright below, not multiplied, so any earlier scale of these three views
            // is lost.
            var cards = new Vector3(1f / f.cardAspect, 1f / f.cardAspectSmall, 1f);
            foreach (var name in new[] { "activePlayerCards", "passcardparent", "playedCard" })
            {
                var v = Scene.Find(name);
                if (v != null) v.LocalScale = cards;
            }

            Multiply("achievementparent", new Vector3(1f / f.yAspect, 1f / f.yAspect, 1f));
            foreach (var name in new[] { "ScoreCardV2", "quitgame", "restartgame" })
                Multiply(name, new Vector3(1f / f.yAspect, 1f / f.xAspect, 1f));
            foreach (var name in new[] { "ratingparent", "howtoplay", "showlasthand", "trumpCard", "bottomBar" })
                Multiply(name, new Vector3(1f / f.yAspect, 1f / f.xAspect, 1f / f.yAspect));
            // Only the two extremes reach this line: wide screens use the y factor, narrow ones
            // the milder x factor, so 4:3 enlarges by 1.14 rather than 1.33.
            float s = b > 1.5f ? 1f / f.yAspect : 1f / f.xAspect;
            Multiply("settingsparent", new Vector3(s, s, 1f));
            Multiply("playwarning", new Vector3(1f / f.xAspect, 1f / f.xAspect, 1f));
            Multiply("playwarningv2", new Vector3(1f / f.yAspect, 1f / f.yAspect, 1f));
            if (b > 1.9f) Multiply("biddingparent", new Vector3(1f / f.yAspect, 1f / f.yAspect, 1f));

            var avatar = Scene.Find("avatarParent")?.GetBehaviour<IAvatarScale>();
            if (avatar != null) avatar.scale /= f.xAspect;
        }

        if (b < 1.5f)
        {
            // A quarter of the excess of width over height: a 1024 by 768 rectangle gives 64,
            // added for west and subtracted for east, so both sides move inward.
            float shift = (w - h) / 4f;
            MoveX("playerWestSeat", shift);
            MoveX("deckwest", shift);
            MoveX("playerEastSeat", -shift);
            MoveX("deckeast", -shift);

            foreach (var name in new[] { "playerSouthSeat", "playerNorthSeat", "playerEastSeat", "playerWestSeat" })
                Multiply(name, new Vector3(1f / f.cardAspect, 1f / f.cardAspect, 1f));

            var warning = Scene.Find("turnWarning");
            if (warning != null)
            {
                multiplyLocalScale(warning, new Vector3(1f / f.yAspect, 1f / f.yAspect, 1f));
                // Measured after the rescale above, so the width already includes the enlargement;
                // swapping the two steps would change x.
                float x = warning.GetWorldRect().width - Screen.Width / 2;
                warning.Position = new Vector3(x, warning.Position.Y, 1f);
            }
        }
    }

    /// <summary>Multiplies the view's local scale component-wise by scale.</summary>
    public static void multiplyLocalScale(ViewObject? view, Vector3 scale)
    {
        // Lets Multiply pass a failed lookup straight through.
        if (view == null) return;
        view.LocalScale *= scale;
    }

    private static void Multiply(string name, Vector3 scale) => multiplyLocalScale(Scene.Find(name), scale);

    private static void MoveX(string name, float dx)
    {
        var v = Scene.Find(name);
        if (v != null) v.Position += new Vector3(dx, 0, 0);
    }
}
