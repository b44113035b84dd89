/*
 * Checks how the layout adapts to the screen's shape and how a device is classed as phone or
 * tablet. Table builds a scene with the views that adjust looks up by name, Snapshot records their
 * scales and positions, and the tests compare the state before and after the call. Creating a
 * HeadlessHost also sets the current screen and scene that the static code under test reads, so
 * the host has to come first and the newest one counts.
 */
using System.Numerics;
using Tarneeb.Platform;
using Tarneeb.Views;

namespace Tarneeb.Tests.Views;

public class AdjustViewResolutionTests
{
    /// <summary>
    /// Table creates one view per name and Snapshot looks the same names up again, so a name added
    /// here is covered by both the untouched and the not-moved checks.
    /// </summary>
    private static readonly string[] Names =
    [
        "activePlayerCards", "passcardparent", "playedCard", "achievementparent", "ScoreCardV2", "quitgame",
        "restartgame", "ratingparent", "howtoplay", "showlasthand", "trumpCard", "bottomBar", "settingsparent",
        "playwarning", "playwarningv2", "biddingparent", "playerWestSeat", "deckwest", "playerEastSeat",
        "deckeast", "playerSouthSeat", "playerNorthSeat", "turnWarning",
    ];

    /// <summary>
    /// A minimal holder for the avatar scale, so a test can read what adjust wrote through
    /// IAvatarScale. It starts at 1, the value expected when nothing is rescaled.
    /// </summary>
    private sealed class Avatar : Behaviour, IAvatarScale
    {
        public float scale { get; set; } = 1f;
    }

    /// <summary>
    /// TopObj covers the whole screen because the sideways shift of the seats is worked out from
    /// its size. The other views are 200 by 50 at height 200, with x going up in steps of 10, so no
    /// two share a position.
    /// </summary>
    private static Avatar Table(int width, int height)
    {
        var host = new HeadlessHost(width, height);
        var top = host.Scene.Create("TopObj");
        top.Position = new Vector3(width / 2f, height / 2f, 0);
        top.Size = new Vector2(width, height);
        int i = 0;
        foreach (var name in Names)
        {
            var v = host.Scene.Create(name);
            v.Position = new Vector3(100 + 10 * i++, 200, 0);
            v.Size = new Vector2(200, 50);
        }
        return host.Scene.Create("avatarParent").AddBehaviour<Avatar>();
    }

    /// <summary>
    /// Scale and position are value types, so a snapshot keeps its numbers when adjust changes the
    /// views afterwards.
    /// </summary>
    private static Dictionary<string, (Vector3 scale, Vector3 position)> Snapshot() =>
        Names.ToDictionary(n => n, n => (Scene.Find(n)!.LocalScale, Scene.Find(n)!.Position));

    /// <summary>
    /// Compares by distance with a small tolerance, since the expected values are quotients such as
    /// 1 / 0.915 that floats do not hold exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// The expected numbers are relative to 16:9. For 4:3, yAspect is (4/3) / (16/9) = 0.75,
    /// xAspect lies halfway between that and 1 at 0.875, and cardAspect halfway between the two at
    /// 0.8125. At 16:9 all four are 1.
    /// </summary>
    [Theory]
    [InlineData(4f / 3f, 0.75f, 0.875f, 0.8125f, 0.915f)]
    [InlineData(2.0f, 1.125f, 1.0625f, 1.09375f, 1.125f)]
    [InlineData(16f / 9f, 1f, 1f, 1f, 1f)]
    public void TheFourFactorsFollowFromTheAspectRatio(float b, float y, float x, float card, float small)
    {
        var f = AdjustViewResolution.getFactors(b);
        Assert.Equal(y, f.yAspect, 4);
        Assert.Equal(x, f.xAspect, 4);
        Assert.Equal(card, f.cardAspect, 4);
        Assert.Equal(small, f.cardAspectSmall, 4);
    }

    /// <summary>
    /// The ratio 1.5 itself belongs to the range left alone, and an upright screen gives the same
    /// ratio as the same screen on its side.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)] // 16:9
    [InlineData(1280, 800)] // 16:10, b = 1.6
    [InlineData(1440, 960)] // 3:2, b = 1.5
    [InlineData(720, 1280)] // 16:9 upright
    public void ScreensBetweenThreeToTwoAndOnePointNineAreLeftAlone(int width, int height)
    {
        var avatar = Table(width, height);
        var before = Snapshot();
        AdjustViewResolution.adjust();
        Assert.Equal(before, Snapshot());
        Assert.Equal(1f, avatar.scale);
    }

    [Fact]
    public void AFourToThreeScreenIsRescaledAndItsSideSeatsMoveIn()
    {
        // Here b is 4/3, so the factors are 0.75, 0.875, 0.8125 and 0.915. Views start at scale 1
        // and are multiplied by the inverse of a factor, so they grow; which factor applies
        // differs by view and by axis.
        var avatar = Table(1024, 768);
        var before = Snapshot();
        AdjustViewResolution.adjust();
        var after = Snapshot();
        Vector3 S(string n) => after[n].scale;

        Near(new Vector3(1 / 0.8125f, 1 / 0.915f, 1), S("activePlayerCards"), "cards");
        Near(new Vector3(1 / 0.8125f, 1 / 0.915f, 1), S("playedCard"), "played");
        Near(new Vector3(1 / 0.75f, 1 / 0.75f, 1), S("achievementparent"), "achievements");
        Near(new Vector3(1 / 0.75f, 1 / 0.875f, 1), S("ScoreCardV2"), "scoreboard");
        Near(new Vector3(1 / 0.75f, 1 / 0.875f, 1 / 0.75f), S("bottomBar"), "bottom bar");
        Near(new Vector3(1 / 0.875f, 1 / 0.875f, 1), S("settingsparent"), "settings (b below 1.5)");
        Near(new Vector3(1 / 0.875f, 1 / 0.875f, 1), S("playwarning"), "warning");
        Near(new Vector3(1 / 0.75f, 1 / 0.75f, 1), S("playwarningv2"), "warning v2");
        Near(Vector3.One, S("biddingparent"), "bidding (only above 1.9)");
        Near(new Vector3(1 / 0.8125f, 1 / 0.8125f, 1), S("playerSouthSeat"), "south seat");
        Assert.Equal(1 / 0.875f, avatar.scale, 4);

        // TopObj is 1024 x 768: the side seats and decks move in by (1024 - 768) / 4 = 64.
        Near(before["playerWestSeat"].position + new Vector3(64, 0, 0), after["playerWestSeat"].position, "west seat");
        Near(before["deckwest"].position + new Vector3(64, 0, 0), after["deckwest"].position, "west deck");
        Near(before["playerEastSeat"].position - new Vector3(64, 0, 0), after["playerEastSeat"].position, "east seat");
        Near(before["deckeast"].position - new Vector3(64, 0, 0), after["deckeast"].position, "east deck");
        Near(before["playerNorthSeat"].position, after["playerNorthSeat"].position, "north seat stays");

        // The reminder: scaled by 1/yAspect, then at x = its world width - 512, same y, z = 1.
        Near(new Vector3(1 / 0.75f, 1 / 0.75f, 1), S("turnWarning"), "reminder scale");
        // With a width of 200 and a scale of 1 / 0.75 the world width is about 266.67, which puts
        // x at about -245.33. The scaling must therefore come before the placing.
        Near(new Vector3(200 / 0.75f - 512, 200, 1), after["turnWarning"].position, "reminder place");
    }

    [Fact]
    public void ATallScreenIsOnlyRescaledAndItsBiddingPanelToo()
    {
        // The factors for b = 2 are above 1, so their inverses make the views smaller, the
        // opposite of the 4:3 case.
        var avatar = Table(1440, 720); // b = 2
        var before = Snapshot();
        AdjustViewResolution.adjust();
        var after = Snapshot();
        Near(new Vector3(1 / 1.125f, 1 / 1.125f, 1), after["biddingparent"].scale, "bidding");
        Near(new Vector3(1 / 1.125f, 1 / 1.125f, 1), after["settingsparent"].scale, "settings (b above 1.5)");
        Near(new Vector3(1 / 1.09375f, 1 / 1.125f, 1), after["activePlayerCards"].scale, "cards");
        Near(Vector3.One, after["playerWestSeat"].scale, "seats not scaled");
        // The sideways shift and the new place of the reminder belong to the narrow screen only;
        // here no view in the list moves, turnWarning included.
        foreach (var n in Names) Near(before[n].position, after[n].position, n + " not moved");
        Assert.Equal(1 / 1.0625f, avatar.scale, 4);
    }

    [Fact]
    public void MultiplyLocalScaleIsComponentWise()
    {
        // Three different factors show that the axes are kept apart: 2 × 0.5 = 1, 3 × 2 = 6 and 4
        // × 1 = 4.
        var host = new HeadlessHost();
        var v = host.Scene.Create("v");
        v.LocalScale = new Vector3(2, 3, 4);
        AdjustViewResolution.multiplyLocalScale(v, new Vector3(0.5f, 2, 1));
        Assert.Equal(new Vector3(1, 6, 4), v.LocalScale);
        AdjustViewResolution.multiplyLocalScale(null, Vector3.One); // a missing view is no error
    }

    /// <summary>
    /// The size is the pixel diagonal divided by the dpi: 1024 by 768 has a diagonal of 1280, so 96
    /// dpi gives 13.3 inches. 980 by 735 gives 1225 / 250 = 4.9, which still counts as a phone. A
    /// screen of ratio 1.5 or more is a phone whatever its size, as 1280 by 720 at 96 dpi shows
    /// with over 15 inches.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 96f, ENUM_Device_Type.Tablet)]  // 13.3 inches, 4:3
    [InlineData(1024, 768, 300f, ENUM_Device_Type.Phone)]  // 4.27 inches
    [InlineData(980, 735, 250f, ENUM_Device_Type.Phone)]   // exactly 4.9 inches
    [InlineData(1280, 720, 96f, ENUM_Device_Type.Phone)]   // wide: ratio at least 1.5
    [InlineData(1200, 800, 96f, ENUM_Device_Type.Phone)]   // exactly 1.5
    [InlineData(1024, 768, 0f, ENUM_Device_Type.Tablet)]   // no dpi: infinite diagonal
    public void TheDeviceIsAPhoneWhenSmallOrWide(int width, int height, float dpi, ENUM_Device_Type expected)
    {
        // The host is not used further; creating it sets the screen that GetDeviceType reads.
        _ = new HeadlessHost(width, height, dpi);
        Assert.Equal(expected, DeviceTypeChecker.GetDeviceType());
    }

    [Fact]
    public void TheAspectRatioIsTheLongSideOverTheShortInEitherOrientation()
    {
        _ = new HeadlessHost(720, 1280);
        Assert.Equal(16f / 9f, DeviceTypeChecker.getAspectRatio(), 5);
        // The second host replaces the first as the current screen, so the next call reads 1024 by
        // 768.
        _ = new HeadlessHost(1024, 768);
        Assert.Equal(4f / 3f, DeviceTypeChecker.getAspectRatio(), 5);
    }

    [Fact]
    public void ScreenWidthAdjustUtilReadsTheWidthAndChangesNothing()
    {
        var host = new HeadlessHost(1024, 768);
        var u = host.Scene.Create("ScriptEmpty").AddBehaviour<ScreenWidthAdjustUtil>();
        // The step runs a frame with the behaviour in place before initialize is called directly,
        // so the final check on IsDirty covers both.
        host.Step(0.016);
        u.initialize();
        Assert.Equal(1024, u.screenWidth);
        Assert.False(host.Game.IsDirty);
    }
}
