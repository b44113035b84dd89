/*
 * Checks how a window size is parsed from text, and how size and full-screen state survive between
 * calls through the preferences. The stored-state tests swap in an in-memory store for their own
 * duration, so each starts with nothing remembered.
 */
using Tarneeb.Platform;

namespace Tarneeb.Tests.Platform;

public class WindowPlacementTests : ScopedTest
{
    /// <summary>
    /// The rows sit on both sides of the limits: 800 by 450 and 16384 are taken, while 799, 449 and
    /// 16385 are refused.
    /// </summary>
    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("800X450", 800, 450)]
    [InlineData("16384x16384", 16384, 16384)]
    [InlineData("799x450", 0, 0)]
    [InlineData("800x449", 0, 0)]
    [InlineData("640x480", 0, 0)]
    [InlineData("16385x720", 0, 0)]
    [InlineData("-1280x720", 0, 0)]
    [InlineData("1280x720x3", 0, 0)]
    [InlineData("1280 x 720", 0, 0)]
    [InlineData("wide", 0, 0)]
    [InlineData("", 0, 0)]
    public void OnlyASaneSizeIsTaken(string text, int width, int height)
    {
        var size = WindowPlacement.ParseSize(text);
        // A width of 0 marks a row whose text must be refused.
        if (width == 0) Assert.Null(size);
        else Assert.Equal((width, height), size);
    }

    [Fact]
    public void TheWindowOpensAsItWasLeftAndFullScreenKeepsTheWindowedSize()
    {
        var prefs = new MemoryPreferences();
        using var _ = PlayerPrefs.Scoped(prefs);
        Assert.Null(WindowPlacement.StoredSize());
        Assert.False(WindowPlacement.StoredFullScreen());

        WindowPlacement.Remember(1000, 700, fullScreen: false);
        Assert.Equal((1000, 700), WindowPlacement.StoredSize());

        // Full screen: the state is kept, the screen's size is not taken for the window's.
        WindowPlacement.Remember(1920, 1080, fullScreen: true);
        Assert.True(WindowPlacement.StoredFullScreen());
        Assert.Equal((1000, 700), WindowPlacement.StoredSize());

        // The same again writes nothing.
        int saves = prefs.SaveCount;
        WindowPlacement.Remember(1920, 1080, fullScreen: true);
        Assert.Equal(saves, prefs.SaveCount);

        // The size equals the stored one, so only the full-screen flag differs; that alone must be
        // enough to be written.
        WindowPlacement.Remember(1000, 700, fullScreen: false);
        Assert.False(WindowPlacement.StoredFullScreen());
    }

    [Fact]
    public void ADamagedStoredSizeIsIgnored()
    {
        var prefs = new MemoryPreferences();
        using var _ = PlayerPrefs.Scoped(prefs);
        // Written straight under the key, so the bad text reaches the reading side without passing
        // through Remember.
        prefs.SetString(WindowPlacement.SizeKey, "99999x5");
        Assert.Null(WindowPlacement.StoredSize());
    }
}
