/*
 * Checks how the 1280 x 720 logical screen is scaled and centred in a window, and how points and
 * rectangles convert between the two. Window y grows downwards, logical y upwards.
 */
using System.Numerics;
using Tarneeb.Platform;

namespace Tarneeb.Tests.Platform;

public class LetterboxTests
{
    [Theory]
    [InlineData(1280, 720, 1f, 0f, 0f)]
    [InlineData(2560, 1440, 2f, 0f, 0f)]
    [InlineData(1280, 1024, 1f, 0f, 152f)] // bars above and below
    [InlineData(1920, 720, 1f, 320f, 0f)]  // bars left and right
    [InlineData(640, 720, 0.5f, 0f, 180f)]
    public void TheLogicalScreenFitsTheWindowCentred(int w, int h, float scale, float ox, float oy)
    {
        // The smaller ratio wins: 640 x 720 gives 0.5 by width, so the picture is 360 high and
        // leaves bars of (720 - 360) / 2 = 180.
        var lb = Letterbox.Fit(w, h, 1280, 720);
        Assert.Equal(scale, lb.scale, 5);
        Assert.Equal(ox, lb.offsetX, 3);
        Assert.Equal(oy, lb.offsetY, 3);
    }

    [Fact]
    public void WindowAndLogicalPixelsConvertBothWaysWithYFlipped()
    {
        var lb = Letterbox.Fit(1920, 720, 1280, 720);
        Assert.Equal(new Vector2(0, 720), lb.WindowToLogical(new Vector2(320, 0)));   // top-left of the picture
        Assert.Equal(new Vector2(1280, 0), lb.WindowToLogical(new Vector2(1600, 720)));
        var p = new Vector2(123.5f, 456.25f);
        Assert.Equal(p, lb.LogicalToWindow(lb.WindowToLogical(p)));
        Assert.False(lb.ContainsLogical(lb.WindowToLogical(new Vector2(100, 100)))); // in the bar
        // The rectangle's top edge, 90 + 20 = 110, becomes window y 720 - 110 = 610, and x gains
        // the 320 bar.
        Assert.Equal(new Rect(330, 610, 40, 20), lb.LogicalToWindow(new Rect(10, 90, 40, 20)));
    }
}
