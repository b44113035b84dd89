/*
 * Checks two pure calculations with tables of inputs and exact results: the size of the first
 * window and the scale of the desktop.
 */
using Tarneeb.Platform;

namespace Tarneeb.Tests.Platform;

public class DesktopWindowTests
{
    /// <summary>
    /// 1600 wide gives 1066.7, rounded to 1067, and 1067 * 9 / 16 gives 600. At 5120 x 1440 the
    /// height stops at 1224, and 1224 * 16 / 9 gives 2176.
    /// </summary>
    [Theory]
    [InlineData(3840, 2160, 2560, 1440)]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(1600, 900, 1067, 600)]
    [InlineData(1280, 1024, 853, 480)]
    // Too wide for two thirds at 16:9: the height decides.
    [InlineData(5120, 1440, 2176, 1224)]
    // A tiny screen still gets the smallest window.
    [InlineData(1024, 768, 800, 450)]
    public void TheFirstWindowIsTwoThirdsOfTheScreenWideAtSixteenToNine(int screenW, int screenH, int w, int h)
    {
        Assert.Equal((w, h), WindowPlacement.FirstStartSize(screenW, screenH));
    }

    /// <summary>
    /// 96 dpi is scale 1, so 144 gives 1.5. 72 dpi is raised to 1 and a GDK_SCALE of 9 lowered to
    /// 4.
    /// </summary>
    [Theory]
    [InlineData("2", null, 2f, "GDK_SCALE")]
    [InlineData("2", "Xft.dpi:\t96\n", 2f, "GDK_SCALE")]
    [InlineData(null, "Xft.antialias:\t1\nXft.dpi:\t192\nXft.hinting:\t1\n", 2f, "Xft.dpi")]
    [InlineData(null, "Xft.dpi: 144", 1.5f, "Xft.dpi")]
    [InlineData("", "Xft.dpi:\t72\n", 1f, "Xft.dpi")]
    [InlineData("x", "*dpi: 192\n", 1f, "default")]
    [InlineData("0", null, 1f, "default")]
    [InlineData("9", null, 4f, "GDK_SCALE")]
    public void TheDesktopScaleComesFromGdkScaleThenXftDpi(string? gdkScale, string? resources, float scale, string source)
    {
        Assert.Equal((scale, source), DesktopScale.Parse(gdkScale, resources));
    }
}
