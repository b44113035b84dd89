/*
 * Checks the shell's debug aids, a few small table helpers and the picture operations by their
 * visible results. The shell tests build a ShellFixture with the debug switch on or off, act on it
 * with log calls, taps and keys, then read texts, sprites and positions back from its views. They
 * run in a game scope because the log, the services and the open flag they touch are class-level.
 * The picture tests need neither scope nor shell: Solid makes raw RGBA buffers, the operations
 * transform them, and single bytes are compared.
 */
using System.Numerics;
using StbImageSharp;
using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Shell;
using Tarneeb.Table;

namespace Tarneeb.Tests.Shell;

public class DebugAidTests : ScopedTest
{
    [Fact]
    public void WithoutTheDebugSwitchTheAidsStayDormant()
    {
        using var t = new ShellFixture();
        DebugLog.Log("a line");
        // Passing true does not force the line through: without the debug switch the label stays
        // empty and inactive.
        DebugLog.Log("another", true);
        Assert.Equal("", t.TextOf(DebugLog.LABEL));
        Assert.False(t.View(DebugLog.LABEL).ActiveSelf);
        Assert.False(t.View("fps").Text!.Enabled);
        // The nameplate has no behaviour attached at all, so a tap on it has nothing to open.
        Assert.Null(t.View("playernorthnameplate").GetBehaviour<DebugShowPlayerHand>());
        t.host.PressKey("space");
        Assert.Empty(((NoScreenCapture)Services.ScreenCapture).Requests);
    }

    [Fact]
    public void WithTheDebugSwitchTheLogShowsNewestFirstAndTheFrameCounterShows()
    {
        using var t = new ShellFixture(debug: true);
        DebugLog.Log("first");
        DebugLog.Log("second");
        // A false second argument keeps the line out of the label altogether.
        DebugLog.Log("quiet", false);
        DebugLog.Log("third", true);
        // New text goes in front. After two calls the label holds "second\n first\n "; the call
        // with true then joins "third" to it by a run of spaces instead of a line break.
        Assert.Equal("third           second\n first\n ", t.TextOf(DebugLog.LABEL));
        Assert.True(t.View(DebugLog.LABEL).ActiveSelf);
        Assert.True(t.View("fps").Text!.Enabled);
    }

    [Fact]
    public void ASeatsCardsAreShownPlayedFirstThenHeldAtMostThirteen()
    {
        using var t = new ShellFixture(debug: true);
        var match = t.StartMatch(pastBidding: true);
        var north = match.playerMap[PlayerPosition.NORTH];
        // ToList takes a copy. A lazy Take would still be reading remainingCards while the loop
        // below removes from it, and that throws.
        var played = north.remainingCards.Take(2).ToList();
        north.playedCards.AddRange(played);
        foreach (var c in played) north.remainingCards.Remove(c);
        north.remainingCards.Add(new Card("S", "A")); // fourteen in all: the last is not shown

        t.host.Tap(t.View("playernorthnameplate"));
        Assert.True(DebugShowPlayerHand.open);
        var dialog = t.View("debughanddialogue");
        Assert.Equal(new Vector3(640, 360, 0), dialog.Position);
        // Two played and twelve held make fourteen; Take(13) drops the added ace, which stands
        // last. The sprite names are lower case, so the card ids are lowered to match.
        var expected = played.Concat(north.remainingCards).Take(13).Select(c => "Cards/" + c.getCardId().ToLowerInvariant());
        Assert.Equal(expected, Enumerable.Range(1, 13).Select(i => dialog.Find("card" + i)!.Image!.Sprite));

        t.host.Tap(t.View("playernorthnameplate"));
        Assert.False(DebugShowPlayerHand.open);
        // Closed means parked off the table: x is 2560 on a table 1280 wide, and y is 720 * 4 / 5
        // = 576.
        Assert.Equal(new Vector3(2 * 1280, 720 * 4 / 5, 0), dialog.Position);
    }

    [Fact]
    public void TheScreenshotKeyWritesNumberedFilesIntoTheDataFolder()
    {
        using var t = new ShellFixture(debug: true);
        var capture = new NoScreenCapture();
        // The service is swapped after the shell is built, so the requests arrive here because the
        // key handler looks the service up when it uses it.
        Services.ScreenCapture = capture;
        t.host.PressKey("space");
        t.host.PressKey("space");
        // Trimming and adding the slash gives exactly one separator, whether or not the data path
        // ends with one.
        string folder = t.data.Path.TrimEnd('/') + "/";
        Assert.Equal([folder + "Tablet0.png", folder + "Tablet1.png"], capture.Requests);
        // The stored counter is the number of the next file: after Tablet0 and Tablet1 it is 2.
        Assert.Equal(2, t.prefs.GetInt(ScreenCaptureCamera.COUNTER_KEY, 0));
    }

    [Fact]
    public void TheNilEventShowsTheBannerAndTheBubble()
    {
        using var t = new ShellFixture();
        // The event is raised on the class, not on an object, so the shell must already exist for
        // its banner and bubble to change.
        NilBustedEventController.InvokeEvent(PlayerPosition.SOUTH);
        Assert.Equal("Nil Busted for SOUTH", t.TextOf("playwarningv2/playwarningtxtv2"));
        Assert.Equal("bray/nil_red", t.View("southnilBubble").Image!.Sprite);
    }

    [Fact]
    public void APassingBoxTakesACardViewOntoItsBackground()
    {
        using var t = new ShellFixture();
        var box = t.On<PassCard>("passcardparent/passbox2");
        var cardView = t.View("testCard1");
        // Reuses the view's card script if it has one. The box learns its card from this script,
        // which is why the script's card is set before fill.
        var script = cardView.GetBehaviour<Tarneeb.Views.CardScript>() ?? cardView.AddBehaviour<Tarneeb.Views.CardScript>();
        script.card = new Card("H", "Q");
        Assert.False(box.isBoxFilled());
        box.fill(cardView, 1);
        // Time must pass before the positions are compared, as the card may still be travelling to
        // the box.
        t.host.Run(0.6);
        Assert.Equal(t.View("passcardparent/passbox2/bkg").Position, cardView.Position);
        Assert.Equal("HQ", box.card!.getCardId());
        Assert.True(box.isBoxFilled());
        box.unfill();
        Assert.False(box.isBoxFilled());
    }

    /// <summary>
    /// Each entry is followed by a comma and two spaces, the last one too, and an empty map still
    /// gives braces and a line break.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new int[0], "{}\n")]
    [InlineData(new[] { "a", "b" }, new[] { 1, 2 }, "{a:1,  b:2,  }\n")]
    public void PrintUtilWritesAMapOnOneLine(string[] keys, int[] values, string text)
    {
        var map = new Dictionary<string, int>();
        for (int i = 0; i < keys.Length; i++) map[keys[i]] = values[i];
        Assert.Equal(text, PrintUtil.print(map));
    }
}

public class PictureOpsTests
{
    /// <summary>
    /// Fills w * h pixels of four bytes in the order red, green, blue, alpha; pixel i starts at
    /// byte i * 4. Alpha is opaque unless given.
    /// </summary>
    private static Picture Solid(int w, int h, byte r, byte g, byte b, byte a = 255)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++) { px[i * 4] = r; px[i * 4 + 1] = g; px[i * 4 + 2] = b; px[i * 4 + 3] = a; }
        return new Picture(w, h, px);
    }

    [Fact]
    public void APngCarriesEveryPixelExactly()
    {
        var p = Solid(7, 5, 0, 0, 0);
        // The cast wraps at 256, so byte 7 is 259 - 256 = 3. As 37 is odd and there are 140 bytes,
        // no two are equal; a swapped channel, a shifted row or a lost alpha would show.
        for (int i = 0; i < p.Rgba.Length; i++) p.Rgba[i] = (byte)(i * 37);
        // A separate library decodes the file, so the encoder is not judged by its own reading.
        // Four channels are asked for to match the layout of Rgba.
        var back = ImageResult.FromMemory(PictureOps.EncodePng(p), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((7, 5), (back.Width, back.Height));
        Assert.Equal(p.Rgba, back.Data);
    }

    [Theory]
    [InlineData(300, 200, 200)]
    [InlineData(50, 80, 50)]
    public void TheCircleCutIsTheCentredSquareWithClearCorners(int w, int h, int side)
    {
        var source = Solid(w, h, 10, 20, 30);
        // A stripe on the left edge is outside the centred square of a wide picture.
        for (int y = 0; y < h; y++) source.Rgba[source.Offset(0, y)] = 255;
        // The side is the shorter edge. For 300 by 200 the square begins at x = (300 - 200) / 2 =
        // 50, past the stripe; for 50 by 80 it keeps x = 0, so the stripe stays in and the last
        // check is left out.
        var c = PictureOps.CropCircle(source);
        Assert.Equal((side, side), (c.Width, c.Height));
        // Offset gives a pixel's red byte, and 3 more is its alpha. The corners lie outside the
        // circle, so they must be fully transparent.
        Assert.Equal(0, c.Rgba[c.Offset(0, 0) + 3]);
        Assert.Equal(0, c.Rgba[c.Offset(side - 1, side - 1) + 3]);
        int m = c.Offset(side / 2, side / 2);
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, c.Rgba[m..(m + 4)]);
        // A wide picture loses its sides: the left edge's middle is the square's colour, not the stripe's.
        if (w > h) Assert.Equal(10, c.Rgba[c.Offset(0, side / 2)]);
    }

    /// <summary>
    /// The longer edge is brought down to max and the other follows: 300 by 900 gives 300 * 256 /
    /// 900 = 85.3, cut to 85. A picture of 100 by 200 already fits and is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, 256, 256, 128)]
    [InlineData(100, 200, 256, 100, 200)]
    [InlineData(300, 900, 256, 85, 256)]
    public void ALargePictureIsScaledToFit(int w, int h, int max, int ew, int eh)
    {
        var p = PictureOps.FitInside(Solid(w, h, 9, 9, 9), max);
        Assert.Equal((ew, eh), (p.Width, p.Height));
        Assert.Equal(9, p.Rgba[p.Offset(p.Width / 2, p.Height / 2)]);
    }

    [Fact]
    public void TheLoaderRefusesWhatIsNoPicture()
    {
        using var folder = new Platform.TempFolder();
        var picker = new DesktopGalleryPicker();
        File.WriteAllText(folder.File("a.png"), "PNG? no");
        // The content decides, not the extension: text in a .png file yields null and an error
        // message, not an exception.
        Assert.Null(picker.LoadImageAtPath(folder.File("a.png"), 256, out var error));
        Assert.NotNull(error);
        Assert.Null(picker.LoadImageAtPath(folder.File("missing.png"), 256, out error));
        Assert.Equal("no such file", error);
        File.WriteAllBytes(folder.File("b.png"), PictureOps.EncodePng(Solid(4, 4, 1, 2, 3)));
        // A real picture passes the same loader, which shows that the refusals above come from the
        // files. At 4 pixels it is under the limit and keeps its size.
        Assert.Equal(4, picker.LoadImageAtPath(folder.File("b.png"), 256, out _)!.Width);
    }
}
